using Halvora.Engine;

namespace Halvora.Scenes;

/// <summary>
/// Colours and sizes of the diary: calm and clinical, one accent colour, large touch targets. Every
/// colour the diary draws with is named here; the engine's controls get theirs through <see cref="Controles"/>.
/// </summary>
public static class Theme
{
    public static readonly Color Background = Color.Hex(0xEEF2F6);
    public static readonly Color Card = Color.Hex(0xFFFFFF);
    public static readonly Color Accent = Color.Hex(0x1F6FB2);
    public static readonly Color AccentDark = Color.Hex(0x17578C);
    public static readonly Color AccentSoft = Color.Hex(0xDCEAF7);
    /// <summary>A pressed secondary button (accent-soft fill).</summary>
    public static readonly Color AccentSoftPressed = Color.Hex(0xC3D8EE);
    public static readonly Color Text = Color.Hex(0x1F2933);
    public static readonly Color Muted = Color.Hex(0x5F6B7A);
    public static readonly Color Line = Color.Hex(0xD5DCE4);
    /// <summary>Outline of fields and boxes that look like fields.</summary>
    public static readonly Color Border = Color.Hex(0xBEC5CE);
    public static readonly Color Danger = Color.Hex(0xB83A3A);
    public static readonly Color DangerPressed = Color.Hex(0x8E2C2C);
    public static readonly Color Success = Color.Hex(0x2E7D4F);
    public static readonly Color Header = Color.Hex(0x1F6FB2);
    /// <summary>The seizure timer from five minutes on: the whole view turns this red, its text white (6.5:1).</summary>
    public static readonly Color Emergencia = Color.Hex(0xB3261E);
    public static readonly Color EmergenciaOscura = Color.Hex(0x7F1A15);
    /// <summary>Text and pictures on the header and on accent fills.</summary>
    public static readonly Color OnAccent = Color.White;
    /// <summary>The white of the report's pictures and cover (what the capture takes).</summary>
    public static readonly Color Paper = Color.White;

    // Dimmed backdrops behind pop-ups (they take every press), a full-screen view, the notice and shadows.
    public static readonly Color Backdrop = new(20, 28, 38, 150);
    public static readonly Color BackdropLight = new(20, 30, 40, 120);
    public static readonly Color BackdropDense = new(20, 28, 38, 170);
    public static readonly Color BackdropOpaque = new(20, 28, 38, 252);
    public static readonly Color Toast = new(31, 41, 51, 235);
    public static readonly Color Shadow = new(15, 30, 50, 34);
    public static readonly Color FrameOnDark = new(255, 255, 255, 60);

    // The month calendars: the three event kinds, today's cell and the day numbers.
    public static readonly Color Medicina = Color.Hex(0x2E7D4F);
    public static readonly Color Cita = Color.Hex(0x1F6FB2);
    public static readonly Color Crisis = Color.Hex(0xC0392B);
    public static readonly Color SinTipo = Color.Hex(0x8A94A0);
    /// <summary>Today's cell: the accent (grey would read as a day that cannot be used).</summary>
    public static readonly Color DiaHoy = Accent;
    public static readonly Color NumeroDia = new(50, 50, 50);
    public static readonly Color CeldaDia = Color.White;

    // The 3D scene: its backdrop, its glass panels and the models' tints.
    public static readonly Color Fondo3D = Color.Hex(0xE6EDF4);
    public static readonly Color Cristal = new(255, 255, 255, 225);
    public static readonly Color CristalFrio = new(230, 237, 244, 235);
    public static readonly Color Halo = new(248, 251, 253);
    public static readonly Color Rosa = Color.Hex(0xE8A3AC);
    public static readonly Color RosaOscuro = Color.Hex(0xD6848F);
    public static readonly Color Tallo = Color.Hex(0xC97882);
    public static readonly Color Oro = Color.Hex(0xF0B64A);
    public static readonly Color Mielina = Color.Hex(0x8DB9E0);
    public static readonly Color Caja = Color.Hex(0xF5F7FA);
    public static readonly Color Cruz = Color.Hex(0x2E9E6A);
    public static readonly Color Punto = Color.Hex(0xF28A1E);
    public static readonly Color Metal = Color.Hex(0x9AA6B2);

    // The infographics' own colours beside the accent, success and danger ones.
    public static readonly Color Naranja = Color.Hex(0xB8651B);
    public static readonly Color Morado = Color.Hex(0x6A4C9C);
    public static readonly Color Turquesa = Color.Hex(0x1F7A7A);
    public static readonly Color TextoSuave = Color.Hex(0x4A5563);
    public static readonly Color FondoFicha = Color.Hex(0xF2F5F9);

    // The summary chart: one colour per seizure type, in type order (Ausencia first), and its axis.
    public static readonly IReadOnlyList<Color> TiposCrisis = Array.AsReadOnly(new[]
    {
        Color.Hex(0x4C8ED9), Color.Hex(0xE08E2B), Color.Hex(0xC0392B), Color.Hex(0x6A4C9C), Color.Hex(0x1F8A70), Color.Hex(0x8A94A0),
    });
    public static readonly Color EjeGrafico = Line;

    /// <summary>The engine controls' colours, from the palette above.</summary>
    public static readonly ControlStyle Controles = new()
    {
        Accent = Accent,
        AccentPressed = AccentDark,
        Text = Text,
        OnAccent = OnAccent,
        Surface = Card,
        Border = Border,
        Highlight = AccentSoft,
    };

    public const float Title = 64, Heading = 52, Body = 44, Small = 36;
    public const float Radius = 32;
    public const float ControlHeight = 130;
    public const float Margin = 48;

    public const float HeaderHeight = 210;
    public const float MenuHeight = 230;
    public const float ContentTop = HeaderHeight, ContentBottom = App.VirtualHeight - MenuHeight;
    public const float Width = App.VirtualWidth;
    /// <summary>Width inside the side margins, and the height of a panel between the header and the menu.</summary>
    public const float ContentWidth = Width - 2 * Margin, PanelHeight = ContentBottom - ContentTop;
}
