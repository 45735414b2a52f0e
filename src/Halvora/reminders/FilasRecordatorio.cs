using Halvora.Platform;
using Halvora.Store;

namespace Halvora.Reminders;

/// <summary>
/// The one numbering of reminder rows that the list, the editor and the renewal share: a row for every line
/// that reads as a whole reminder, in file order. A line that does not read (damaged, a field of the wrong
/// kind) is no row anywhere, so row n means the same line to every reader.
/// </summary>
public static class FilasRecordatorio
{
    public readonly record struct Fila(int Linea, string Raw, DatosRecordatorio Datos);

    public static List<Fila> Leer(RecordStore store, string nombreJSON, DebugLog log)
    {
        var filas = new List<Fila>();
        if (!store.SavesFolderExists() || !store.FileExists(nombreJSON)) return filas;
        var lineas = store.ReadLines(nombreJSON);
        for (int i = 0; i < lineas.Count; i++)
        {
            if (RecordJson.TryParse<DatosRecordatorio>(lineas[i], out var r, out var error)) filas.Add(new Fila(i, lineas[i], r));
            else log.Log("recordatorio ilegible en " + nombreJSON + ".json, línea " + (i + 1) + " (se deja como está): " + error);
        }
        return filas;
    }

    /// <summary>A row's record read with a reader's own subset of the fields.</summary>
    public static T Como<T>(Fila f) where T : new() => RecordJson.Parse<T>(f.Raw);
}
