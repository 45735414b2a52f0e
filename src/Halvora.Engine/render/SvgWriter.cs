/*
 * Turns a picture's draw commands into SVG text, one element at most for each command. Write asks
 * SoftwareRasterizer for the command list, walks it once and appends to a single StringBuilder;
 * Ring does the same for ring commands, which may become a circle or a path. The small helpers at
 * the end return attribute text with its own leading space, so callers join them straight onto an
 * element. No state is kept between calls.
 */
using System.Globalization;
using System.Text;

namespace Halvora.Engine;

/// <summary>
/// Writes a vector picture as SVG, shape for shape from the same draw commands the rasteriser fills, so
/// the scalable file and the pixel sizes show one drawing. Shapes follow the rasteriser's conventions:
/// angles in degrees from the right, clockwise on screen; outlines inside their rectangle; butt line ends.
/// </summary>
public static class SvgWriter
{
    /// <summary>
    /// Returns the whole document or throws: one unsupported command anywhere in the list means no
    /// text comes back, even if earlier shapes were already appended.
    /// </summary>
    public static string Write(Sprite picture, int width, int height, Color tint)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (picture.Painter == null) throw new ArgumentException("only vector pictures can be written as SVG", nameof(picture));
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        // The list is made for this width and height and the viewBox spans the same numbers, so
        // coordinates are written below without scaling.
        var list = SoftwareRasterizer.PictureCommands(picture, width, height, tint);
        var sb = new StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        sb.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\" viewBox=\"0 0 {width} {height}\">\n");
        // List order must be kept, because SVG paints later elements over earlier ones.
        foreach (var cmd in list.Commands)
        {
            switch (cmd)
            {
                case RectCmd r:
                    if (r.C.A == 0 || r.R.IsEmpty) break;
                    sb.Append($"<rect x=\"{N(r.R.X)}\" y=\"{N(r.R.Y)}\" width=\"{N(r.R.W)}\" height=\"{N(r.R.H)}\"{Radius(r.R, r.Radius)}{Fill(r.C)}/>\n");
                    break;
                case RectLinesCmd l:
                {
                    if (l.C.A == 0 || l.R.IsEmpty || l.Thickness <= 0) break;
                    // The stroke is centred on its path: inset by half the thickness to stay inside.
                    float t = MathF.Min(l.Thickness, MathF.Min(l.R.W, l.R.H) / 2), h = t / 2;
                    // Capping t at half the shorter side keeps this path from collapsing: a 10 by
                    // 10 box with thickness 20 gets t = 5 and a 5 by 5 path at offset 2.5, whose
                    // stroke fills the box exactly.
                    var inner = new RectF(l.R.X + h, l.R.Y + h, l.R.W - t, l.R.H - t);
                    // The path's corner radius drops by h so that the stroke's outer edge keeps
                    // the requested radius.
                    sb.Append($"<rect x=\"{N(inner.X)}\" y=\"{N(inner.Y)}\" width=\"{N(inner.W)}\" height=\"{N(inner.H)}\"{Radius(inner, MathF.Max(0, l.Radius - h))} fill=\"none\"{Stroke(l.C, t)}/>\n");
                    break;
                }
                case CircleCmd c:
                    if (c.C.A == 0 || c.Radius <= 0) break;
                    sb.Append($"<circle cx=\"{N(c.Center.X)}\" cy=\"{N(c.Center.Y)}\" r=\"{N(c.Radius)}\"{Fill(c.C)}/>\n");
                    break;
                case RingCmd g:
                    Ring(sb, g);
                    break;
                case LineCmd ln:
                    if (ln.C.A == 0 || ln.Thickness <= 0) break;
                    sb.Append($"<line x1=\"{N(ln.A.X)}\" y1=\"{N(ln.A.Y)}\" x2=\"{N(ln.B.X)}\" y2=\"{N(ln.B.Y)}\"{Stroke(ln.C, ln.Thickness)} stroke-linecap=\"butt\"/>\n");
                    break;
                case TriangleCmd tr:
                    if (tr.Col.A == 0) break;
                    sb.Append($"<polygon points=\"{N(tr.A.X)},{N(tr.A.Y)} {N(tr.B.X)},{N(tr.B.Y)} {N(tr.C.X)},{N(tr.C.Y)}\"{Fill(tr.Col)}/>\n");
                    break;
                default:
                    // Text, pixel images, clips, blur and 3D have no faithful form here: refuse rather than drop them.
                    throw new NotSupportedException($"{cmd.GetType().Name} cannot be written as SVG");
            }
        }
        sb.Append("</svg>\n");
        return sb.ToString();
    }

    private static void Ring(StringBuilder sb, RingCmd g)
    {
        float inner = MathF.Max(0, g.Inner), outer = g.Outer;
        if (g.C.A == 0 || outer <= inner) return;
        // The angles may come in either order; 90 and -30 give the sweep from -30 to 90.
        float start = MathF.Min(g.StartDeg, g.EndDeg), end = MathF.Max(g.StartDeg, g.EndDeg);
        var c = g.Center;
        // A full turn needs a circle, since an SVG arc whose ends coincide draws nothing. With
        // radii 6 and 10 it is a stroke 4 wide at radius 8, covering 6 to 10.
        if (end - start >= 360)
        {
            if (inner <= 0)
                sb.Append($"<circle cx=\"{N(c.X)}\" cy=\"{N(c.Y)}\" r=\"{N(outer)}\"{Fill(g.C)}/>\n");
            else
                sb.Append($"<circle cx=\"{N(c.X)}\" cy=\"{N(c.Y)}\" r=\"{N((inner + outer) / 2)}\" fill=\"none\"{Stroke(g.C, outer - inner)}/>\n");
            return;
        }
        if (end <= start) return;
        Vec2 At(float radius, float deg)
        {
            float a = deg * MathF.PI / 180;
            return new Vec2(c.X + radius * MathF.Cos(a), c.Y + radius * MathF.Sin(a));
        }
        // Two arcs join the same ends, so SVG needs to know which is meant: a 270 degree sweep
        // gives 1, a 90 degree one 0.
        int large = end - start > 180 ? 1 : 0;
        var o0 = At(outer, start); var o1 = At(outer, end);
        var d = new StringBuilder();
        // Growing angles turn clockwise on screen, which is SVG's sweep flag 1 (y points down in both).
        d.Append($"M{N(o0.X)},{N(o0.Y)} A{N(outer)},{N(outer)} 0 {large} 1 {N(o1.X)},{N(o1.Y)} ");
        if (inner > 0)
        {
            // The inner arc runs back from end to start, hence its sweep flag 0, so the outline
            // closes as a band. Without a hole the path goes to the centre and makes a wedge.
            var i1 = At(inner, end); var i0 = At(inner, start);
            d.Append($"L{N(i1.X)},{N(i1.Y)} A{N(inner)},{N(inner)} 0 {large} 0 {N(i0.X)},{N(i0.Y)} Z");
        }
        else d.Append($"L{N(c.X)},{N(c.Y)} Z");
        sb.Append($"<path d=\"{d}\"{Fill(g.C)}/>\n");
    }

    private static string Radius(RectF r, float radius)
    {
        // Math.Clamp throws if its upper bound is below 0, so the rectangle's sides must not be
        // negative.
        float rr = Math.Clamp(radius, 0, MathF.Min(r.W, r.H) / 2);
        return rr > 0 ? $" rx=\"{N(rr)}\"" : "";
    }

    /// <summary>
    /// Hex leaves alpha out, so it travels as opacity: 128 becomes 0.502, and 255 needs no
    /// attribute because SVG defaults to 1.
    /// </summary>
    private static string Fill(Color c) => $" fill=\"{Hex(c)}\"" + (c.A < 255 ? $" fill-opacity=\"{N(c.A / 255f)}\"" : "");

    private static string Stroke(Color c, float width) =>
        $" stroke=\"{Hex(c)}\" stroke-width=\"{N(width)}\"" + (c.A < 255 ? $" stroke-opacity=\"{N(c.A / 255f)}\"" : "");

    private static string Hex(Color c) => $"#{c.R:x2}{c.G:x2}{c.B:x2}";

    /// <summary>
    /// The invariant culture matters: a decimal comma would be read as a separator in points and
    /// path data. 1.23456 becomes 1.235 and 2.0 becomes 2.
    /// </summary>
    private static string N(float v) => MathF.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);
}
