/*
 * Checks pictures built from drawing commands in their two outputs, RGBA pixels from
 * SoftwareRasterizer and markup from SvgWriter, and the icon files that DesktopIcons writes. The
 * SVG is turned into a PNG by the external program rsvg-convert and compared with the rasterizer's
 * pixels, so the two outputs check each other. Png decodes the files independently of the code
 * that wrote them. Tests that write files work in a temporary directory and delete it at the end.
 */
using System.Diagnostics;
using System.IO.Compression;
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Scenes;
using Xunit;

namespace Halvora.Tests.Render;

/// <summary>Vector pictures drawn on their own: transparent PNG pixels and SVG from the same commands.</summary>
public class PictureTests
{
    static readonly Color Red = new(200, 30, 40, 255);
    static readonly Color Blue = new(20, 60, 220, 255);

    // Every shape the SVG writer turns into markup, including a sector wider than half a turn and a pie.
    static readonly Sprite AllShapes = new("formas", (c, r, t) =>
    {
        // The coordinates are absolute and fill a 256 by 256 canvas, the size at which the
        // comparison draws both outputs.
        c.Rect(new RectF(10, 10, 236, 236), new Color(240, 200, 60, 255), 40);
        c.RectLines(new RectF(30, 30, 196, 196), Blue, 12, 30);
        // Spans 270 degrees, so the SVG arc needs its large-arc flag; without it the short way
        // round would be drawn.
        c.Ring(new Vec2(128, 128), 50, 80, 20, 290, Red);
        // An inner radius of 0 makes this a pie slice of 135 degrees, with no inner arc.
        c.Ring(new Vec2(128, 128), 0, 40, -90, 45, Blue);
        // A full turn starts and ends at the same point, and SVG draws nothing for a single arc
        // like that, so it needs other markup.
        c.Ring(new Vec2(60, 200), 10, 20, 0, 360, Red);
        c.Circle(new Vec2(200, 60), 22, t);
        c.Line(new Vec2(40, 128), new Vec2(120, 200), 10, Blue);
        c.Triangle(new Vec2(150, 170), new Vec2(220, 220), new Vec2(150, 230), Red);
        c.Rect(new RectF(0, 0, 256, 128), new Color(255, 255, 255, 90));
    });

    [Fact]
    public void APictureOnItsOwnCanvasIsClearAroundItAndKeepsItsColourAtAntialiasedEdges()
    {
        var disc = new Sprite("disco", (c, r, t) => c.Circle(r.Center, 10.3f, t));
        var px = SoftwareRasterizer.RenderPicture(disc, 32, 32, Red);

        Assert.Equal(0, px[3]); // a corner
        Assert.Equal(new Color(200, 30, 40, 255), At(px, 32, 16, 16));
        int edges = 0;
        for (int i = 0; i < 32 * 32; i++)
        {
            int a = px[i * 4 + 3];
            if (a is 0 or 255) continue;
            // At half coverage the red must still read about 200 with the alpha near 128; blending
            // with the canvas's black would give about 100.
            edges++;
            // Mixed with the clear canvas by alpha, not darkened towards its black.
            Assert.InRange(px[i * 4], 199, 201);
            Assert.InRange(px[i * 4 + 1], 29, 31);
        }
        // Keeps the loop above from passing merely because it met no partly covered pixel.
        Assert.True(edges > 20, $"only {edges} antialiased pixels");
    }

    [Fact]
    public void ATranslucentShapeOverTheClearCanvasAndOverAnotherMixesAsOver()
    {
        var capas = new Sprite("capas", (c, r, t) =>
        {
            // Red covers the left half only, so one picture holds both cases: x = 4 has red under
            // the blue, x = 12 has nothing.
            c.Rect(new RectF(0, 0, 8, 16), Red);
            c.Rect(new RectF(0, 0, 16, 16), new Color(20, 60, 220, 128));
        });
        var px = SoftwareRasterizer.RenderPicture(capas, 16, 16, Color.White);

        var overRed = At(px, 16, 4, 8);
        Assert.Equal(255, overRed.A);
        Assert.InRange(overRed.R, 108, 112); // (200 + 20) / 2
        Assert.InRange(overRed.B, 128, 132);
        // Over nothing, the alpha stays at the shape's own 128 and the colour is not diluted.
        var overClear = At(px, 16, 12, 8);
        Assert.InRange(overClear.A, 127, 129);
        Assert.Equal((20, 60, 220), (overClear.R, overClear.G, overClear.B));
    }

    /// <summary>
    /// Names that the test maps to sprites; a name other than "marca" selects AllShapes, so a new
    /// picture needs its own case there.
    /// </summary>
    public static TheoryData<string> Pictures() => ["marca", "formas"];

