/*
 * Builds the loading screen on the given root: a background, the logo, two texts and a spinner
 * that RotarLoading is to turn, plus a WhatToLoad component on the root that receives the name of
 * the main scene.
 */
using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.Scenes;

/// <summary>The loader: the diary's mark for two seconds, then the main scene.</summary>
public static class EscenaCargador
{
    public static void Construir(App app, GameObject root)
    {
        Ui.Panel(root, "Fondo", Theme.Header).GetComponent<Image>()!.RaycastTarget = false;
        Ui.Picture(root, "Logo", Icons.Cerebro, 340, 560, 400, 400).Color = Theme.OnAccent;
        Ui.Label(root, "Nombre", "Halvora", 0, 1010, 1080, 120, 96, Theme.OnAccent, HAlign.Center, FontStyle.Bold);
        Ui.Label(root, "Lema", "Tu diario personal de epilepsia", 0, 1130, 1080, 80, Theme.Body, Theme.AccentSoft, HAlign.Center);
        var carga = Ui.Obj(root, "Cargando");
        carga.Rect.TopLeft(480, 1400, 120, 120);
        var img = carga.AddComponent<Image>();
        img.Sprite = Icons.Cargando; img.Color = Theme.OnAccent; img.RaycastTarget = false;
        var rot = carga.AddComponent<RotarLoading>();
        rot.factorMultiplicador = -240f;
        // No delay is set here and nothing is loaded by this method; it only names the next scene.
        var loader = root.AddComponent<WhatToLoad>();
        loader.nombreDeEscena = Escenas.Principal;
    }
}
