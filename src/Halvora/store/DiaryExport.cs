using System.Globalization;
using System.Text;
using Halvora.Agenda;
using Halvora.Crisis;
using Halvora.Platform;
using Halvora.Reminders;

namespace Halvora.Store;

/// <summary>
/// The diary as spreadsheets: one CSV per record kind (RFC 4180: comma, CRLF, quotes doubled), UTF-8 with a
/// byte-order mark so spreadsheet programs read accents right, a Spanish header row, an ISO date and a 24-hour
/// time beside the texts as they were stored. A text cell that a spreadsheet would take for a formula gets a
/// leading apostrophe, so nothing typed into a comment runs when the file is opened.
/// </summary>
public static class DiaryExport
{
    public static readonly string[] Archivos = ["crisis.csv", "recordatorios.csv", "citas.csv", "tomas.csv"];

    static readonly UTF8Encoding Utf8Bom = new(encoderShouldEmitUTF8Identifier: true);

    /// <summary>Writes the four files into dir (made when missing) and returns their paths.</summary>
    public static List<string> Write(RecordStore store, string dir, DebugLog log)
    {
        Directory.CreateDirectory(dir);
        var tablas = new List<(string name, List<string[]> rows)>
        {
            (Archivos[0], Crisis(store)), (Archivos[1], Recordatorios(store)), (Archivos[2], Citas(store)), (Archivos[3], Tomas(store)),
        };
        var written = new List<string>();
        foreach (var (name, rows) in tablas)
        {
            var path = Path.Combine(dir, name);
            var tmp = path + "." + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture) + ".tmp";
            try
            {
                File.WriteAllText(tmp, Csv(rows), Utf8Bom);
                File.Move(tmp, path, overwrite: true);
            }
            catch
            {
                try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                throw;
            }
            written.Add(path);
        }
        log.Log("hoja de cálculo exportada en " + dir + ": " + string.Join(", ", tablas.Select(t => t.name + " (" + (t.rows.Count - 1) + " filas)")));
        return written;
    }

    /// <summary>RFC 4180 text of the rows, each cell neutralised first.</summary>
    public static string Csv(IEnumerable<string[]> rows)
    {
        var sb = new StringBuilder();
        foreach (var row in rows)
        {
            for (int i = 0; i < row.Length; i++)
            {
                if (i > 0) sb.Append(',');
                var cell = Neutralize(row[i] ?? "");
                if (cell.AsSpan().IndexOfAny(",\"\r\n") >= 0) sb.Append('"').Append(cell.Replace("\"", "\"\"")).Append('"');
                else sb.Append(cell);
            }
            sb.Append("\r\n");
        }
        return sb.ToString();
    }

    /// <summary>A cell a spreadsheet would read as a formula (=, +, -, @, tab, CR first) gets a leading apostrophe.</summary>
    public static string Neutralize(string cell) =>
        cell.Length > 0 && cell[0] is '=' or '+' or '-' or '@' or '\t' or '\r' ? "'" + cell : cell;

    /// <summary>AAAA-MM-DD from the year text and the month and day indices, or empty when they name no day.</summary>
    public static string Iso(string anio, int mes, int dia)
    {
        if (!int.TryParse(anio.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int y) || y is < 1 or > 9999
            || mes is < 1 or > 12 || dia < 1 || dia > DateTime.DaysInMonth(y, mes)) return "";
        return new DateTime(y, mes, dia).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    }

    /// <summary>HH:MM (24 h) from a stored "H:M" time, or empty.</summary>
    public static string Hora24(string hora) =>
        LineUnion.TryTime(hora, out int h, out int m) ? h.ToString("00", CultureInfo.InvariantCulture) + ":" + m.ToString("00", CultureInfo.InvariantCulture) : "";

    static List<string[]> Crisis(RecordStore store)
    {
        var rows = new List<string[]> { new[] { "Fecha", "Hora", "Tipo de crisis", "Duración", "Desencadenante", "Comentario",
            "Fecha de la última menstruación", "Fecha anotada", "Hora anotada" } };
        foreach (var (_, c) in store.Read<DatosCrisis>(DatosCrisis.Archivo))
            rows.Add([Iso(c.anio, c.idMes, c.idDia), Hora24(c.hora), c.tipoCrisis, c.duracionCrisis, c.desencadenante, c.comentario,
                c.fechaPeriodo, c.fechaCrisis, c.hora]);
        return rows;
    }

    static List<string[]> Recordatorios(RecordStore store)
    {
        var rows = new List<string[]> { new[] { "Fecha de inicio", "Hora", "Hora 2", "Hora 3", "Hora 4", "Medicamento", "Dosis", "Unidad",
            "Frecuencia", "Fecha final", "Fecha anotada", "Hora anotada" } };
        foreach (var (_, r) in store.Read<DatosRecordatorio>(CursoDosis.ArchivoLista))
            rows.Add([Iso(r.anio, r.idMes, r.idDia), Hora24(r.hora), Hora24(r.hora2), Hora24(r.hora3), Hora24(r.hora4), r.nombreEvento,
                r.dosis, r.unidad, r.frecuencia, r.fechaFinal, r.fecha, r.hora]);
        return rows;
    }

    static List<string[]> Citas(RecordStore store)
    {
        var rows = new List<string[]> { new[] { "Fecha", "Hora", "Médico", "Especialidad", "Ubicación", "Recordatorio", "Fecha anotada", "Hora anotada" } };
        foreach (var (_, c) in store.Read<DatosCitas>(CalendarController.ArchivoCitas))
            rows.Add([Iso(c.anio, c.idMes, c.idDia), Hora24(c.hora), c.nombreEvento, c.especialidad, c.ubicacion, c.recordatorio,
                c.dia + "/" + c.mes + "/" + c.anio, c.hora]);
        return rows;
    }

    static List<string[]> Tomas(RecordStore store)
    {
        var rows = new List<string[]> { new[] { "Fecha de la toma", "Hora de la toma", "Medicamento", "Respuesta", "Fecha de la respuesta",
            "Hora de la respuesta" } };
        foreach (var (_, t) in store.Read<TomaRespondida>(RespuestasToma.Archivo))
        {
            var (fd, hd) = Momento(t.momento);
            var (fr, hr) = Momento(t.respondida);
            rows.Add([fd, hd, t.medicamento, t.respuesta, fr, hr]);
        }
        return rows;
    }

    // The dose file's moments are yyyy-MM-ddTHH:mm:ss; anything else is kept as it is, in the date cell.
    static (string fecha, string hora) Momento(string texto) =>
        DateTime.TryParseExact(texto, "yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var m)
            ? (m.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), m.ToString("HH:mm", CultureInfo.InvariantCulture))
            : (texto, "");
}
