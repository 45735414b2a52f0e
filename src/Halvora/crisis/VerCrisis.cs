/*
 * Shows the older seizure list, stored as one JSON record per line, as plain text in a label. The
 * button's method resolves the paths through Records, reads the whole file, and parses line by
 * line into RegistroAntiguo. A missing folder, a missing file or a list without usable records
 * gives SinHistorial, while a failed read leaves the label's text as it was.
 */
using System.Text;
using Halvora.Engine;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Crisis;

/// <summary>The older plain-text list of seizures, read from "/DataBase/registrosCrisis.txt".</summary>
public sealed class VerCrisis : DiaryComponent
{
    public Label textSlider;

    public const string Carpeta = "/DataBase";
    public const string Archivo = "/DataBase/registrosCrisis.txt";

    /// <summary>The fields the older layout holds.</summary>
    public sealed class RegistroAntiguo
    {
        public string tipoCrisis = "";
        public string comentario = "";
        public string timeOfCrisis = "";
    }

    /// <summary>Shown when this computer holds no older list, so the button never seems to do nothing.</summary>
    public const string SinHistorial = "No hay un historial anterior en este equipo.";

    public void desplegarDatos()
    {
        string carpeta = Records.Resolve(Carpeta);
        if (!Directory.Exists(carpeta))
        {
            DebugLog.Log("Aún no hay datos guardados: no existe " + carpeta);
            if (textSlider != null) textSlider.Text = SinHistorial;
            return;
        }
        string ruta = Records.Resolve(Archivo);
        if (!File.Exists(ruta))
        {
            if (textSlider != null) textSlider.Text = SinHistorial;
            return;
        }

        string[] lineas;
        // The file can still vanish or be locked after the existence check; FileNotFoundException
        // is an IOException, so that case is caught here too.
        try { lineas = File.ReadAllLines(ruta, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Log("error lectura " + ruta + ": " + e.Message);
            return;
        }

        var sb = new StringBuilder();
        foreach (var linea in lineas)
        {
            if (linea.Length == 0) continue;
            // A damaged line costs only itself: one good, one empty and one damaged line give a
            // single entry and one log message.
            if (!RecordJson.TryParse<RegistroAntiguo>(linea, out var r, out var error))
            {
                DebugLog.Log("línea dañada " + ruta + ": " + error);
                continue;
            }
            sb.Append("tipo: ").Append(r.tipoCrisis)
              .Append("  Comentario: ").Append(r.comentario)
              .Append("  Hora: ").Append(r.timeOfCrisis)
              .Append("\n\n");
        }
        // Empty when no line parsed, even if the file has content.
        if (textSlider != null) textSlider.Text = sb.Length > 0 ? sb.ToString() : SinHistorial;
    }
}
