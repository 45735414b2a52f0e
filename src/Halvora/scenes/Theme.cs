using Halvora.Engine;

namespace Halvora.Scenes;

/// <summary>Colours and sizes of the diary: calm and clinical, one accent colour, large touch targets.</summary>
public static class Theme
{
    public static readonly Color Background = Color.Hex(0xEEF2F6);
    public static readonly Color Card = Color.Hex(0xFFFFFF);
    public static readonly Color Accent = Color.Hex(0x1F6FB2);
    public static readonly Color AccentDark = Color.Hex(0x17578C);
    public static readonly Color AccentSoft = Color.Hex(0xDCEAF7);
    public static readonly Color Text = Color.Hex(0x1F2933);
    public static readonly Color Muted = Color.Hex(0x5F6B7A);
    public static readonly Color Line = Color.Hex(0xD5DCE4);
    public static readonly Color Danger = Color.Hex(0xB83A3A);
    public static readonly Color Success = Color.Hex(0x2E7D4F);
    public static readonly Color Header = Color.Hex(0x1F6FB2);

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
