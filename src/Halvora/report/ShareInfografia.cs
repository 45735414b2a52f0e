using System.Collections;
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Shell;

namespace Halvora.Report;

/// <summary>
/// Shares an infographic: copies the named file of "/saves/" into the cache directory and hands the copy to
/// the share sheet. When it first starts it also writes the diary's own infographics into "/saves/" where
/// they are missing, one per frame; a file already there is left as it is.
/// </summary>
public sealed class ShareInfografia : DiaryComponent
{
    public const string Carpeta = "/saves/";

    public string infografiaName = "";

    /// <summary>True while the missing infographic files are being written.</summary>
    public bool Generando { get; private set; }

    // Each time the gallery is shown, so a run cut short by hiding it is finished later.
    protected override void OnEnable() => StartCoroutine(CrearQueFalten());

    protected override void OnDisable() => Generando = false;

    public void AssignInfografiaName(int number)
    {
        if (number >= 1 && number <= Infografias.Cantidad) infografiaName = "/" + Infografias.Archivo(number);
    }

    public void SharePDF(string nombre)
    {
        infografiaName = nombre ?? "";
        StartCoroutine(Compartir());
    }

    private IEnumerator Compartir()
    {
        // A share pressed while the pictures are still being written waits for them.
        if (Generando) yield return new WaitUntil(() => !Generando);
        var paths = App.GetService<DataPaths>();
        // Only the bare file name is used, so neither the read nor the copy can leave its folder.
        var nombre = Path.GetFileName(infografiaName.Replace('\\', '/'));
        if (string.IsNullOrEmpty(nombre)) { DebugLog.Log("infografía: sin nombre de archivo"); yield break; }
        var origen = paths.DataDir + Carpeta + nombre;
        if (!File.Exists(origen)) { DebugLog.Log("infografía: no existe " + origen); yield break; }
        string copia;
        try
        {
            var datos = File.ReadAllBytes(origen);
            Directory.CreateDirectory(paths.CacheDir);
            copia = Path.Combine(paths.CacheDir, nombre);
            var tmp = copia + ".tmp";
            File.WriteAllBytes(tmp, datos);
            File.Move(tmp, copia, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Log("infografía: no se pudo copiar " + origen + ": " + e.Message);
            yield break;
        }
        App.GetService<ShareSheet>().Share("", "", new[] { copia });
        yield return null;
    }

    private IEnumerator CrearQueFalten()
    {
        Generando = true;
        // Not inside the panel change that shows the gallery: from the next frame on.
        yield return null;
        var carpeta = App.GetService<DataPaths>().DataDir + Carpeta;
        SoftwareRasterizer? raster = null;
        for (int n = 1; n <= Infografias.Cantidad; n++)
        {
            var ruta = carpeta + Infografias.Archivo(n);
            if (File.Exists(ruta)) continue;
            raster ??= SoftwareRasterizer.TryCreate();
            if (raster == null)
            {
                DebugLog.Log("infografías: no hay fuentes del sistema, no se escriben");
                break;
            }
            try
            {
                if (Infografias.EscribirSiFalta(n, ruta, raster, App)) DebugLog.Log("infografía escrita: " + ruta);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DebugLog.Log("infografía: no se pudo escribir " + ruta + ": " + e.Message);
            }
            yield return null;
        }
        Generando = false;
    }
}
