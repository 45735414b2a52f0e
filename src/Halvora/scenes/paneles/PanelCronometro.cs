using Halvora.Crisis;
using Halvora.Engine;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Scenes;

/// <summary>
/// "Cronometrar crisis": the timer view over the panels (between the header and the menu bar, so the menu
/// still changes panel), its running indicator in the header, and the look of the start controls that the
/// home page and the seizure form place.
/// </summary>
public static class PanelCronometro
{
    public const string TextoIniciar = "Cronometrar crisis";
    public const string TextoAviso = "Si dura más de 5 minutos, llama al 112";
    /// <summary>The timer's digits: readable from a metre or more.</summary>
    public const float TamanoDigitos = 300;

    public sealed record Controles(CronometroCrisis Cronometro);

    /// <summary>A start control; the scene hands every one of them to <see cref="Build"/>.</summary>
    public static Button Boton(GameObject parent, float x, float y, float w, float h)
    {
        var b = Ui.Button(parent, "CronometrarCrisis", TextoIniciar, x, y, w, h);
        b.NormalColor = Theme.Emergencia; b.PressedColor = Theme.EmergenciaOscura;
        b.Icon = Icons.Reloj; b.IconSize = 72; b.FontSize = Theme.Body; b.CornerRadius = h / 2;
        return b;
    }

    /// <summary>The header's start control and, while the timer runs, the running time in its place.</summary>
    public const float AnchoCabecera = 400, AltoCabecera = 120;

    public static Button BotonCabecera(GameObject encabezado)
    {
        var b = Boton(encabezado, Theme.Width - Theme.Margin - AnchoCabecera, (Theme.HeaderHeight - AltoCabecera) / 2, AnchoCabecera, AltoCabecera);
        b.IconSize = 56; b.FontSize = Theme.Small;
        return b;
    }

    public static Controles Build(GameObject root, GameObject encabezado, GuardarDatos datos, ComandosMenu menu, IEnumerable<Button> iniciar)
    {
        var host = Ui.Obj(root, "Cronometro");
        host.Rect.Stretch();
        var c = host.AddComponent<CronometroCrisis>();
        c.datos = datos; c.menu = menu;

        var vista = Ui.Obj(host, "Vista", active: false);
        // On top of the panels and their floating buttons; the pop-ups built after it still open over it.
        vista.DrawOnTop = true;
        vista.Rect.TopLeft(0, Theme.ContentTop, Theme.Width, Theme.PanelHeight);
        c.vista = vista;
        c.fondo = vista.AddComponent<Image>(); // takes every press over the panel underneath
        c.fondo.Color = Theme.Card;

        const float w = Theme.ContentWidth, x = Theme.Margin;
        c.estadoText = Ui.Label(vista, "Estado", "Crisis en curso", x, 40, w, 80, Theme.Heading, Theme.Text, HAlign.Center, FontStyle.Bold);
        c.inicioText = Ui.Label(vista, "Inicio", "", x, 120, w, 60, Theme.Body, Theme.Muted, HAlign.Center);
        c.digitosText = Ui.Label(vista, "Digitos", "00:00", 0, 180, Theme.Width, 340, TamanoDigitos, Theme.Text, HAlign.Center, FontStyle.Bold);
        c.digitosText.Wrap = false;
        c.pistaText = Ui.Label(vista, "Pista", "Pulsa «Terminó» cuando la crisis acabe.", x, 540, w, 120, Theme.Body, Theme.Muted, HAlign.Center);
        c.avisoText = Ui.Label(vista, "Aviso", TextoAviso, x, 530, w, 150, Theme.Heading, Theme.OnAccent, HAlign.Center, FontStyle.Bold);
        // The same steps as the information page's "Qué hacer durante una crisis".
        c.pasosText = Ui.Label(vista, "Pasos", Textos.DuranteCrisis, x, 700, w, 560, Theme.Small, Theme.OnAccent, valign: VAlign.Top);
        c.avisoText.GameObject.SetActive(false);
        c.pasosText.GameObject.SetActive(false);

        const float alto = 160, gap = 30, bw = (w - gap) * 0.62f;
        float y = Theme.PanelHeight - Theme.Margin - alto;
        c.botonTermino = Ui.Button(vista, "Termino", "Terminó", x, y, bw, alto);
        c.botonTermino.FontSize = Theme.Heading;
        c.botonTermino.OnClick.Bind(c, nameof(CronometroCrisis.Terminar));
        c.botonDescartar = Ui.Button(vista, "Descartar", "Descartar", x + bw + gap, y, w - bw - gap, alto, secondary: true);
        c.botonDescartar.OnClick.Bind(c, nameof(CronometroCrisis.PreguntarDescartar));

        // The header's indicator, in the start control's place: the running time, and the way back to the view.
        const float iw = AnchoCabecera, ih = AltoCabecera;
        var ind = Ui.Button(encabezado, "CronometroEnMarcha", "00:00", Theme.Width - Theme.Margin - iw, (Theme.HeaderHeight - ih) / 2, iw, ih);
        ind.Icon = Icons.Reloj; ind.IconSize = 56; ind.FontSize = Theme.Body; ind.CornerRadius = ih / 2;
        ind.NormalColor = Theme.OnAccent; ind.TextColor = Theme.Emergencia; ind.IconTint = Theme.Emergencia; ind.PressedColor = Theme.AccentSoft;
        ind.GameObject.SetActive(false);
        ind.OnClick.Bind(c, nameof(CronometroCrisis.Mostrar));
        c.indicador = ind;

        foreach (var b in iniciar)
        {
            b.OnClick.Bind(c, nameof(CronometroCrisis.Iniciar));
            c.botonesIniciar.Add(b);
        }
        return new Controles(c);
    }

    /// <summary>Every menu button sets the view aside, so the chosen panel shows while the timer runs on.</summary>
    public static void AlCambiarPanel(CronometroCrisis c, IEnumerable<Button> menu)
    {
        foreach (var b in menu) b.OnClick.Bind(c, nameof(CronometroCrisis.Ocultar));
    }
}
