/*
 * Exports a small diary to CSV files and reads them back with two independent readers: ReadCsv,
 * which fails on any departure from the format, and Python's csv module. Diario supplies records
 * chosen to be awkward: quotes, commas, a line feed, a damaged line and cells that a spreadsheet
 * would run as formulas. The tests then check headers, ISO dates, padded hours and the apostrophe
 * put before risky cells.
 */
using System.Diagnostics;
using System.Text;
using Halvora.Agenda;
using Halvora.Crisis;
using Halvora.Platform;
using Halvora.Reminders;
using Halvora.Store;
using Xunit;

namespace Halvora.Tests.Store;

public class DiaryExportTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("halvora-csv-").FullName;
    readonly DebugLog log = new(null);

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>A strict RFC 4180 reader: CRLF between records, quoted fields with doubled quotes; anything else fails.</summary>
    static List<List<string>> ReadCsv(string text)
    {
        var rows = new List<List<string>>();
        var row = new List<string>();
        var cell = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            // A quote opens a quoted field just at the start of a cell; commas and line breaks
            // inside it are then plain text.
            if (text[i] == '"')
            {
                i++;
                while (true)
                {
                    Assert.True(i < text.Length, "unterminated quoted field");
                    if (text[i] == '"')
                    {
                        // Two quotes in a row stand for one, so "a""b" reads as a"b; a single
                        // quote closes the field.
                        if (i + 1 < text.Length && text[i + 1] == '"') { cell.Append('"'); i += 2; continue; }
                        i++;
                        break;
                    }
                    cell.Append(text[i++]);
                }
            }
            else
                while (i < text.Length && text[i] is not (',' or '\r' or '\n'))
                {
                    // A quote within an unquoted cell is an error, since such a cell should have
                    // been quoted as a whole.
                    Assert.NotEqual('"', text[i]);
                    cell.Append(text[i++]);
                }
            row.Add(cell.ToString());
            cell.Clear();
            // Text that stops right after a cell leaves the row unfinished, and the check for an
            // empty row below then fails. The last record therefore needs its CRLF too.
            if (i == text.Length) break;
            // After a comma the loop reads another cell, so a comma just before CRLF adds an empty
            // one.
            if (text[i] == ',') { i++; continue; }
            Assert.True(text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n', "a record ends with CRLF");
            i += 2;
            rows.Add(row);
            row = new List<string>();
        }
        Assert.Empty(row);
        // Each record must have as many cells as the header.
        Assert.All(rows, r => Assert.Equal(rows[0].Count, r.Count));
        return rows;
    }

    /// <summary>
    /// Holds a comma, doubled quotes on export and a line feed, so the cell must be quoted. Its
    /// equals sign is not the first character, so no apostrophe may be added.
    /// </summary>
    const string Comentario = "Tras \"mucho\" estrés, en casa\nvolvió a pasar; =1+2 no es fórmula";

    RecordStore Diario()
    {
        var store = new RecordStore(Path.Combine(root, "data"), log);
        store.Append(DatosCrisis.Archivo, DiaryBackupTests.Crisis(5, 3, "2024", "9:05", Comentario));
        // This seizure is older than the one above but is stored after it; the tests expect it in
        // the second data row, so the export keeps the stored order.
        store.Append(DatosCrisis.Archivo, DiaryBackupTests.Crisis(28, 12, "2023", "22:40", "=HYPERLINK(\"http://x\")"));
        // This line cannot be read as a record and must not become a row.
        store.AppendRaw(DatosCrisis.Archivo, "{dañada");
        store.Append(CursoDosis.ArchivoLista, new DatosRecordatorio { nombreEvento = "Ácido valproico", dosis = "500", unidad = "mg", hora = "8:00",
            hora2 = "20:30", idDia = 1, idMes = 3, anio = "2024", fecha = "1-Marzo-2024", frecuencia = "2 veces al día" });
        // Together with the seizure and dose records, these cells cover the leading characters =,
        // -, @ and +.
        store.Append(CalendarController.ArchivoCitas, new DatosCitas { nombreEvento = "-Ruiz", especialidad = "Neurología", ubicacion = "@Hospital",
            dia = "12", mes = "Abril", anio = "2024", hora = "16:05", idDia = 12, idMes = 4 });
        store.Append(RespuestasToma.Archivo, new TomaRespondida { medicamento = "+Ácido", momento = "2024-03-05T08:00:00", respuesta = "tomada",
            respondida = "2024-03-05T08:03:10" });
        return store;
    }

    [Fact]
    public void EachKindReadsBackAsRfc4180WithSpanishHeadersIsoDatesAndNoFormulas()
    {
        var dir = Path.Combine(root, "hoja");
        var files = DiaryExport.Write(Diario(), dir, log);
        Assert.Equal(DiaryExport.Archivos.Select(a => Path.Combine(dir, a)), files);
        // Each file starts with the UTF-8 byte-order mark.
        foreach (var f in files) Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, File.ReadAllBytes(f)[..3]);

        // The mark has to be gone before parsing, or it would become part of the first header
        // cell.
        static List<List<string>> Leer(string path) => ReadCsv(File.ReadAllText(path, new UTF8Encoding(false)).TrimStart('\uFEFF'));
        List<List<string>> Tabla(string name) => Leer(Path.Combine(dir, name));

        var crisis = Tabla("crisis.csv");
        Assert.Equal(["Fecha", "Hora", "Tipo de crisis", "Duración", "Desencadenante", "Comentario", "Fecha de la última menstruación",
            "Fecha anotada", "Hora anotada"], crisis[0]);
        // The header and two seizures; the damaged line is left out.
        Assert.Equal(3, crisis.Count);
        // The date and hour are normalised, 9:05 to 09:05, while the last two columns keep them as
        // they were noted.
        Assert.Equal(["2024-03-05", "09:05", "Focal", "2 minutos", "", Comentario, "", "5-Marzo-2024", "9:05"], crisis[1]);
        Assert.Equal("'=HYPERLINK(\"http://x\")", crisis[2][5]);
        Assert.Equal(("2023-12-28", "22:40"), (crisis[2][0], crisis[2][1]));

        var recordatorios = Tabla("recordatorios.csv");
        Assert.Equal(["2024-03-01", "08:00", "20:30", "", "", "Ácido valproico", "500", "mg", "2 veces al día", "", "1-Marzo-2024", "8:00"], recordatorios[1]);
        var citas = Tabla("citas.csv");
        Assert.Equal(["2024-04-12", "16:05", "'-Ruiz", "Neurología", "'@Hospital", "", "12/Abril/2024", "16:05"], citas[1]);
        var tomas = Tabla("tomas.csv");
        Assert.Equal(["Fecha de la toma", "Hora de la toma", "Medicamento", "Respuesta", "Fecha de la respuesta", "Hora de la respuesta"], tomas[0]);
        // The answer's time 08:03:10 is cut to hours and minutes.
        Assert.Equal(["2024-03-05", "08:00", "'+Ácido", "tomada", "2024-03-05", "08:03"], tomas[1]);

        // An empty diary still gives every file its header.
        var vacio = Path.Combine(root, "vacia");
        // Nothing has been stored under this folder, so the export has to cope with missing record
        // files.
        DiaryExport.Write(new RecordStore(Path.Combine(root, "nada"), log), vacio, log);
        Assert.All(DiaryExport.Archivos, a => Assert.Single(Leer(Path.Combine(vacio, a))));
    }

    /// <summary>
    /// Just the first character decides: =, +, -, @, a tab or a carriage return brings the
    /// apostrophe, while a=b and an empty cell stay as they are.
    /// </summary>
    [Theory]
    [InlineData("=SUM(A1:A9)", "'=SUM(A1:A9)")]
    [InlineData("+34 600 000 000", "'+34 600 000 000")]
    [InlineData("-2 minutos", "'-2 minutos")]
    [InlineData("@usuario", "'@usuario")]
    [InlineData("\tcmd", "'\tcmd")]
    [InlineData("\rcmd", "'\rcmd")]
    [InlineData("5 minutos", "5 minutos")]
    [InlineData("a=b", "a=b")]
    [InlineData("", "")]
    public void CellsThatWouldRunAsFormulasGetAnApostrophe(string cell, string expected) =>
        Assert.Equal(expected, DiaryExport.Neutralize(cell));

    [Fact]
    public void PythonsCsvModuleReadsTheSameCells()
    {
        var dir = Path.Combine(root, "hoja");
        DiaryExport.Write(Diario(), dir, log);
        // Needs python3 on the path. Redirecting the streams requires UseShellExecute to be false.
        var psi = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        // The utf-8-sig encoding drops the byte-order mark, and newline='' keeps Python from
        // altering the line breaks inside quoted cells. Strict mode raises an error on malformed
        // input.
        psi.ArgumentList.Add("import csv, json, sys\n" +
                             "with open(sys.argv[1], encoding='utf-8-sig', newline='') as f:\n" +
                             "    rows = list(csv.reader(f, strict=True))\n" +
                             "print(json.dumps([len(rows), rows[1][5], rows[2][5]]))");
        psi.ArgumentList.Add(Path.Combine(dir, "crisis.csv"));
        using var p = Process.Start(psi)!;
        // Output is read before waiting for the exit, because a child blocked on a full pipe would
        // never end.
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, error);
        // json.dumps writes non-ASCII letters as escapes by default, so the accents survive
        // whatever encoding the pipe uses.
        var got = System.Text.Json.JsonSerializer.Deserialize<System.Text.Json.JsonElement>(output);
        Assert.Equal(3, got[0].GetInt32());
        Assert.Equal(Comentario, got[1].GetString());
        Assert.Equal("'=HYPERLINK(\"http://x\")", got[2].GetString());
    }
}
