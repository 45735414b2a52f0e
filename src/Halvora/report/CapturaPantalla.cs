using System.Collections;
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Shell;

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
            var area = ImageCodec.Crop(px, ancho, x, y, w, h);
            capturaCompleta = new Sprite("captura", w, h, area);
            capturaEscalada = ImageCodec.ResizeBilinear(area, w, h, AnchoFoto, AltoFoto);
            ventanaPrevia?.SetActive(true);
            if (imagenPrevia != null) imagenPrevia.Sprite = capturaCompleta;
            panelMarcaAgua?.SetActive(false);
            if (!modoFoto) Guardar();
        }
        finally { Capturando = false; }
        yield return null;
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
                ImageCodec.WriteJpeg(f, capturaEscalada!, AnchoFoto, AltoFoto, 90);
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
