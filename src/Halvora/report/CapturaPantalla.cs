using System.Collections;
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Shell;
using StbImageWriteSharp;

namespace Halvora.Report;

/// <summary>
/// Screen capture of a framed area at the end of a frame, resampled to a fixed portrait size and stored
/// as a JPEG under "/imageFotos/". Report pictures are stored at once; photographs are kept until the
/// share control stores and shares them.
/// </summary>
public sealed class CapturaPantalla : DiaryComponent
{
    public const int AnchoFoto = 1069, AltoFoto = 1900;
    public const string Carpeta = "/imageFotos";

    public bool modoFoto;
    public string nombreArchivo = "";
    public string textoCompartir = "";
    public float bordeSuperior = 0.1f, bordeInferior = 0.1f, bordeIzquierdo = 0.1f, bordeDerecho = 0.1f;
    public GameObject? ventanaPrevia;
    public Image? imagenPrevia;
    public GameObject? panelMarcaAgua;

    /// <summary>The captured area at screen resolution.</summary>
    public Sprite? capturaCompleta;
    /// <summary>The capture resampled to 1069 × 1900, RGBA top row first.</summary>
    public byte[]? capturaEscalada;

    /// <summary>True while a capture waits for its frame.</summary>
    public bool Capturando { get; private set; }

    protected override void Start() => panelMarcaAgua?.SetActive(false);

    public void TomarFotoReporte(int n)
    {
        modoFoto = false;
        nombreArchivo = "screenshot_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".jpg";
        StartCoroutine(Capturar());
    }

    public void TomarFoto()
    {
        modoFoto = true;
        nombreArchivo = "Foto.jpg";
        StartCoroutine(Capturar());
    }

    public void CompartirFoto()
    {
        if (capturaEscalada == null) { DebugLog.Log("foto: no hay captura"); return; }
        Guardar();
    }

    /// <summary>The capture area in top-down pixels: left, top, width, height, each rounded to an integer.</summary>
    public static (int X, int Y, int W, int H) Area(int ancho, int alto, float sup, float inf, float izq, float der)
    {
        int x = (int)MathF.Round(izq * ancho, MidpointRounding.AwayFromZero);
        int yDesdeAbajo = (int)MathF.Round(inf * alto, MidpointRounding.AwayFromZero);
        int w = (int)MathF.Round(ancho - izq * ancho - der * ancho, MidpointRounding.AwayFromZero);
        int h = (int)MathF.Round(alto - sup * alto - inf * alto, MidpointRounding.AwayFromZero);
        return (x, alto - yDesdeAbajo - h, w, h);
    }

    private IEnumerator Capturar()
    {
        Capturando = true;
        panelMarcaAgua?.SetActive(true);
        yield return WaitForEndOfFrame.Instance;
        try
        {
            var px = App.Backend.CaptureScreen(out int ancho, out int alto);
            var (x, y, w, h) = Area(ancho, alto, bordeSuperior, bordeInferior, bordeIzquierdo, bordeDerecho);
            if (w < 1 || h < 1 || x < 0 || y < 0 || x + w > ancho || y + h > alto)
            {
                DebugLog.Log($"Invalid bounds! recorte ({x}, {y}) {w}×{h} fuera de la pantalla de {ancho}×{alto}: no se toma la foto");
                panelMarcaAgua?.SetActive(false);
                yield break;
            }
            var area = Recortar(px, ancho, x, y, w, h);
            capturaCompleta = new Sprite("captura", w, h, area);
            capturaEscalada = Reescalar(area, w, h, AnchoFoto, AltoFoto);
            ventanaPrevia?.SetActive(true);
            if (imagenPrevia != null) imagenPrevia.Sprite = capturaCompleta;
            panelMarcaAgua?.SetActive(false);
            if (!modoFoto) Guardar();
        }
        finally { Capturando = false; }
        yield return null;
    }

    private static byte[] Recortar(byte[] px, int ancho, int x, int y, int w, int h)
    {
        var res = new byte[w * h * 4];
        for (int row = 0; row < h; row++)
            Buffer.BlockCopy(px, ((y + row) * ancho + x) * 4, res, row * w * 4, w * 4);
        return res;
    }

    /// <summary>Bilinear resample: the target pixel (x, y) samples the source at x/dw of its width and y/dh of its height.</summary>
    public static byte[] Reescalar(byte[] src, int sw, int sh, int dw, int dh)
    {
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

    private void Guardar()
    {
        var paths = App.GetService<DataPaths>();
        var carpeta = paths.DataDir + Carpeta;
        // Only a bare file name is used, so the picture cannot land outside the folder.
        var nombre = Path.GetFileName(nombreArchivo);
        if (string.IsNullOrEmpty(nombre)) { DebugLog.Log("foto: sin nombre de archivo"); return; }
        var ruta = carpeta + "/" + nombre;
        try
        {
            Directory.CreateDirectory(carpeta);
            var tmp = ruta + ".tmp";
            using (var f = File.Create(tmp))
                new ImageWriter().WriteJpg(capturaEscalada!, AnchoFoto, AltoFoto, ColorComponents.RedGreenBlueAlpha, f, 90);
            File.Move(tmp, ruta, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Log("foto: no se pudo guardar " + ruta + ": " + e.Message);
            return;
        }
        if (!modoFoto) return;
        DebugLog.Log("foto: guardada " + ruta + ", se comparte");
        App.TryGetService<ShareSheet>()?.Share("", textoCompartir, new[] { ruta });
    }
}
