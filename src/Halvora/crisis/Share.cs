/*
 * Builds a first-person Spanish text about one seizure from the caller's strings and the name in
 * the settings, then passes it with a subject line to the registered ShareSheet. Without that
 * service, the only effect is a log line.
 */
using System.Text;
using Halvora.Platform;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Crisis;

/// <summary>Composes the seizure text message and hands it to the share sheet.</summary>
public sealed class Share : DiaryComponent
{
    public void ShareCrisis(string tipoCrisis, string fecha, string comentarios, string fechaMenstruacion, string desencadenante)
    {
        string nombre = Settings.GetString(ClavesAjustes.Nombre);
        string texto = Mensaje(nombre, tipoCrisis, fecha, comentarios, fechaMenstruacion, desencadenante);
        var hoja = App.TryGetService<ShareSheet>();
        if (hoja == null) { DebugLog.Log("no hay hoja para compartir (servicio ShareSheet no registrado): la crisis no se comparte"); return; }
        hoja.Share(Asunto(nombre), texto, Array.Empty<string>());
    }

    public static string Asunto(string nombre) => "Crisis Epilepsia " + nombre;

    // Only an empty text leaves a segment out; a text of spaces is still sent.
    public static string Mensaje(string nombre, string tipoCrisis, string fecha, string comentarios, string fechaMenstruacion,
        string desencadenante)
    {
        var sb = new StringBuilder();
        sb.Append("Soy ").Append(nombre).Append(", tuve una crisis de tipo ").Append(tipoCrisis).Append(", el día ").Append(fecha);
        // Each optional segment brings its own leading separator, so leaving one out strands no
        // comma: with only comentarios "x", the text ends ", como dato extra, tengo el siguiente
        // comentario: x".
        if (!string.IsNullOrEmpty(desencadenante)) sb.Append(", el desencadenante fue ").Append(desencadenante);
        if (!string.IsNullOrEmpty(comentarios)) sb.Append(", como dato extra, tengo el siguiente comentario: ").Append(comentarios);
        // Starts a new sentence, so it has to stay last; a comma segment after it would attach to
        // the date.
        if (!string.IsNullOrEmpty(fechaMenstruacion)) sb.Append(". Mi fecha de última menstruación fue el ").Append(fechaMenstruacion);
        return sb.ToString();
    }
}
