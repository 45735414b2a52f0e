/*
 * Checks RecordStore against two independent answers: a plain decode of the bytes now on disk, and
 * a line-by-line test with the probes. Random odd files cover decoding and selection, while the
 * remaining tests cover appends, rewrites, deletions and edits made behind the store's back. Tests
 * that look for stale data first read or select through the store, so that it holds a copy, and
 * then change the file. The store, its log and the temporary folder belong to one test case,
 * because xUnit builds a new instance for each.
 */
using System.Text;
using Halvora.Platform;
using Halvora.Store;
using Xunit;

namespace Halvora.Tests.Store;

// The store keeps a decoded, indexed copy of each record file; these check that it always answers what the
// file holds now and what testing every line with the probes would answer.
public sealed class RecordCopyTests : IDisposable
{
    const string Archivo = "registroCrisis";
    static readonly UTF8Encoding Utf8 = new(false);

    readonly DirectoryInfo root = Directory.CreateTempSubdirectory("halvora-copy-");
    readonly DebugLog log = new(null);
    readonly RecordStore store;

    public RecordCopyTests() => store = new RecordStore(Path.Combine(root.FullName, "data"), log);

    public void Dispose() => root.Delete(recursive: true);

    string Ruta => store.PathFor(Archivo);

    /// <summary>
    /// Builds a complete record in which anioPeriodo and idMesPeriodo stand beside anio and idMes,
    /// so a match on part of a key would show. The filler goes in unescaped and must not contain
    /// quotes, backslashes or line breaks.
    /// </summary>
    static string Linea(int dia, int mes, string anio, string relleno = "") =>
        "{\"nombreEvento\":\"Crisis: Focal\",\"comentario\":\"" + relleno + "\",\"anio\":\"" + anio + "\",\"anioPeriodo\":\"N/A\",\"hora\":\"10:30\",\"idDia\":" + dia +
        ",\"idMes\":" + mes + ",\"idMesPeriodo\":-1,\"idTipo\":2}";

