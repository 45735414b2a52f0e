/*
 * Replays a draw list, in order, onto one RGBA byte array, so later commands paint over earlier
 * ones. Render starts from an opaque white screen and RenderPicture from a transparent canvas of a
 * chosen size; both reset the clip, then call Draw, which sends each command to a shape, image,
 * text or blur routine. Shapes turn the distance from a pixel's centre to the edge into a coverage
 * of 0 to 1, and Blend or BlendSpan mixes the colour in. Neither checks bounds: callers keep their
 * loops inside the clip, which stays inside the canvas. Pixels, canvas size and clip are instance
 * state, so one instance can run only one render at a time, while the glyph and mip caches carry
 * over between renders.
 */
using System.Runtime.CompilerServices;

namespace Halvora.Engine;

/// <summary>
/// Draws a draw list into RGBA pixels on the CPU, with no window: headless screen captures.
/// Shapes follow raylib's conventions (angles, line ends) and text uses the same font data and
/// layout as the window, so pictures from both look alike.
/// </summary>
public sealed class SoftwareRasterizer
{
    public const int Width = App.VirtualWidth, Height = App.VirtualHeight;

    /// <summary>
    /// Null only in an instance made by the private constructor, which RenderPicture uses; Draw
    /// then skips text commands, so Text can count on fonts being present.
    /// </summary>
    private readonly FontMetrics? _fonts;
    /// <summary>
    /// Rows run top to bottom with four bytes per pixel in R, G, B, A order, so pixel (x, y) starts
    /// at (y * _w + x) * 4. The length must match _w and _h.
    /// </summary>
    private byte[] _px = Array.Empty<byte>();
    private int _w = Width, _h = Height; // the canvas: the virtual screen, or a picture's own size
    private int _cx0, _cy0, _cx1, _cy1; // current clip, pixel bounds [x0, x1) × [y0, y1)
    /// <summary>
    /// The key is style, codepoint and size in quarter pixels. Entries are added and never removed,
    /// so memory grows with the number of different sizes drawn.
    /// </summary>
    private readonly Dictionary<(FontStyle, int, int), ScaledGlyph> _glyphCache = new();
    /// <summary>
    /// Weak keys let a sprite be collected even though its smaller copies are cached here; the
    /// entry goes with it.
    /// </summary>
    private readonly ConditionalWeakTable<Sprite, MipChain> _mips = new();

    /// <summary>
    /// The offsets run in pixels from the rounded pen position to the bitmap's top left corner;
    /// Alpha holds W * H bytes, one per pixel, row by row.
    /// </summary>
    private sealed record ScaledGlyph(int OffsetX, int OffsetY, int W, int H, byte[] Alpha);
    private sealed record MipLevel(int W, int H, byte[] Rgba);
    /// <summary>
    /// Version is the sprite's version when the levels were built, and Levels runs from full size
    /// downwards.
    /// </summary>
    private sealed class MipChain { public int Version; public List<MipLevel> Levels = new(); }

