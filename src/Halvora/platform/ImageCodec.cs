using StbImageWriteSharp;

namespace Halvora.Platform;

/// <summary>
/// Picture bytes for the diary: cropping and resampling RGBA pixels (top row first) and encoding them as
/// JPEG. Screen captures and the infographic files go through here, so every picture the diary writes is
/// made the same way.
/// </summary>
public static class ImageCodec
{
    /// <summary>The w × h area at (x, y) of an RGBA picture that is width pixels wide.</summary>
    public static byte[] Crop(byte[] rgba, int width, int x, int y, int w, int h)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        var res = new byte[w * h * 4];
        for (int row = 0; row < h; row++)
            Buffer.BlockCopy(rgba, ((y + row) * width + x) * 4, res, row * w * 4, w * 4);
        return res;
    }

    /// <summary>
    /// Bilinear resample: the target pixel (x, y) samples the source at x/dw of its width and y/dh of its
    /// height. Written out rather than taken from the window library, whose resize is not bilinear.
    /// </summary>
    public static byte[] ResizeBilinear(byte[] src, int sw, int sh, int dw, int dh)
    {
        ArgumentNullException.ThrowIfNull(src);
        var dst = new byte[dw * dh * 4];
        for (int y = 0; y < dh; y++)
        {
            // Texel centres sit at half-pixel offsets; samples outside clamp to the edge.
            float fy = Math.Clamp((float)y / dh * sh - 0.5f, 0, sh - 1);
            int y0 = (int)fy, y1 = Math.Min(y0 + 1, sh - 1);
            float ty = fy - y0;
            for (int x = 0; x < dw; x++)
            {
                float fx = Math.Clamp((float)x / dw * sw - 0.5f, 0, sw - 1);
                int x0 = (int)fx, x1 = Math.Min(x0 + 1, sw - 1);
                float tx = fx - x0;
                int a = (y0 * sw + x0) * 4, b = (y0 * sw + x1) * 4, c = (y1 * sw + x0) * 4, d = (y1 * sw + x1) * 4;
                int o = (y * dw + x) * 4;
                for (int k = 0; k < 4; k++)
                {
                    float top = src[a + k] + (src[b + k] - src[a + k]) * tx;
                    float bot = src[c + k] + (src[d + k] - src[c + k]) * tx;
                    dst[o + k] = (byte)Math.Clamp((int)MathF.Round(top + (bot - top) * ty), 0, 255);
                }
            }
        }
        return dst;
    }

    /// <summary>Encodes a w × h RGBA picture as a baseline JPEG of the given quality (1-100) into output.</summary>
    public static void WriteJpeg(Stream output, byte[] rgba, int w, int h, int quality)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(rgba);
        new ImageWriter().WriteJpg(rgba, w, h, ColorComponents.RedGreenBlueAlpha, output, quality);
    }
}