    [Theory]
    [MemberData(nameof(Pictures))]
    public void TheSvgDrawsTheSamePictureAsThePixels(string name)
    {
        var sprite = name == "marca" ? Icons.Marca : AllShapes;
        var dir = Directory.CreateTempSubdirectory("halvora-svg-").FullName;
        try
        {
            var svg = Path.Combine(dir, "p.svg");
            File.WriteAllText(svg, SvgWriter.Write(sprite, 256, 256, Red));
            var png = Path.Combine(dir, "p.png");
            // Needs rsvg-convert on the path. Its output is passed to the assert, so a failed
            // conversion shows its own message.
            var (code, output) = Run("rsvg-convert", "-w", "256", "-h", "256", "-o", png, svg);
            Assert.True(code == 0, output);
            var (w, h, drawn) = Png.Read(png);
            Assert.Equal((256, 256), (w, h));
            var ours = SoftwareRasterizer.RenderPicture(sprite, 256, 256, Red);

            // Antialiasing differs along edges; a wrong arc, radius or inset differs over whole areas.
            int off = 0;
            // A pixel counts as different when a channel is more than 60 apart, and 655 or more of
            // the 65536 pixels fail the test.
            for (int i = 0; i < w * h; i++)
                if (Diff(ours, drawn, i) > 60) off++;
            Assert.True(off < w * h / 100, $"{off} of {w * h} pixels differ between the SVG and the pixels");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void TheSvgWriterRefusesWhatItCannotDrawInsteadOfDroppingIt()
    {
        var conTexto = new Sprite("texto", (c, r, t) => c.Text("Hola", r, 20, t));
        Assert.Throws<NotSupportedException>(() => SvgWriter.Write(conTexto, 64, 64, Red));
    }

    [Fact]
    public void TheDesktopIconsAreWrittenAsThemeFilesWithTheMarksPixels()
    {
        var dir = Directory.CreateTempSubdirectory("halvora-iconos-").FullName;
        try
        {
            var written = DesktopIcons.Write(dir);

            Assert.Equal(
                ["48x48/apps/halvora.png", "128x128/apps/halvora.png", "256x256/apps/halvora.png", "scalable/apps/halvora.svg"],
                written.Select(p => Path.GetRelativePath(Path.Combine(dir, "hicolor"), p)));
            foreach (int size in DesktopIcons.PngSizes)
            {
                var (w, h, px) = Png.Read(Path.Combine(dir, "hicolor", $"{size}x{size}", "apps", "halvora.png"));
                Assert.Equal((size, size), (w, h));
                // Exact equality, because PNG is lossless: the file must give back the very pixels
                // it was made from.
                Assert.Equal(DesktopIcons.Pixels(size), px);
                // The mark's blue square with clear corners.
                Assert.Equal(0, px[3]);
                // A tenth of the way in at half height, (4, 24) for size 48, which lies inside the
                // square and away from its rounded corners.
                Assert.True(DiaryHarness.Near(At(px, size, size / 10, size / 2), Theme.Header, 4));
            }
            Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
        }
        finally { Directory.Delete(dir, true); }
    }

    static Color At(byte[] px, int w, int x, int y)
    {
        int i = (y * w + x) * 4;
        return new Color(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    // Colour difference of two RGBA pixels as seen over white (clear pixels carry any colour).
    static int Diff(byte[] a, byte[] b, int i)
    {
        int d = 0;
        for (int k = 0; k < 3; k++)
        {
            // Lays the colour over white by its alpha: 55 at alpha 128 gives 255 - 100 = 155, and
            // alpha 0 gives 255 whatever the colour. The largest difference among the three
            // channels is the result.
            int ca = 255 + (a[i * 4 + k] - 255) * a[i * 4 + 3] / 255;
            int cb = 255 + (b[i * 4 + k] - 255) * b[i * 4 + 3] / 255;
            d = Math.Max(d, Math.Abs(ca - cb));
        }
        return d;
    }

    internal static (int Code, string Output) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read. Reading one
        // to its end first could hang, with the child blocked on the other's full pipe.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }
}

/// <summary>Reads 8-bit RGBA or RGB PNG files (what our writer and rsvg-convert produce) back into RGBA pixels.</summary>
internal static class Png
{
    /// <summary>
    /// Walks the chunks to collect the size and the compressed data, inflates it, then undoes each
    /// row's filter from the top down, since a row may depend on the one above. Formats outside
    /// those handled fail an assert or throw.
    /// </summary>
    public static (int W, int H, byte[] Rgba) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
        int pos = 8, w = 0, h = 0, channels = 0;
        // The IDAT chunks are slices of a single zlib stream, so they are joined before inflating.
        var idat = new MemoryStream();
        while (pos < bytes.Length)
        {
            int len = Be(bytes, pos);
            var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = Be(bytes, pos + 8); h = Be(bytes, pos + 12);
                Assert.Equal(8, data[8]);
                channels = data[9] switch { 6 => 4, 2 => 3, _ => throw new NotSupportedException("colour type " + data[9]) };
                Assert.Equal(0, data[12]); // not interlaced
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // Length, type and checksum take 4 bytes each around the data.
            pos += 12 + len;
        }
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = w * channels;
        // Starts as zeros, which is what PNG prescribes as the row above the first one.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // Each row is stored as one filter byte followed by stride bytes, hence the stride +
            // 1.
            int filter = src[y * (stride + 1)];
            Array.Copy(src, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The bytes to the left, above and above left, taken a whole pixel apart so that
                // like channels meet; left of the first pixel they count as 0. The left byte comes
                // from cur, already restored.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 becomes 44.
                cur[i] = (byte)(cur[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new NotSupportedException("filter " + filter),
                });
            }
            for (int x = 0; x < w; x++)
            {
                for (int k = 0; k < 3; k++) rgba[(y * w + x) * 4 + k] = cur[x * channels + k];
                rgba[(y * w + x) * 4 + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return (w, h, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For a = 50, b = 60, c =
    /// 52 the estimate is 58, at distances 8, 2 and 6, so b is returned.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// PNG stores integers with the highest byte first: 0, 0, 1, 0 reads as 256.
    /// </summary>
    static int Be(byte[] b, int i) => b[i] << 24 | b[i + 1] << 16 | b[i + 2] << 8 | b[i + 3];
}