    // What the store did before it kept copies: decode the whole file, then split on \n, \r\n and a lone \r.
    static List<string> Referencia(byte[] bytes)
    {
        // GetString does not strip a byte-order mark, so its three bytes are skipped by hand. Only
        // a mark at the very start is dropped; the same character further on stays in the text.
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var text = Utf8.GetString(bytes, skip, bytes.Length - skip);
        var lines = new List<string>();
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\n' && c != '\r') continue;
            lines.Add(text.Substring(start, i - start));
            // Steps over the \n of a \r\n pair, which would otherwise add an empty line: "a\r\nb"
            // gives "a" and "b", while "a\n\nb" gives "a", "" and "b".
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            start = i + 1;
        }
        // A last line without a terminator still counts, but a final terminator adds no empty
        // line: "a\n" is one line.
        if (start < text.Length) lines.Add(text.Substring(start));
        return lines;
    }

    /// <summary>
    /// Mixes ordinary probes with ones that are hard to index: a cut year, a year with a digit too
    /// many, a padded month, numbers outside the calendar and names in another case. Each must
    /// select just what a text test selects.
    /// </summary>
    static readonly string[] Sondas =
    [
        Probes.Year(2024), Probes.Year(2023), Probes.Year("202"), Probes.Year("20245"), Probes.Year(""), Probes.Year(2024) + "\"",
        Probes.MonthIndex(1), Probes.MonthIndex(3), Probes.MonthIndex(10), Probes.MonthIndex(12), Probes.MonthIndex(0), Probes.MonthIndex(-1),
        Probes.MonthIndex(13), "idMes\":03,", Probes.MonthName("Marzo"), Probes.MonthName("Mayo"), Probes.MonthName("marzo"), Probes.MonthName("Mar"),
        Probes.DayIndex(5), "",
    ];

    // Fragments that make look-alike and broken lines: repeated keys, keys run together, cut values, odd numbers.
    static readonly string[] Trozos =
    [
        "{", "}", ",", "\"", ":", "anio\":\"", "anio\":\"2024", "anio\":\"2023\"", "anio\":\"20245\"", "anio\":\"202", "anioPeriodo\":\"2024\"",
        "idMes\":", "idMes\":3,", "idMes\":10,", "idMes\":1", "idMes\":03,", "idMes\":-1,", "idMes\":0,", "idMesPeriodo\":3,", "idMes\":2147483648,",
        "idDia\":", "idDia\":5,", "idDia\":05,", "idDia\":31,", "idDia\":32,", "idDia\":0,", "idDia\":-1,", "idDia\":1", "idDiaPeriodo\":5,",
        "mes\":\"", "mes\":\"Marzo\"", "mes\":\"Marzos", "mes\":\"marzo", "mes\":\"Mayo", "3", "5", "12", "2024", "Marzo", "ñ", "é", "\uFFFD", "😀",
    ];

    static string LineaRara(Random r)
    {
        var sb = new StringBuilder();
        // Gives 0 to 8 fragments, so blank lines occur too. No fragment contains \r or \n, which
        // keeps the result a single line.
        int n = r.Next(0, 9);
        for (int i = 0; i < n; i++) sb.Append(Trozos[r.Next(Trozos.Length)]);
        return sb.ToString();
    }

    // Random lines with every terminator, invalid UTF-8 and, sometimes, a byte-order mark or no final terminator.
    static byte[] ArchivoRaro(Random r, int lineas)
    {
        var ms = new MemoryStream();
        // About one file in four starts with a byte-order mark. With zero lines the file is then
        // the mark alone, or else completely empty.
        if (r.Next(4) == 0) ms.Write([0xEF, 0xBB, 0xBF]);
        for (int i = 0; i < lineas; i++)
        {
            ms.Write(Utf8.GetBytes(LineaRara(r)));
            // 0xC3 and 0xE2 0x82 begin sequences that the terminator cuts short, and 0xFF is never
            // valid UTF-8. The decoder must put U+FFFD in their place without swallowing the line
            // break that follows.
            if (r.Next(6) == 0) ms.Write(r.Next(3) switch { 0 => [0xC3], 1 => [0xE2, 0x82], _ => [0xFF] });
            // Leaves the last line open in about one file in three, so the append that follows
            // meets a file with no final terminator.
            if (i == lineas - 1 && r.Next(3) == 0) break;
            ms.Write(r.Next(3) switch { 0 => "\n"u8, 1 => "\r\n"u8, _ => "\r"u8 });
        }
        return ms.ToArray();
    }

    void SeleccionIgualALasSondas(string contexto)
    {
        // The lines come from the store itself, so this check relies on the caller having compared
        // ReadLines with Referencia first.
        var lineas = store.ReadLines(Archivo);
        foreach (var a in Sondas)
        foreach (var b in Sondas)
        {
            var got = new List<string>();
            var dias = new List<uint>();
            // Fills two parallel lists: dias[i] is the day mask of got[i].
            store.SelectLines(Archivo, a, b, got, dias);
            var want = lineas.Where(l => Probes.Has(l, a) && Probes.Has(l, b)).ToList();
            Assert.True(want.SequenceEqual(got), $"{contexto}: probes [{a}] [{b}]");
            // Bit d of the mask must be set exactly when the line matches the probe for day d. It
            // is a mask and not a day number because a line with repeated keys can match several
            // days; 0 to 31 covers all the bits of a uint.
            for (int i = 0; i < got.Count; i++)
                for (int d = 0; d <= 31; d++)
                    Assert.True(((dias[i] >> d & 1) == 1) == Probes.Has(got[i], Probes.DayIndex(d)), $"{contexto}: day {d} of [{got[i]}]");
        }
    }

    [Fact]
    public void LinesAndIndexMatchTheWholeFileDecodeAndTheProbesOnOddFiles()
    {
        // The fixed seed makes a failure repeatable, and the message gives the round. Adding or
        // moving a call on r changes every file generated after it.
        var r = new Random(12345);
        // File.WriteAllBytes does not create folders, so the folder must exist before the test
        // writes there directly.
        store.EnsureSavesFolder();
        for (int vuelta = 0; vuelta < 60; vuelta++)
        {
            var bytes = ArchivoRaro(r, r.Next(0, 30));
            File.WriteAllBytes(Ruta, bytes);
            Assert.Equal(Referencia(bytes), store.ReadLines(Archivo));
            SeleccionIgualALasSondas($"file {vuelta}");

            // The program's own appends and removals update the copy; it must still agree with a fresh read.
            store.AppendRaw(Archivo, LineaRara(r));
            store.AppendAll(Archivo, [new RecordStoreTests.Evento { anio = "2024", idMes = 3, idDia = 5 }]);
            // The callback receives the current lines and returns the indexes to remove. The empty
            // check is needed because r.Next(0) returns 0, an index that an empty list does not
            // have.
            if (r.Next(2) == 0) store.RemoveLines(Archivo, ls => ls.Count > 0 ? [r.Next(ls.Count)] : [], LineaRara(r));
            var ahora = File.ReadAllBytes(Ruta);
            Assert.Equal(Referencia(ahora), store.ReadLines(Archivo));
            SeleccionIgualALasSondas($"file {vuelta} after writes");
        }
    }

    static readonly string[][] Reescrituras =
    [
        ["\uFEFFa", "b"], // a first line that starts like a byte-order mark
        ["solo \uD800 medio", "ok"], // a lone surrogate is written as a replacement character
        [],
    ];

    /// <summary>
    /// Cases are passed by index because an attribute string cannot carry the lone surrogate used
    /// in one of them.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void ARewriteReadsBackAsTheBytesWritten(int caso)
    {
        var lineas = Reescrituras[caso];
        store.RewriteRaw(Archivo, lineas);
        // The expected value comes from the file and not from the lines passed in, since they can
        // differ: U+FEFF encodes as EF BB BF, which at the start of a file is read as a byte-order
        // mark and dropped.
        Assert.Equal(Referencia(File.ReadAllBytes(Ruta)), store.ReadLines(Archivo));
        // Removes nothing and only appends. In the empty case the new line becomes the first of
        // the file, where its U+FEFF counts as a mark; in the others it follows existing lines and
        // stays as text.
        store.RemoveLines(Archivo, _ => [], appendLine: "\uFEFFc \uDC00");
        Assert.Equal(Referencia(File.ReadAllBytes(Ruta)), store.ReadLines(Archivo));
    }

    static void SetMtime(string path, DateTime utc) => File.SetLastWriteTimeUtc(path, utc);

    // Overwrites bytes in place: the inode and the size stay.
    static void EditarEnSitio(string path, long offset, string texto)
    {
        // FileMode.Open neither truncates nor replaces the file. The text is ASCII, one byte per
        // character, so it overwrites exactly as many bytes as it has characters.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
        fs.Seek(offset, SeekOrigin.Begin);
        fs.Write(Encoding.ASCII.GetBytes(texto));
    }

    public enum Cambio { InicioMismoSegundo, FinMismaHora, OtroArchivoMismaHora }

    [Theory]
    [InlineData(Cambio.InicioMismoSegundo)] // only the nanoseconds tell
    [InlineData(Cambio.FinMismaHora)] // only the last 4 KB tell
    [InlineData(Cambio.OtroArchivoMismaHora)] // only the inode tells
    public void AnOutsideEditOfTheSameSizeIsSeen(Cambio cambio)
    {
        // Long enough that the first line lies outside the last 4 KB.
        var lineas = Enumerable.Range(1, 40).Select(i => Linea(i % 28 + 1, 3, "2024", new string('x', 100))).ToList();
        // Each line is just under 250 bytes, so 40 of them come to nearly 10 KB.
        store.RewriteRaw(Archivo, lineas);
        var hora = new DateTime(2024, 3, 5, 9, 0, 0, DateTimeKind.Utc);
        SetMtime(Ruta, hora);
        // These two selections make the store load its copy before the edit. Without them the
        // later checks would read a fresh file and prove nothing.
        Assert.Equal(40, Seleccion(Probes.Year(2024), Probes.MonthIndex(3)).Count);
        Assert.Empty(Seleccion(Probes.Year(2023), Probes.MonthIndex(3)));

        long largo = new FileInfo(Ruta).Length;
        switch (cambio)
        {
            case Cambio.InicioMismoSegundo:
                // The line is ASCII and opens the file, so its character index is also the byte
                // offset.
                EditarEnSitio(Ruta, lineas[0].IndexOf("2024", StringComparison.Ordinal), "2023");
                SetMtime(Ruta, hora.AddTicks(10)); // one microsecond later, same second
                break;
            case Cambio.FinMismaHora:
                // Works back from the end: the length less one terminator byte and less the last
                // line gives where that line starts, and the index of its year is added.
                EditarEnSitio(Ruta, largo - 1 - lineas[^1].Length + lineas[^1].IndexOf("2024", StringComparison.Ordinal), "2023");
                SetMtime(Ruta, hora);
                break;
            case Cambio.OtroArchivoMismaHora:
                var otra = Ruta + ".otro";
                var bytes = File.ReadAllBytes(Ruta);
                // Decoding as ASCII gives one character per byte, so p can be used as an index
                // into bytes.
                int p = Encoding.ASCII.GetString(bytes).IndexOf("2024", StringComparison.Ordinal);
                Encoding.ASCII.GetBytes("2023").CopyTo(bytes, p);
                File.WriteAllBytes(otra, bytes);
                SetMtime(otra, hora);
                // The replacement is finished, with its time already set, before it takes over the
                // name. Size and time therefore match the old file, and the edit lies in the first
                // line, outside the tail.
                File.Move(otra, Ruta, overwrite: true);
                break;
        }
        // Confirms that the edit really was hard to see: same length and same whole second. If
        // either differed, the test would pass for the wrong reason.
        Assert.Equal(largo, new FileInfo(Ruta).Length);
        Assert.Equal(hora.Ticks / TimeSpan.TicksPerSecond, File.GetLastWriteTimeUtc(Ruta).Ticks / TimeSpan.TicksPerSecond);

        // One record moved from 2024 to 2023, leaving 39 of the 40. A stale index would still
        // answer 0 and 40.
        Assert.Single(Seleccion(Probes.Year(2023), Probes.MonthIndex(3)));
        Assert.Equal(39, Seleccion(Probes.Year(2024), Probes.MonthIndex(3)).Count);
        Assert.Equal(Referencia(File.ReadAllBytes(Ruta)), store.ReadLines(Archivo));
    }

    List<string> Seleccion(string a, string b)
    {
        var l = new List<string>();
        store.SelectLines(Archivo, a, b, l);
        return l;
    }

    [Fact]
    public void AnAppendByTheProgramShowsInTheIndexAndOneByAnotherProgramToo()
    {
        store.Append(Archivo, new RecordStoreTests.Evento { anio = "2024", idMes = 3, idDia = 5 });
        Assert.Single(Seleccion(Probes.Year(2024), Probes.MonthIndex(3)));
        long version = store.ContentVersion(Archivo);

        store.AppendRaw(Archivo, Linea(6, 3, "2024"));
        var marzo = new List<string>();
        var dias = new List<uint>();
        store.SelectLines(Archivo, Probes.Year(2024), Probes.MonthIndex(3), marzo, dias);
        Assert.Equal(2, marzo.Count);
        // The second match is the record for day 6, so its mask is 1 << 6 = 64.
        Assert.Equal(1u << 6, dias[1]);
        Assert.NotEqual(version, store.ContentVersion(Archivo));

        // Another store on the folder (a second program) appends: ours is no longer the file's copy.
        new RecordStore(store.DataDir, log).AppendRaw(Archivo, Linea(7, 3, "2024"));
        // This append lands after a line our store did not write. Adding only day 8 to the old
        // copy would give three matches; the file has four, for days 5, 6, 7 and 8.
        store.AppendRaw(Archivo, Linea(8, 3, "2024"));
        Assert.Equal(4, Seleccion(Probes.Year(2024), Probes.MonthIndex(3)).Count);
        Assert.Equal(Referencia(File.ReadAllBytes(Ruta)), store.ReadLines(Archivo));
    }

    [Fact]
    public void ADamagedLineIsKeptAndSkippedAsBeforeAndAFileDeletedOutsideReadsAsEmpty()
    {
        store.Append(Archivo, new RecordStoreTests.Evento { anio = "2024", idMes = 3, idDia = 5 });
        // Cut off inside the hour, after complete year and month keys. Selection works on text and
        // still counts it, giving 3, while Read cannot parse it and returns 2.
        store.AppendRaw(Archivo, "{\"anio\":\"2024\",\"idDia\":5,\"idMes\":3,\"hora\":\"08");
        store.AppendRaw(Archivo, Linea(9, 3, "2024"));
        Assert.Equal(3, Seleccion(Probes.Year(2024), Probes.MonthIndex(3)).Count);
        Assert.Equal(2, store.Read<RecordStoreTests.Evento>(Archivo).Count);
        // The log entry carries the path and a line number counted from 1, so the second line is
        // reported as 2.
        Assert.Single(log.Lines, l => l.StartsWith("línea dañada " + Ruta + ":2:"));

        File.Delete(Ruta);
        Assert.Empty(store.ReadLines(Archivo));
        Assert.Empty(Seleccion(Probes.Year(2024), Probes.MonthIndex(3)));
        // Zero is the version of a file that does not exist.
        Assert.Equal(0, store.ContentVersion(Archivo));
        // The append creates the file again, and the three lines of the deleted one must not
        // return with it.
        store.AppendRaw(Archivo, Linea(1, 3, "2024"));
        Assert.Single(store.ReadLines(Archivo));
    }

    [Fact]
    public void AViewHandedOutKeepsItsLinesWhileTheFileGrows()
    {
        store.AppendRaw(Archivo, "a");
        var antes = store.ReadLines(Archivo);
        // The view has one line, so the body runs once. A view that saw its own growth would never
        // reach its end.
        foreach (var _ in antes) store.AppendRaw(Archivo, "b"); // appending while walking a view must not break the walk
        Assert.Equal(["a"], antes);
        Assert.Equal(["a", "b"], store.ReadLines(Archivo));
    }

    /// <summary>
    /// Declares just two of the keys that Linea writes; the parser ignores the others.
    /// </summary>
    public sealed class Comentario
    {
        public string comentario = "";
        public int idDia;
    }

    [Fact]
    public void ParsedRecordsFollowTheProgramsAppendsAndAnOutsideEditOfTheSameSize()
    {
        store.AppendRaw(Archivo, Linea(1, 3, "2024", "a"));
        store.AppendRaw(Archivo, "{roto");
        Assert.Equal(new[] { "a" }, store.Read<Comentario>(Archivo).Select(x => x.rec.comentario));
        // Appends between two reads, so the records already parsed must gain "b". The single log
        // entry checked below shows that the damaged line was not reported again.
        store.AppendRaw(Archivo, Linea(2, 3, "2024", "b"));
        Assert.Equal(new[] { "a", "b" }, store.Read<Comentario>(Archivo).Select(x => x.rec.comentario));
        // The damaged line is reported once per version of the file, not on every look.
        Assert.Single(log.Lines, l => l.StartsWith("línea dañada", StringComparison.Ordinal));

        // Same size, same second: another program changed one letter of each record.
        var antes = File.GetLastWriteTimeUtc(Ruta);
        // The quotes in the search text limit the replacement to whole values, leaving the letters
        // inside keys alone. Utf8 writes no byte-order mark, so the size stays the same.
        File.WriteAllText(Ruta, File.ReadAllText(Ruta, Utf8).Replace("\"a\"", "\"x\"").Replace("\"b\"", "\"y\""), Utf8);
        File.SetLastWriteTimeUtc(Ruta, antes);
        Assert.Equal(new[] { "x", "y" }, store.Read<Comentario>(Archivo).Select(x => x.rec.comentario));

        // Every field comes from the new content, and a file deleted outside reads as empty.
        Assert.Equal(new[] { 1, 2 }, store.Read<Comentario>(Archivo).Select(x => x.rec.idDia));
        File.Delete(Ruta);
        Assert.Empty(store.Read<Comentario>(Archivo));
    }
}