    public SoftwareRasterizer(FontMetrics fonts) => _fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));

    private SoftwareRasterizer() { }

    /// <summary>A rasteriser with the system fonts, or null when the system has no usable font.</summary>
    public static SoftwareRasterizer? TryCreate()
    {
        var m = FontMetrics.LoadSystem();
        return m == null ? null : new SoftwareRasterizer(m);
    }

    /// <summary>Same metrics as the window's, so headless layout matches it.</summary>
    public ITextMeasurer Metrics => _fonts!;

    /// <summary>
    /// A vector picture alone, drawn into a width × height RGBA canvas (top row first) that starts
    /// transparent: icons. Text is not drawn, since no fonts are loaded for this.
    /// </summary>
    public static byte[] RenderPicture(Sprite picture, int width, int height, Color tint)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (picture.Painter == null) throw new ArgumentException("only vector pictures can be drawn at any size", nameof(picture));
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var list = PictureCommands(picture, width, height, tint);
        var r = new SoftwareRasterizer { _w = width, _h = height, _px = new byte[width * height * 4] };
        // A new instance has an all-zero clip, which is empty, so without this call nothing would
        // be drawn.
        r.ResetClip();
        r.Draw(list);
        return r._px;
    }

    /// <summary>The draw commands of a vector picture filling a width × height rectangle at the origin.</summary>
    public static DrawList PictureCommands(Sprite picture, float width, float height, Color tint)
    {
        var list = new DrawList(new ApproxTextMeasurer());
        // This records and paints nothing: the picture's commands land in the list, which a caller
        // can replay at the size given here.
        new DrawContext(list, new App(new HeadlessBackend())).Image(picture, new RectF(0, 0, width, height), tint);
        return list;
    }

    /// <summary>The draw list as 1080×1920 RGBA, top row first, on a white screen.</summary>
    public byte[] Render(DrawList list)
    {
        _px = new byte[Width * Height * 4];
        // Filling all four channels with 255 gives opaque white. As the canvas starts opaque,
        // Blend stays on its simpler branch for opaque pixels.
        Array.Fill(_px, (byte)255);
        ResetClip();
        Draw(list);
        // The finished array goes to the caller and the field is emptied, so a later Render
        // allocates afresh and cannot overwrite a picture already handed out.
        var result = _px;
        _px = Array.Empty<byte>();
        return result;
    }

    /// <summary>
    /// List order is paint order, and the clip set by one command holds for those after it. Command
    /// types without a case are passed over silently.
    /// </summary>
    private void Draw(DrawList list)
    {
        foreach (var cmd in list.Commands)
        {
            switch (cmd)
            {
                case RectCmd r: FillRoundRect(r.R, r.Radius, r.C); break;
                case RectLinesCmd l: StrokeRoundRect(l.R, l.Radius, l.Thickness, l.C); break;
                // A circle is a ring with no hole and a full sweep, so both share the same edge
                // smoothing.
                case CircleCmd c: Ring(c.Center, 0, c.Radius, 0, 360, c.C); break;
                case RingCmd g: Ring(g.Center, g.Inner, g.Outer, g.StartDeg, g.EndDeg, g.C); break;
                case LineCmd ln: Line(ln.A, ln.B, ln.Thickness, ln.C); break;
                case TriangleCmd t: Triangle(t.A, t.B, t.C, t.Col); break;
                case TextCmd t: if (_fonts != null) Text(t); break;
                case ImageCmd i: DrawImage(i); break;
                case ClipCmd c:
                    // No stack is kept here: the command's rectangle simply replaces the clip. A
                    // push with an empty rectangle hides what follows, while a command that is not
                    // a push and has an empty rectangle opens the whole canvas again.
                    if (c.Push || !c.R.IsEmpty) SetClip(c.R); else ResetClip();
                    break;
                case BlurCmd b: Blur(b.R, b.Radius, b.Veil); break;
                case CustomCmd: break; // 3D views need the window
            }
        }
    }

    // ---- clip and pixels ----
    private void ResetClip() { _cx0 = 0; _cy0 = 0; _cx1 = _w; _cy1 = _h; }

    private void SetClip(RectF r)
    {
        var (x0, y0, x1, y1) = ClipBounds(r);
        // ClipBounds limits to the virtual screen only, so a smaller picture canvas needs this
        // second limit; without it Blend could index past the end of _px.
        _cx0 = Math.Min(x0, _w); _cy0 = Math.Min(y0, _h); _cx1 = Math.Min(x1, _w); _cy1 = Math.Min(y1, _h);
    }

    /// <summary>Pixel bounds of a clip rectangle, rounded the way the window's scissor is.</summary>
    internal static (int X0, int Y0, int X1, int Y1) ClipBounds(RectF r)
    {
        // MathF.Round takes halves to the even number, so 10.5 becomes 10 and 11.5 becomes 12.
        int x0 = Math.Clamp((int)MathF.Round(r.X), 0, Width), y0 = Math.Clamp((int)MathF.Round(r.Y), 0, Height);
        // The far edge is rounded itself, not the width: X = 10.4 and W = 5.3 give the range [10,
        // 16). Using x0 and y0 as lower limits turns a negative size into an empty range, not a
        // reversed one.
        int x1 = Math.Clamp((int)MathF.Round(r.X + r.W), x0, Width), y1 = Math.Clamp((int)MathF.Round(r.Y + r.H), y0, Height);
        return (x0, y0, x1, y1);
    }

    /// <summary>Pixel range covering [a, b), limited to [lo, hi).</summary>
    private static (int, int) Span(float a, float b, int lo, int hi) =>
        (Math.Max(lo, (int)MathF.Floor(a)), Math.Min(hi, (int)MathF.Ceiling(b)));

    /// <summary>
    /// Mixes one pixel, with coverage scaling the colour's alpha. The caller must have limited x
    /// and y to the clip, as a wrong x would silently land in a neighbouring row.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Blend(int x, int y, Color c, float coverage)
    {
        int a = (int)(c.A * coverage + 0.5f);
        if (a <= 0) return;
        int i = (y * _w + x) * 4;
        // A fully opaque result replaces the pixel, so the old value need not be read.
        if (a >= 255) { _px[i] = c.R; _px[i + 1] = c.G; _px[i + 2] = c.B; _px[i + 3] = 255; return; }
        if (_px[i + 3] < 255) { BlendOverClear(i, c, a); return; }
        int ia = 255 - a;
        // Adding 127 before dividing by 255 rounds to nearest. Black at a = 128 over white gives
        // (255 * 127 + 127) / 255 = 127.
        _px[i] = (byte)((c.R * a + _px[i] * ia + 127) / 255);
        _px[i + 1] = (byte)((c.G * a + _px[i + 1] * ia + 127) / 255);
        _px[i + 2] = (byte)((c.B * a + _px[i + 2] * ia + 127) / 255);
        // The destination alpha is 255 on this path, so the sum is a + (255 - a) = 255 and an
        // opaque canvas stays opaque.
        _px[i + 3] = (byte)(a + (_px[i + 3] * ia + 127) / 255);
    }

    /// <summary>
    /// Gives the same pixels as calling Blend over [x0, x1) with one coverage, but works out the
    /// alpha and colour products once per row.
    /// </summary>
    private void BlendSpan(int y, int x0, int x1, Color c, float coverage)
    {
        // The empty range must be turned away before AsSpan, which throws on a negative length.
        if (x1 <= x0 || coverage <= 0) return;
        int a = (int)(c.A * coverage + 0.5f);
        if (a <= 0) return;
        var row = _px.AsSpan((y * _w + x0) * 4, (x1 - x0) * 4);
        if (a >= 255)
        {
            // Red sits in the lowest byte, which little-endian memory stores first; on a
            // big-endian machine the bytes are swapped so that memory still reads R, G, B, A.
            uint packed = (uint)(c.R | c.G << 8 | c.B << 16 | 255 << 24);
            System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(row).Fill(BitConverter.IsLittleEndian ? packed : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(packed));
            return;
        }
        int ia = 255 - a, r = c.R * a + 127, g = c.G * a + 127, b = c.B * a + 127;
        int start = (y * _w + x0) * 4;
        for (int i = 0; i < row.Length; i += 4)
        {
            // The span and _px are the same memory, so writing through the absolute index start +
            // i updates this row.
            if (row[i + 3] < 255) { BlendOverClear(start + i, c, a); continue; }
            row[i] = (byte)((r + row[i] * ia) / 255);
            row[i + 1] = (byte)((g + row[i + 1] * ia) / 255);
            row[i + 2] = (byte)((b + row[i + 2] * ia) / 255);
            row[i + 3] = (byte)(a + (row[i + 3] * ia + 127) / 255);
        }
    }

    /// <summary>
    /// "Over" onto a pixel that is not opaque (a picture's transparent canvas): the colours mix by their
    /// alphas, so an antialiased edge keeps the shape's colour instead of darkening towards the clear black.
    /// </summary>
    private void BlendOverClear(int i, Color c, int a)
    {
        int da = _px[i + 3] * (255 - a); // destination weight, in 1/65025
        // On a fully clear pixel da is 0, so outA is a * 255, the colour comes out exactly as c
        // and the alpha as a. The largest sum, 255 * 65025, fits easily in an int.
        int outA = a * 255 + da;
        if (outA <= 0) return;
        _px[i] = (byte)((c.R * a * 255 + _px[i] * da + outA / 2) / outA);
        _px[i + 1] = (byte)((c.G * a * 255 + _px[i + 1] * da + outA / 2) / outA);
        _px[i + 2] = (byte)((c.B * a * 255 + _px[i + 2] * da + outA / 2) / outA);
        _px[i + 3] = (byte)((outA + 127) / 255);
    }

    private static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    // ---- shapes ----
    /// <summary>Signed distance from p to a rounded box (negative inside).</summary>
    private static float RoundBoxDistance(float px, float py, float cx, float cy, float hw, float hh, float r)
    {
        // q measures from the box shrunk by r, and taking r off at the end rounds the corners.
        // With hw = hh = 10, r = 4 and a point 9 right of and 9 below the centre, q is (3, 3) and
        // the distance √18 - 4 ≈ 0.24, just outside, so coverage is about 0.26.
        float qx = MathF.Abs(px - cx) - (hw - r), qy = MathF.Abs(py - cy) - (hh - r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    private void FillRoundRect(RectF rc, float radius, Color c)
    {
        if (rc.IsEmpty || c.A == 0) return;
        // The radius is held to half the shorter side, so a larger one gives a pill or a circle,
        // not a broken outline.
        float hw = rc.W / 2, hh = rc.H / 2, r = Math.Clamp(radius, 0, MathF.Min(hw, hh));
        float cx = rc.X + hw, cy = rc.Y + hh;
        var (y0, y1) = Span(rc.Y, rc.Bottom, _cy0, _cy1);
        var (x0, x1) = Span(rc.X, rc.Right, _cx0, _cx1);
        // Columns far enough from the sides depend only on y.
        int m0 = Math.Max(x0, (int)MathF.Ceiling(rc.X + r + 1)), m1 = Math.Min(x1, (int)MathF.Floor(rc.Right - r - 1));
        for (int y = y0; y < y1; y++)
        {
            float py = y + 0.5f;
            if (m1 > m0)
            {
                BlendSpan(y, m0, m1, c, Clamp01(0.5f - (MathF.Abs(py - cy) - hh)));
                // The two side loops and the middle span must not overlap, because a translucent
                // pixel blended twice would come out too strong. Narrow boxes with no middle
                // therefore take the single loop below.
                for (int x = x0; x < m0; x++) Blend(x, y, c, Clamp01(0.5f - RoundBoxDistance(x + 0.5f, py, cx, cy, hw, hh, r)));
                for (int x = m1; x < x1; x++) Blend(x, y, c, Clamp01(0.5f - RoundBoxDistance(x + 0.5f, py, cx, cy, hw, hh, r)));
            }
            else
                for (int x = x0; x < x1; x++) Blend(x, y, c, Clamp01(0.5f - RoundBoxDistance(x + 0.5f, py, cx, cy, hw, hh, r)));
        }
    }

    /// <summary>An outline drawn inside the rectangle, like raylib's line rectangles.</summary>
    private void StrokeRoundRect(RectF rc, float radius, float thick, Color c)
    {
        if (rc.IsEmpty || c.A == 0 || thick <= 0) return;
        float hw = rc.W / 2, hh = rc.H / 2, r = Math.Clamp(radius, 0, MathF.Min(hw, hh));
        // Limiting the thickness to half the shorter side keeps the inner box from getting a
        // negative size; a very thick outline fills the shape.
        float t = MathF.Min(thick, MathF.Min(hw, hh));
        // The inner radius shrinks by the thickness, so the line keeps an even width round the
        // corners; it becomes a square corner once the thickness reaches r.
        float cx = rc.X + hw, cy = rc.Y + hh, ir = MathF.Max(0, r - t);
        var (y0, y1) = Span(rc.Y, rc.Bottom, _cy0, _cy1);
        var (x0, x1) = Span(rc.X, rc.Right, _cx0, _cx1);
        // Past this margin a column is clear of both the corners and the side strokes, so its
        // coverage depends only on the row.
        float band = MathF.Max(r, t) + 1;
        int m0 = Math.Max(x0, (int)MathF.Ceiling(rc.X + band)), m1 = Math.Min(x1, (int)MathF.Floor(rc.Right - band));
        for (int y = y0; y < y1; y++)
        {
            float py = y + 0.5f;
            // Coverage is that of the outer box minus that of the inner one. With t = 2, a pixel
            // centre 2.25 inside the outer edge scores 1 - 0.75 = 0.25.
            float Cov(float px) =>
                Clamp01(Clamp01(0.5f - RoundBoxDistance(px, py, cx, cy, hw, hh, r)) -
                        Clamp01(0.5f - RoundBoxDistance(px, py, cx, cy, hw - t, hh - t, ir)));
            if (m1 > m0)
            {
                // Any middle column would give the same answer, so the centre is sampled once for
                // the row.
                BlendSpan(y, m0, m1, c, Cov(cx));
                for (int x = x0; x < m0; x++) Blend(x, y, c, Cov(x + 0.5f));
                for (int x = m1; x < x1; x++) Blend(x, y, c, Cov(x + 0.5f));
            }
            else
                for (int x = x0; x < x1; x++) Blend(x, y, c, Cov(x + 0.5f));
        }
    }

    /// <summary>Filled ring sector; angles in degrees, 0° pointing right and growing clockwise on screen (as raylib).</summary>
    private void Ring(Vec2 ctr, float inner, float outer, float startDeg, float endDeg, Color c)
    {
        if (outer <= 0 || c.A == 0) return;
        inner = MathF.Max(0, inner);
        // Swapped angles describe the same sector, and the edge test below needs a span that is
        // not negative.
        if (endDeg < startDeg) (startDeg, endDeg) = (endDeg, startDeg);
        bool full = endDeg - startDeg >= 360;
        float a0 = startDeg * MathF.PI / 180, span = (endDeg - startDeg) * MathF.PI / 180;
        var (y0, y1) = Span(ctr.Y - outer, ctr.Y + outer, _cy0, _cy1);
        var (x0, x1) = Span(ctr.X - outer, ctr.X + outer, _cx0, _cx1);
        for (int y = y0; y < y1; y++)
        {
            float dy = y + 0.5f - ctr.Y;
            for (int x = x0; x < x1; x++)
            {
                float dx = x + 0.5f - ctr.X;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float cov = Clamp01(0.5f - (d - outer));
                // Skipped when there is no hole: at d = 0 the factor would be 0.5 and leave a
                // faint spot in the middle of a filled circle.
                if (inner > 0) cov *= Clamp01(0.5f - (inner - d));
                if (cov <= 0) continue;
                if (!full)
                {
                    float ang = MathF.Atan2(dy, dx) - a0;
                    // The remainder keeps the sign of its left side, so a negative angle needs one
                    // more turn to reach [0, 2π), measured from the start edge.
                    ang %= 2 * MathF.PI;
                    if (ang < 0) ang += 2 * MathF.PI;
                    // Distance in pixels to the nearer straight edge of the sector.
                    float inside = MathF.Min(ang, span - ang);
                    // Past the sector, the nearer edge is either the end or, going on round the
                    // circle, the start. For a sector from 0° to 90°, a pixel at 350° is 10° from
                    // the start.
                    float outside = MathF.Min(ang - span, 2 * MathF.PI - ang);
                    // Angle times radius is an arc length, which near the edge is close to the
                    // true distance in pixels; it is positive inside and negative outside.
                    float edge = ang <= span ? inside * d : -outside * d;
                    cov *= Clamp01(0.5f + edge);
                }
                Blend(x, y, c, cov);
            }
        }
    }

    private void Line(Vec2 a, Vec2 b, float thick, Color c)
    {
        var d = b - a;
        float len = d.Length;
        // A zero length must stop here, as the next line divides by it; such a line draws nothing.
        if (len <= 0 || thick <= 0 || c.A == 0) return;
        float ux = d.X / len, uy = d.Y / len, ht = thick / 2;
        // Half the thickness is added on all sides, whatever the direction, which is enough to
        // hold the slanted corners.
        float minX = MathF.Min(a.X, b.X) - ht, maxX = MathF.Max(a.X, b.X) + ht;
        float minY = MathF.Min(a.Y, b.Y) - ht, maxY = MathF.Max(a.Y, b.Y) + ht;
        var (y0, y1) = Span(minY, maxY, _cy0, _cy1);
        var (x0, x1) = Span(minX, maxX, _cx0, _cx1);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float px = x + 0.5f - a.X, py = y + 0.5f - a.Y;
                // These are the pixel's position along the line and its distance from the axis.
                // For a line from (0, 0) to (10.25, 0), pixel x = 10 lies at 10.5 along, 0.25 past
                // the end, so coverage there is at most 0.25.
                float along = px * ux + py * uy, across = MathF.Abs(-px * uy + py * ux);
                // Butt ends, like raylib's thick lines.
                float dist = MathF.Max(MathF.Max(-along, along - len), across - ht);
                Blend(x, y, c, Clamp01(0.5f - dist));
            }
    }

    private void Triangle(Vec2 a, Vec2 b, Vec2 p2, Color col)
    {
        if (col.A == 0) return;
        // This is twice the signed area. Near-zero triangles are dropped, which also keeps
        // zero-length edges away from the division by l.
        float area = (b.X - a.X) * (p2.Y - a.Y) - (b.Y - a.Y) * (p2.X - a.X);
        if (MathF.Abs(area) < 1e-4f) return;
        // The normals below point inwards for a positive area only; swapping two corners lets
        // either winding draw. It must come before v is filled.
        if (area < 0) (b, p2) = (p2, b);
        Span<Vec2> v = stackalloc Vec2[] { a, b, p2 };
        Span<float> nx = stackalloc float[3], ny = stackalloc float[3], off = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            var p = v[i]; var q = v[(i + 1) % 3];
            float ex = q.X - p.X, ey = q.Y - p.Y, l = MathF.Sqrt(ex * ex + ey * ey);
            // Inward normal for this winding (y down).
            nx[i] = -ey / l; ny[i] = ex / l; off[i] = -(nx[i] * p.X + ny[i] * p.Y);
        }
        var (y0, y1) = Span(MathF.Min(a.Y, MathF.Min(b.Y, p2.Y)), MathF.Max(a.Y, MathF.Max(b.Y, p2.Y)), _cy0, _cy1);
        var (x0, x1) = Span(MathF.Min(a.X, MathF.Min(b.X, p2.X)), MathF.Max(a.X, MathF.Max(b.X, p2.X)), _cx0, _cx1);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f, m = float.MaxValue;
                // The smallest of the three distances belongs to the nearest edge, and one
                // negative value is enough to put the pixel outside.
                for (int i = 0; i < 3; i++) m = MathF.Min(m, nx[i] * px + ny[i] * py + off[i]);
                Blend(x, y, col, Clamp01(0.5f + m));
            }
    }

    // ---- images ----
    private MipChain Mips(Sprite s)
    {
        // Levels are reused while the version matches, so code that changes a sprite's pixels must
        // change Version too, or the old smaller levels stay in use.
        if (_mips.TryGetValue(s, out var chain) && chain.Version == s.Version) return chain;
        chain = new MipChain { Version = s.Version };
        // The first level uses the sprite's own array and no copy. DrawImage has already checked
        // that it is present and long enough.
        var level = new MipLevel(s.Width, s.Height, s.Rgba!);
        chain.Levels.Add(level);
        while (level.W > 1 && level.H > 1 && chain.Levels.Count < 12)
        {
            // Whole-number halving drops an odd last row or column, which keeps all four source
            // pixels in range. A 100 × 40 sprite gives 50 × 20, 25 × 10, 12 × 5, 6 × 2 and 3 × 1,
            // then stops.
            int w = level.W / 2, h = level.H / 2;
            var half = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    for (int k = 0; k < 4; k++)
                    {
                        int s00 = ((2 * y) * level.W + 2 * x) * 4 + k;
                        int s01 = s00 + 4, s10 = s00 + level.W * 4, s11 = s10 + 4;
                        half[(y * w + x) * 4 + k] = (byte)((level.Rgba[s00] + level.Rgba[s01] + level.Rgba[s10] + level.Rgba[s11] + 2) / 4);
                    }
            level = new MipLevel(w, h, half);
            chain.Levels.Add(level);
        }
        _mips.AddOrUpdate(s, chain);
        return chain;
    }

    private void DrawImage(ImageCmd cmd)
    {
        var s = cmd.Sprite;
        var r = cmd.R;
        if (s.Rgba == null || s.Width <= 0 || s.Height <= 0 || s.Rgba.Length < s.Width * s.Height * 4 || r.IsEmpty || cmd.Tint.A == 0) return;
        // Pick the level that is at most twice the drawn size, so bilinear sampling does not alias.
        float scale = MathF.Min(r.W / s.Width, r.H / s.Height);
        var chain = Mips(s);
        // The axis shrunk more decides. A 400-wide sprite drawn 90 wide has scale 0.225; times 2
        // and times 4 stay within 1 but times 8 does not, so level 2, 100 wide, is used.
        int li = 0;
        while (li + 1 < chain.Levels.Count && scale * (1 << (li + 1)) <= 1f) li++;
        var lv = chain.Levels[li];

        float th = cmd.Rotation * MathF.PI / 180, cos = MathF.Cos(th), sin = MathF.Sin(th);
        var c = r.Center;
        float hw = r.W / 2, hh = r.H / 2;
        // Half the size of the upright box round the turned picture: 100 × 50 at 90° gives 25 and
        // 50.
        float ex = MathF.Abs(hw * cos) + MathF.Abs(hh * sin), ey = MathF.Abs(hw * sin) + MathF.Abs(hh * cos);
        var (y0, y1) = Span(c.Y - ey, c.Y + ey, _cy0, _cy1);
        var (x0, x1) = Span(c.X - ex, c.X + ex, _cx0, _cx1);
        var tint = cmd.Tint;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float dx = x + 0.5f - c.X, dy = y + 0.5f - c.Y;
                // Undo the clockwise rotation about the centre.
                float lx = dx * cos + dy * sin, ly = -dx * sin + dy * cos;
                // The bounding box also covers corners outside the turned picture, which are
                // skipped here. The half-open test gives a pixel centre lying on a shared edge to
                // one of two adjoining unrotated pictures.
                if (lx < -hw || lx >= hw || ly < -hh || ly >= hh) continue;
                // The 0.5 shift puts whole numbers on the centres of source pixels, as Sample
                // expects; u can fall just below 0 at the border.
                float u = (lx + hw) / r.W * lv.W - 0.5f, v = (ly + hh) / r.H * lv.H - 0.5f;
                Sample(lv, u, v, out float sr, out float sg, out float sb, out float sa);
                var col = new Color((byte)(sr * tint.R / 255f + 0.5f), (byte)(sg * tint.G / 255f + 0.5f), (byte)(sb * tint.B / 255f + 0.5f), 255);
                // The colour is passed as opaque and both alphas travel as coverage, so they are
                // applied once: 128 in the sprite and 128 in the tint give 64.
                Blend(x, y, col, sa / 255f * tint.A / 255f);
            }
    }

    private static void Sample(MipLevel lv, float u, float v, out float r, out float g, out float b, out float a)
    {
        int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
        float fx = u - x0, fy = v - y0;
        // Neighbours beyond the border repeat the border pixel, so picture edges do not fade.
        int xa = Math.Clamp(x0, 0, lv.W - 1), xb = Math.Clamp(x0 + 1, 0, lv.W - 1);
        int ya = Math.Clamp(y0, 0, lv.H - 1), yb = Math.Clamp(y0 + 1, 0, lv.H - 1);
        int i00 = (ya * lv.W + xa) * 4, i10 = (ya * lv.W + xb) * 4, i01 = (yb * lv.W + xa) * 4, i11 = (yb * lv.W + xb) * 4;
        var p = lv.Rgba;
        float w00 = (1 - fx) * (1 - fy), w10 = fx * (1 - fy), w01 = (1 - fx) * fy, w11 = fx * fy;
        r = p[i00] * w00 + p[i10] * w10 + p[i01] * w01 + p[i11] * w11;
        g = p[i00 + 1] * w00 + p[i10 + 1] * w10 + p[i01 + 1] * w01 + p[i11 + 1] * w11;
        b = p[i00 + 2] * w00 + p[i10 + 2] * w10 + p[i01 + 2] * w01 + p[i11 + 2] * w11;
        a = p[i00 + 3] * w00 + p[i10 + 3] * w10 + p[i01 + 3] * w01 + p[i11 + 3] * w11;
    }

    // ---- text ----
    private void Text(TextCmd t)
    {
        if (t.C.A == 0 || t.Size <= 0) return;
        var face = _fonts.Face(t.Style);
        float scale = t.Size / FontFace.BaseSize;
        // Sizes that round to the same quarter pixel share one bitmap: 17.9 and 18.1 both give 72,
        // and the first one drawn sets its exact scale.
        int sizeKey = (int)MathF.Round(t.Size * 4);
        foreach (var line in TextLayout.Layout(_fonts, t))
        {
            float pen = line.X;
            // Going by runes keeps a surrogate pair together as one codepoint.
            foreach (var rune in line.Text.EnumerateRunes())
            {
                var g = face.Get(rune.Value);
                // A glyph without a bitmap draws nothing but still moves the pen below.
                if (g.Width > 0 && g.Height > 0)
                {
                    var sg = Scaled(t.Style, g, sizeKey, scale);
                    // Cached bitmaps know nothing of the pen's fraction, so each is placed on a
                    // whole pixel. The pen itself stays unrounded, so the rounding errors do not
                    // add up along the line.
                    int gx = (int)MathF.Round(pen) + sg.OffsetX, gy = (int)MathF.Round(line.Y) + sg.OffsetY;
                    BlitAlpha(sg, gx, gy, t.C);
                }
                pen += FontFace.AdvanceOf(g) * scale;
            }
        }
    }

    private void BlitAlpha(ScaledGlyph g, int gx, int gy, Color c)
    {
        int x0 = Math.Max(gx, _cx0), x1 = Math.Min(gx + g.W, _cx1);
        int y0 = Math.Max(gy, _cy0), y1 = Math.Min(gy + g.H, _cy1);
        for (int y = y0; y < y1; y++)
        {
            // Taking gx off here lets row + x index the bitmap directly: with gx = 10 and W = 8,
            // the third row gives 6, and x = 10 reads byte 16.
            int row = (y - gy) * g.W - gx;
            for (int x = x0; x < x1; x++)
            {
                byte a = g.Alpha[row + x];
                if (a != 0) Blend(x, y, c, a / 255f);
            }
        }
    }

    /// <summary>The glyph's bitmap scaled down (area average) to the drawn size, cached.</summary>
    private ScaledGlyph Scaled(FontStyle style, FontFace.Glyph g, int sizeKey, float scale)
    {
        var key = (style, g.Codepoint, sizeKey);
        if (_glyphCache.TryGetValue(key, out var sg)) return sg;
        float fx = g.OffsetX * scale, fy = g.OffsetY * scale;
        // Floor, unlike a cast, also goes down for negative offsets: -1.25 becomes -2 with 0.75
        // left over, so the leftover is never negative.
        int ox = (int)MathF.Floor(fx), oy = (int)MathF.Floor(fy);
        // Keep the sub-pixel part of the offset inside the bitmap.
        float sx = fx - ox, sy = fy - oy;
        // The extra column and row leave room for the soft fringe that interpolation adds past the
        // glyph's edge.
        int w = (int)MathF.Ceiling(sx + g.Width * scale) + 1, h = (int)MathF.Ceiling(sy + g.Height * scale) + 1;
        var alpha = new byte[w * h];
        // Stronger shrinking needs more samples to reach the source pixels: scale 0.3 gives 4 per
        // axis, 16 in all. The limit of 8 bounds the work for tiny text.
        int n = Math.Clamp((int)MathF.Ceiling(1 / scale), 1, 8); // samples per axis per pixel
        float inv = 1 / scale;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float sum = 0;
                for (int j = 0; j < n; j++)
                {
                    // Goes from a sample point in the output back to source rows. With scale 0.5,
                    // sy = 0 and n = 2, the first sample is 0.25 * 2 - 0.5 = 0, the centre of
                    // source row 0.
                    float srcY = ((y + (j + 0.5f) / n) - sy) * inv - 0.5f;
                    for (int i = 0; i < n; i++)
                    {
                        float srcX = ((x + (i + 0.5f) / n) - sx) * inv - 0.5f;
                        sum += GlyphSample(g, srcX, srcY);
                    }
                }
                alpha[y * w + x] = (byte)Math.Clamp(sum / (n * n) + 0.5f, 0, 255);
            }
        sg = new ScaledGlyph(ox, oy, w, h, alpha);
        _glyphCache[key] = sg;
        return sg;
    }

    private static float GlyphSample(FontFace.Glyph g, float u, float v)
    {
        int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
        float fx = u - x0, fy = v - y0;
        // Outside the bitmap counts as empty, unlike in Sample, so glyph edges fade out and do not
        // smear.
        float At(int x, int y) => x < 0 || y < 0 || x >= g.Width || y >= g.Height ? 0 : g.Alpha[y * g.Width + x];
        return At(x0, y0) * (1 - fx) * (1 - fy) + At(x0 + 1, y0) * fx * (1 - fy) +
               At(x0, y0 + 1) * (1 - fx) * fy + At(x0 + 1, y0 + 1) * fx * fy;
    }

    // ---- blur ----
    /// <summary>
    /// Blurs the region at half size (three box passes each way, close to a Gaussian), scales it back
    /// up with bilinear filtering, then lays the veil. Same shape as the window's shader blur.
    /// </summary>
    private void Blur(RectF rc, float radius, Color veil)
    {
        var (bx0, by0, bx1, by1) = ClipBounds(rc);
        // The blur reads and writes only this clipped region, so colours just outside it do not
        // bleed in.
        int x0 = Math.Max(bx0, _cx0), y0 = Math.Max(by0, _cy0), x1 = Math.Min(bx1, _cx1), y1 = Math.Min(by1, _cy1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return;
        if (radius > 0)
        {
            // Rounded up so that an odd last column or row gets its own cell: w = 5 gives 3, and
            // the last cell averages the final column with itself.
            int hw = (w + 1) / 2, hh = (h + 1) / 2;
            // One plane each for red, green and blue; the alpha channel is left as it was.
            var planes = new[] { new int[hw * hh], new int[hw * hh], new int[hw * hh] };
            for (int y = 0; y < hh; y++)
                for (int x = 0; x < hw; x++)
                {
                    int sx0 = x0 + 2 * x, sy0 = y0 + 2 * y, sx1 = Math.Min(sx0 + 1, x1 - 1), sy1 = Math.Min(sy0 + 1, y1 - 1);
                    int i00 = (sy0 * _w + sx0) * 4, i01 = (sy0 * _w + sx1) * 4, i10 = (sy1 * _w + sx0) * 4, i11 = (sy1 * _w + sx1) * 4;
                    for (int k = 0; k < 3; k++)
                        planes[k][y * hw + x] = (_px[i00 + k] + _px[i01 + k] + _px[i10 + k] + _px[i11 + k] + 2) / 4;
                }
            // A radius of 16 gives 4 here, a box 9 half-size pixels wide; small radii still blur
            // by at least 1.
            int br = Math.Max(1, (int)MathF.Round(radius / 4)); // half-size pixels
            var tmp = new int[Math.Max(hw, hh)];
            var line = new int[Math.Max(hw, hh)];
            foreach (var plane in planes)
                for (int pass = 0; pass < 3; pass++)
                {
                    // Rows use step 1 and columns step hw over the same plane. The two work
                    // buffers fit the longer side, so both directions share them.
                    for (int y = 0; y < hh; y++) BoxLine(plane, y * hw, 1, hw, br, line, tmp);
                    for (int x = 0; x < hw; x++) BoxLine(plane, x, hw, hh, br, line, tmp);
                }
            // Scale back up: each output pixel mixes the four nearest half-size pixels (weights in 1/256).
            var colA = new int[w]; var colB = new int[w]; var colF = new int[w];
            for (int x = 0; x < w; x++)
            {
                // Output pixels 0, 1 and 2 fall at -0.25, 0.25 and 0.75, giving fractions 0, 64
                // and 192 after clamping.
                float u = (x + 0.5f) / 2 - 0.5f;
                int xa = Math.Clamp((int)MathF.Floor(u), 0, hw - 1);
                colA[x] = xa; colB[x] = Math.Min(xa + 1, hw - 1);
                colF[x] = (int)(Math.Clamp(u - xa, 0, 1) * 256);
            }
            for (int y = y0; y < y1; y++)
            {
                float v = (y - y0 + 0.5f) / 2 - 0.5f;
                int ya = Math.Clamp((int)MathF.Floor(v), 0, hh - 1), yb = Math.Min(ya + 1, hh - 1);
                int fy = (int)(Math.Clamp(v - ya, 0, 1) * 256), ra = ya * hw, rb = yb * hw;
                int i = (y * _w + x0) * 4;
                for (int x = 0; x < w; x++, i += 4)
                {
                    int xa = colA[x], xb = colB[x], fx = colF[x];
                    for (int k = 0; k < 3; k++)
                    {
                        var pl = planes[k];
                        int top = pl[ra + xa] * 256 + (pl[ra + xb] - pl[ra + xa]) * fx;
                        int bot = pl[rb + xa] * 256 + (pl[rb + xb] - pl[rb + xa]) * fx;
                        // Two mixes in 1/256 give a value scaled by 65536; adding 32768 rounds it
                        // before the shift.
                        _px[i + k] = (byte)((top * 256 + (bot - top) * fy + 32768) >> 16);
                    }
                }
            }
        }
        // The veil goes on after the blur, so it stays even, and it is drawn even when the radius
        // is 0.
        if (veil.A > 0)
            for (int y = y0; y < y1; y++) BlendSpan(y, x0, x1, veil, 1);
    }

    /// <summary>Sliding box average over n values start, start+step, …; the ends repeat.</summary>
    private static void BoxLine(int[] buf, int start, int step, int n, int r, int[] src, int[] dst)
    {
        // The values are gathered into a plain run first; src and dst must each hold at least n
        // entries.
        for (int i = 0; i < n; i++) src[i] = buf[start + i * step];
        int win = 2 * r + 1, sum = 0;
        for (int j = -r; j <= r; j++) sum += src[Math.Clamp(j, 0, n - 1)];
        for (int i = 0; i < n; i++)
        {
            dst[i] = (sum + win / 2) / win;
            int add = i + r + 1, sub = i - r;
            // Moving the window adds one value and drops one, so the cost per value does not
            // depend on r. With values 0, 0, 9 and r = 1 the sums are 0, 9 and 18, giving 0, 3 and
            // 6.
            sum += src[add < n ? add : n - 1] - src[sub > 0 ? sub : 0];
        }
        for (int i = 0; i < n; i++) buf[start + i * step] = dst[i];
    }
}
