using Halvora.Engine;
using Halvora.Scenes;

namespace Halvora.Platform;

/// <summary>
/// The program's icon for the desktop, drawn from the same mark the window shows: PNG at the sizes menus
/// and docks ask for, and SVG for the rest, laid out as an icon theme folder (hicolor/SIZE/apps/NAME).
/// </summary>
public static class DesktopIcons
{
    public const string Name = "halvora";
    public static readonly int[] PngSizes = [48, 128, 256];
    /// <summary>The sizes handed to the window (title bar, task switcher).</summary>
    public static readonly int[] WindowSizes = [32, 48, 128];

    public static byte[] Pixels(int size) => SoftwareRasterizer.RenderPicture(Icons.Marca, size, size, Color.White);

    public static string Svg() => SvgWriter.Write(Icons.Marca, 256, 256, Color.White);

    /// <summary>The icons the window sets on itself.</summary>
    public static (byte[] Rgba, int Width, int Height)[] ForWindow() =>
        WindowSizes.Select(s => (Pixels(s), s, s)).ToArray();

    /// <summary>Writes every icon under themeRoot (e.g. ~/.local/share/icons) and returns the files written, in order.</summary>
    public static IReadOnlyList<string> Write(string themeRoot)
    {
        ArgumentException.ThrowIfNullOrEmpty(themeRoot);
        var root = Path.GetFullPath(themeRoot);
        var written = new List<string>();
        foreach (int size in PngSizes)
        {
            var path = Path.Combine(root, "hicolor", $"{size}x{size}", "apps", Name + ".png");
            WriteReplacing(path, s => new StbImageWriteSharp.ImageWriter()
                .WritePng(Pixels(size), size, size, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s));
            written.Add(path);
        }
        var svg = Path.Combine(root, "hicolor", "scalable", "apps", Name + ".svg");
        var text = System.Text.Encoding.UTF8.GetBytes(Svg());
        WriteReplacing(svg, s => s.Write(text));
        written.Add(svg);
        return written;
    }

    // A menu reading the folder while we write sees the old icon or the new one, never half a file.
    static void WriteReplacing(string path, Action<Stream> write)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                write(fs);
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
