using System.Diagnostics;
using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.AR;

/// <summary>Shell of the 3D scene: instructions toggle, flash toggle, download link and leaving the scene.</summary>
public sealed class Code_Orbelle : DiaryComponent
{
    public const string Abridor = "xdg-open";

    public GameObject instrucciones = null!;
    public bool showInstructions;
    public bool flash;
    /// <summary>Address of the download page; empty opens nothing.</summary>
    public string direccionDescarga = "";
    /// <summary>The flash button (it shows whether the flash is on) and the download button (shown only with an address).</summary>
    public Button? botonFlash, botonDescargar;

    protected override void Start()
    {
        showInstructions = false;
        instrucciones?.SetActive(true);
        // A button that could do nothing is not offered.
        botonDescargar?.GameObject.SetActive(PedidoDescarga(direccionDescarga) != null);
        MostrarFlash();
    }

    // On: the button in the accent with a white bolt; off: the quiet secondary look.
    private void MostrarFlash()
    {
        if (botonFlash == null) return;
        botonFlash.NormalColor = flash ? Scenes.Theme.Accent : Scenes.Theme.AccentSoft;
        botonFlash.PressedColor = flash ? Scenes.Theme.AccentDark : Scenes.Theme.AccentSoftPressed;
        botonFlash.IconTint = flash ? Scenes.Theme.OnAccent : Scenes.Theme.AccentDark;
        App.MarkDirty();
    }

    public void Instrucctions()
    {
        instrucciones?.SetActive(showInstructions);
        showInstructions = !showInstructions;
    }

    public void BtnFlash()
    {
        flash = !flash;
        MostrarFlash();
    }

    public void BtnDownload_()
    {
        if (PedidoDescarga(direccionDescarga) is not { } psi)
        {
            DebugLog.Log("descarga: sin dirección");
            return;
        }
        try
        {
            using var p = Process.Start(psi);
            DebugLog.Log("descarga: abierta " + direccionDescarga);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            DebugLog.Log("descarga: no se pudo abrir: " + e.Message);
        }
    }

    /// <summary>How the address would be opened: null for an empty or non-web address.</summary>
    public static ProcessStartInfo? PedidoDescarga(string direccion)
    {
        if (string.IsNullOrWhiteSpace(direccion)) return null;
        if (!Uri.TryCreate(direccion.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            return null;
        // Started directly with an argument list: the address never passes through a shell.
        var psi = new ProcessStartInfo { FileName = Abridor, UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }

    public void ChangeScene(string scene) => App.LoadScene(scene);
}
