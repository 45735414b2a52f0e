using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Halvora.Engine;

/// <summary>
/// One font file rasterised on the CPU at a large base size: advances, offsets and alpha bitmaps per glyph.
/// The window and the software rasteriser both lay text out from these numbers, so they agree.
/// </summary>
public sealed class FontFace
{
    public const int BaseSize = 96;
    private const int Fallback = '?';

    /// <summary>What Spanish text needs: ASCII, Latin-1, Latin Extended-A and common punctuation and symbols.</summary>
    public static readonly int[] WantedCodepoints = BuildWanted();

    /// <summary>
    /// The glyphs the window's first frame is drawn with, before the full set: ASCII, the Spanish letters and
    /// marks, the no-break space and the typographic punctuation the texts use.
    /// </summary>
    public static readonly int[] StartCodepoints = BuildStart();

    public sealed record Glyph(int Codepoint, int OffsetX, int OffsetY, int Advance, int Width, int Height, byte[] Alpha);

    private readonly Dictionary<int, Glyph> _glyphs;
    private readonly Glyph _fallback;

    private FontFace(string path, Dictionary<int, Glyph> glyphs)
    {
        Path = path;
        _glyphs = glyphs;
        _fallback = glyphs.GetValueOrDefault(Fallback) ?? glyphs.Values.First();
        Codepoints = glyphs.Keys.OrderBy(c => c).ToArray();
    }

    public string Path { get; }
    /// <summary>The wanted codepoints the file actually has.</summary>
    public int[] Codepoints { get; }
    public int SpaceAdvance => _glyphs.TryGetValue(' ', out var g) ? g.Advance : BaseSize / 4;

    public bool Has(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>The glyph drawn for a codepoint: missing ones show as '?'.</summary>
    public Glyph Get(int codepoint) => _glyphs.TryGetValue(codepoint, out var g) ? g : _fallback;

    /// <summary>Horizontal advance at base size, as raylib measures it (glyph box when the advance is zero).</summary>
    public static int AdvanceOf(Glyph g) => g.Advance != 0 ? g.Advance : g.Width + g.OffsetX;

    /// <summary>Width of one line (the widest, if it holds line breaks) in pixels at the given size.</summary>
    public float Measure(string text, float size)
    {
        float best = 0, line = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n') { best = MathF.Max(best, line); line = 0; continue; }
            if (r.Value == '\r') continue;
            line += AdvanceOf(Get(r.Value));
        }
        return MathF.Max(best, line) * size / BaseSize;
    }

    /// <summary>Loads glyph data without a window (CPU only); null when the file is missing or unreadable.</summary>
    public static unsafe FontFace? Load(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        if (data.Length == 0) return null;

        var cps = WantedCodepoints;
        var glyphs = new Dictionary<int, Glyph>();
        SetTraceLogLevel(TraceLogLevel.Warning);
        fixed (byte* d = data)
        fixed (int* c = cps)
        {
            GlyphInfo* info = LoadFontData(d, data.Length, BaseSize, c, cps.Length, FontType.Default);
            if (info == null) return null;
            try
            {
                for (int i = 0; i < cps.Length; i++)
                {
                    var gi = info[i];
                    int w = gi.Image.Width, h = gi.Image.Height;
                    // The file lacks this glyph (raylib gives it neither box nor advance); U+00A0 is a known exception.
                    if (gi.AdvanceX == 0 && (w == 0 || h == 0) && cps[i] != 0xA0) continue;
                    var alpha = new byte[Math.Max(0, w * h)];
                    if (gi.Image.Data != null && alpha.Length > 0 && gi.Image.Format == PixelFormat.UncompressedGrayscale)
                        new ReadOnlySpan<byte>(gi.Image.Data, alpha.Length).CopyTo(alpha);
                    glyphs[cps[i]] = new Glyph(cps[i], gi.OffsetX, gi.OffsetY, gi.AdvanceX, w, h, alpha);
                }
            }
            finally { UnloadFontData(info, cps.Length); }
        }
        if (glyphs.Count == 0) return null;
        // raylib loads the no-break space with no advance: give it the space's.
        if (glyphs.TryGetValue(' ', out var sp))
            glyphs[0xA0] = new Glyph(0xA0, 0, 0, sp.Advance, 0, 0, Array.Empty<byte>());
        // The space's box is blank: keep its advance, drop its pixels.
        if (sp != null) glyphs[' '] = sp with { Width = 0, Height = 0, Alpha = Array.Empty<byte>() };
        return new FontFace(path, glyphs);
    }

    private static int[] BuildStart()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        foreach (char c in "\u00A0áéíóúüñÁÉÍÓÚÜÑ¿¡·°«»ºª") list.Add(c);
        list.AddRange(new[] { 0x201C, 0x201D, 0x2018, 0x2019, 0x2013, 0x2014, 0x2026, 0x2022 });
        return list.ToArray();
    }

    private static int[] BuildWanted()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        list.AddRange(new[] { 0x201C, 0x201D, 0x2018, 0x2019, 0x2013, 0x2014, 0x2026, 0x2022, 0x20AC, 0x2713 });
        // ¿ ¡ · ° are already inside Latin-1.
        return list.ToArray();
    }
}
