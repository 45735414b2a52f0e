/*
 * Checks on real files how RecordStore keeps one JSON record per line in data/saves, and how the
 * Probes texts pick lines out of serialized records. xUnit builds a new instance for each test
 * case, so each case starts with its own temporary root, an empty log and a data folder that does
 * not exist yet, and Dispose removes the root afterwards. Most tests write through the store and
 * check with plain File calls, or prepare bytes by hand and read them through the store, so a
 * mistake shared by its writer and reader still shows. Refused paths and damaged lines are counted
 * through the log the store was given.
 */
using System.Text;
using Halvora.Platform;
using Halvora.Store;
using Xunit;

namespace Halvora.Tests.Store;

public sealed class RecordStoreTests : IDisposable
{
    /// <summary>
    /// The full record shape. Its initial values matter: a field missing from a line keeps the
    /// value given here after reading, so idHora and idMinutos stay -1 and the strings stay empty
    /// rather than null.
    /// </summary>
    public class Evento
    {
        public string nombreEvento = "";
        public string informacion = "";
        public string hora = "";
        public int idDia;
        public int idMes;
        public string anio = "";
        public int idHora = -1;
        public int idMinutos = -1;
        public int idTipo;
        public string anioPeriodo = "";
        public string comentario = "";
    }

    // A reader that only needs a few of the writer's fields, plus one the writer never has.
    public class EventoParcial
    {
        public int idDia;
        public string nombreEvento = "";
        /// <summary>
        /// The initial values here and below differ from null and 0 on purpose, so a reader that
        /// reset absent fields to the type's default would be noticed.
        /// </summary>
        public string soloLector = "inicial";
        public int soloLectorN = 42;
    }

    /// <summary>
    /// The data folder sits one level below this root, so tests can put files and folders outside
    /// the data folder that are still removed at the end.
    /// </summary>
    readonly DirectoryInfo root = Directory.CreateTempSubdirectory("halvora-store-");
    readonly DebugLog log = new(null);
    readonly RecordStore store;

    public RecordStoreTests()
    {
        // Only the path is handed over. The folder must not be created here, because the tests for
        // missing folders expect saves to appear with the first write or with EnsureSavesFolder.
        store = new RecordStore(Path.Combine(root.FullName, "data"), log);
    }

    /// <summary>
    /// The delete must be recursive, since a non-empty directory cannot be removed otherwise.
    /// </summary>
    public void Dispose() => root.Delete(recursive: true);

    /// <summary>
    /// Builds the path without asking PathFor, so the store's choice of folder and extension is
    /// checked against an independent value.
    /// </summary>
    string SavesFile(string baseName) => Path.Combine(root.FullName, "data", "saves", baseName + ".json");

    /// <summary>
    /// Equal arguments give equal serialized text, which lets tests rebuild an expected line
    /// instead of keeping the one they wrote. idHora and idMinutos stay at -1 and anioPeriodo stays
    /// empty.
    /// </summary>
    static Evento Crisis(int dia, int mes, string anio, string comentario = "") => new()
    {
        nombreEvento = "Crisis", informacion = "Tónica", hora = "08:05",
        idDia = dia, idMes = mes, anio = anio, idTipo = 2, comentario = comentario,
    };

    /// <summary>
    /// The trailing slash given to the constructor must be dropped, otherwise paths put together
    /// from DataDir would contain a double slash and fail comparisons of text.
    /// </summary>
    [Fact]
    public void PathFor_IsPlainConcatenationUnderSaves()
    {
        var withSlash = new RecordStore(Path.Combine(root.FullName, "data") + "/", log);

        Assert.Equal(Path.Combine(root.FullName, "data"), withSlash.DataDir);
        Assert.Equal(withSlash.DataDir + "/saves/registroCrisis.json", withSlash.PathFor("registroCrisis"));
    }

    /// <summary>
    /// A base name must be a single plain file name. The backslash is refused even where the
    /// platform treats it as an ordinary character, and two dots are refused at the end of a name
    /// too, not just as a whole segment.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../fuera")]
    [InlineData("a/b")]
    [InlineData("/abs")]
    [InlineData("a\\b")]
    [InlineData("x..")]
    public void PathFor_RejectsNamesThatCouldLeaveSaves(string baseName)
    {
        Assert.Throws<ArgumentException>(() => store.PathFor(baseName));
    }

    [Fact]
    public void Append_CreatesFolderAndFileWithExactlyOneLine()
    {
        Assert.False(store.SavesFolderExists());
        var rec = Crisis(15, 3, "2024");

        store.Append("registroCrisis", rec);

        Assert.True(store.SavesFolderExists());
        Assert.True(store.FileExists("registroCrisis"));
        // Comparing bytes rather than text also catches a byte-order mark, a CRLF ending or an
        // extra blank line.
        var bytes = File.ReadAllBytes(SavesFile("registroCrisis"));
        Assert.Equal(Encoding.UTF8.GetBytes(RecordJson.Serialize(rec) + "\n"), bytes);
    }

    [Fact]
    public void Append_KeepsOrderAndRoundTripsEscapedComments()
    {
        // Holds a quote, LF, backslash, CR and tab. Serializing has to escape the breaks, because
        // a raw one would split the record over several lines of the file.
        var tricky = "dijo \"ay\"\ncon \\ barra\r\ty acentos: Información";
        store.Append("registroCrisis", Crisis(1, 1, "2024", tricky));
        store.AppendRaw("registroCrisis", "{\"nombreEvento\":\"crudo\"}");
        store.Append("registroCrisis", Crisis(2, 1, "2024"));

        // Three records give four pieces: the last LF leaves an empty piece behind it. A fifth
        // would mean that a break inside the comment reached the file unescaped.
        var lines = File.ReadAllText(SavesFile("registroCrisis")).Split('\n');
        Assert.Equal(4, lines.Length);
        Assert.Equal("", lines[3]);

        var read = store.Read<Evento>("registroCrisis");
        // The raw line has no comentario, so its record shows the initial empty string instead of
        // being skipped.
        Assert.Equal(new[] { tricky, "", "" }, read.Select(r => r.rec.comentario));
        Assert.Equal(new[] { "Crisis", "crudo", "Crisis" }, read.Select(r => r.rec.nombreEvento));
        Assert.Equal("{\"nombreEvento\":\"crudo\"}", read[1].raw);
    }

    /// <summary>
    /// The existing content is an empty file, a record with no ending, and a record ended by a lone
    /// CR. The new record must start on its own line in each case, so the count is 1 for the empty
    /// file and 2 for the others.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"nombreEvento\":\"sin fin\"}")]
    [InlineData("{\"nombreEvento\":\"cr\"}\r")]
    public void Append_NeverMergesWithALastLineLackingItsLineFeed(string existing)
    {
        store.EnsureSavesFolder();
        File.WriteAllText(SavesFile("x"), existing);

        store.Append("x", Crisis(3, 4, "2024"));

        var lines = store.ReadLines("x");
        Assert.Equal(existing.Length == 0 ? 1 : 2, lines.Count);
        Assert.Equal(RecordJson.Serialize(Crisis(3, 4, "2024")), lines[^1]);
        Assert.EndsWith("}\n", File.ReadAllText(SavesFile("x")));
        // The missing ending may be supplied only where it is needed; an unconditional LF before
        // each record would leave blank lines.
        Assert.DoesNotContain("\n\n", File.ReadAllText(SavesFile("x")));
    }

    /// <summary>
    /// A raw line holding a break would be read back as two lines, so it is refused with an
    /// exception. A lone CR counts as a break too, since ReadLines splits on it.
    /// </summary>
    [Fact]
    public void AppendRaw_RejectsLineBreaksAndLeavesFileAlone()
    {
        store.AppendRaw("x", "{}");
        Assert.Throws<ArgumentException>(() => store.AppendRaw("x", "{}\n{}"));
        Assert.Throws<ArgumentException>(() => store.RewriteRaw("x", ["{}", "a\rb"]));
        Assert.Equal("{}\n", File.ReadAllText(SavesFile("x")));
    }

    /// <summary>
    /// CRLF has to count as one break, or empty strings would appear between the letters. The
    /// fourth case has no ending after c and still yields it; the fifth starts with a byte-order
    /// mark that must not stick to the a.
    /// </summary>
    [Theory]
    [InlineData("a\nb\nc\n")]
    [InlineData("a\r\nb\r\nc\r\n")]
    [InlineData("a\rb\rc\r")]
    [InlineData("a\nb\r\nc")]
    [InlineData("\uFEFFa\rb\nc")]
    public void ReadLines_SplitsOnLfCrlfAndLoneCr(string content)
    {
        store.EnsureSavesFolder();
        File.WriteAllBytes(SavesFile("x"), Encoding.UTF8.GetBytes(content));

        Assert.Equal(new[] { "a", "b", "c" }, store.ReadLines("x"));
    }

    [Fact]
    public void ReadLines_KeepsInnerEmptyLinesAndEmptyFileHasNone()
    {
        store.EnsureSavesFolder();
        // The CRLF directly after the first LF ends an empty line. It is kept, so positions in the
        // list still match lines of the file, while the final LF does not open a further line.
        File.WriteAllText(SavesFile("x"), "a\n\r\nb\n");
        File.WriteAllText(SavesFile("vacio"), "");

        Assert.Equal(new[] { "a", "", "b" }, store.ReadLines("x"));
        Assert.Empty(store.ReadLines("vacio"));
        Assert.Empty(store.Read<Evento>("vacio"));
    }

    /// <summary>
    /// Reading must leave the disk untouched. The first half runs with no saves folder, the second
    /// with the folder but no file, and both count as having no records.
    /// </summary>
    [Fact]
    public void Read_MissingFolderOrFileMeansNoRecordsAndCreatesNothing()
    {
        Assert.Empty(store.ReadLines("registroCrisis"));
        Assert.Empty(store.Read<Evento>("registroCrisis"));
        Assert.False(store.FileExists("registroCrisis"));
        Assert.False(store.SavesFolderExists());

        store.EnsureSavesFolder();
        Assert.Empty(store.Read<Evento>("registroCrisis"));
        Assert.False(store.FileExists("registroCrisis"));
    }

    [Fact]
    public void Read_SkipsDamagedLineAndLogsFileAndLineNumber()
    {
        store.Append("registroCrisis", Crisis(1, 2, "2024"));
        store.AppendRaw("registroCrisis", "{\"nombreEvento\":\"roto");
        store.AppendRaw("registroCrisis", "{\"idDia\":\"5\"}");
        store.Append("registroCrisis", Crisis(4, 2, "2024"));

        var read = store.Read<Evento>("registroCrisis");

        Assert.Equal(new[] { 1, 4 }, read.Select(r => r.rec.idDia));
        var path = store.PathFor("registroCrisis");
        // Read is called once in this test because each pass over a damaged line is expected to
        // log it; the two bad lines give two messages, numbered from 1.
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains(path + ":2", log.Lines[0]);
        Assert.Contains(path + ":3", log.Lines[1]);
    }

    /// <summary>
    /// Fields the reader lacks are ignored and fields the line lacks keep their initial values, so
    /// neither difference makes a line count as damaged.
    /// </summary>
    [Fact]
    public void Read_WithSubsetOrExtraFieldsReadsEveryLine()
    {
        store.Append("registroCrisis", Crisis(7, 5, "2024"));
        store.Append("registroCrisis", Crisis(8, 6, "2025"));

        var read = store.Read<EventoParcial>("registroCrisis");

        Assert.Equal(2, read.Count);
        Assert.Equal(new[] { 7, 8 }, read.Select(r => r.rec.idDia));
        Assert.All(read, r => Assert.Equal("Crisis", r.rec.nombreEvento));
        Assert.All(read, r => Assert.Equal(("inicial", 42), (r.rec.soloLector, r.rec.soloLectorN)));
    }

    /// <summary>
    /// An empty list given to RewriteRaw leaves a file of zero length, whereas RewriteRecords given
    /// an empty list removes the file. Callers that check FileExists depend on which of the two was
    /// used.
    /// </summary>
    [Fact]
    public void RewriteRaw_OfOnlyRecordLeavesExistingEmptyFile()
    {
        store.Append("Recordatorios", Crisis(1, 1, "2024"));
        var lines = store.ReadLines("Recordatorios").ToList();
        lines.RemoveAt(0);

        store.RewriteRaw("Recordatorios", lines);

        Assert.True(store.FileExists("Recordatorios"));
        Assert.Equal(0, new FileInfo(SavesFile("Recordatorios")).Length);
        Assert.Empty(store.Read<Evento>("Recordatorios"));
    }

    [Fact]
    public void RewriteRecords_OfOnlyRecordLeavesNoFile()
    {
        store.Append("registroCrisis", Crisis(1, 1, "2024"));
        var recs = store.Read<Evento>("registroCrisis").Select(r => (object)r.rec).ToList();
        recs.Clear();

        store.RewriteRecords("registroCrisis", recs);

        Assert.False(store.FileExists("registroCrisis"));
        Assert.Empty(store.Read<Evento>("registroCrisis"));
        // With the file already gone, an empty list is accepted again and must not bring the file
        // back.
        store.RewriteRecords("registroCrisis", []);
        Assert.False(store.FileExists("registroCrisis"));
    }

    /// <summary>
    /// What is kept is the text inside each line, such as the spaces around the colon. The endings
    /// are not: the first line's CRLF becomes LF, and the last line gains an LF it did not have.
    /// </summary>
    [Fact]
    public void RewriteRaw_KeepsRemainingLinesByteForByte()
    {
        store.EnsureSavesFolder();
        File.WriteAllText(SavesFile("x"), "{ \"a\" : 1 }\r\n{\"b\":\"é\"}\n{\"c\":3}");
        var lines = store.ReadLines("x").ToList();
        lines.RemoveAt(1);

        store.RewriteRaw("x", lines);

        Assert.Equal("{ \"a\" : 1 }\n{\"c\":3}\n", File.ReadAllText(SavesFile("x")));
        // The folder may hold nothing but the record file, so a rewrite that goes through a
        // temporary file has to clear it away.
        Assert.Equal(new[] { "x.json" }, Directory.GetFiles(Path.GetDirectoryName(SavesFile("x"))!).Select(Path.GetFileName));
    }

    /// <summary>
    /// Unlike RewriteRaw, going through typed records normalises a line: the spaces and the unknown
    /// field ajeno disappear, and fields absent from the line are written with their initial
    /// values. The list is reversed first, so the order must come from it and not from the old
    /// file.
    /// </summary>
    [Fact]
    public void RewriteRecords_WritesCanonicalFormInListOrder()
    {
        store.EnsureSavesFolder();
        File.WriteAllText(SavesFile("registroCrisis"),
            "{ \"idDia\" : 9 , \"nombreEvento\":\"Crisis\", \"ajeno\": [1] }\n" + RecordJson.Serialize(Crisis(2, 2, "2024")) + "\n");
        var recs = store.Read<Evento>("registroCrisis").Select(r => r.rec).Reverse().Cast<object>().ToList();

        store.RewriteRecords("registroCrisis", recs);

        var expected = RecordJson.Serialize(Crisis(2, 2, "2024")) + "\n"
                     + RecordJson.Serialize(new Evento { idDia = 9, nombreEvento = "Crisis" }) + "\n";
        Assert.Equal(expected, File.ReadAllText(SavesFile("registroCrisis")));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SavesFile("registroCrisis"))!));
    }

    /// <summary>
    /// Covers the three ways of writing: append, raw rewrite and record rewrite. A byte-order mark
    /// would put 0xEF before the brace, and 0xC3 0xB1 is ñ in UTF-8, so finding it shows the letter
    /// was not written as an escape.
    /// </summary>
    [Fact]
    public void Writes_UseUtf8WithoutBom()
    {
        store.Append("a", new Evento { comentario = "ñ" });
        store.RewriteRaw("b", ["{\"comentario\":\"ñ\"}"]);
        store.RewriteRecords("c", [new Evento { comentario = "ñ" }]);

        foreach (var name in new[] { "a", "b", "c" })
        {
            var bytes = File.ReadAllBytes(SavesFile(name));
            Assert.Equal((byte)'{', bytes[0]);
            Assert.True(bytes.AsSpan().IndexOf(new byte[] { 0xC3, 0xB1 }) > 0);
        }
    }

    /// <summary>
    /// A bare name means a record file in saves, while a name with a leading slash is taken
    /// relative to the data folder. An absent file, even in an absent folder, is neither an error
    /// nor worth a log line.
    /// </summary>
    [Fact]
    public void DeleteFile_AcceptsBaseNameOrRelativePathAndIgnoresAbsentFiles()
    {
        store.Append("uno", new Evento());
        store.Append("diaJson", new Evento());

        store.DeleteFile("uno");
        store.DeleteFile("/saves/diaJson.json");
        store.DeleteFile("nunca");
        store.DeleteFile("/carpeta/que/no/existe.json");

        Assert.False(store.FileExists("uno"));
        Assert.False(store.FileExists("diaJson"));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The paths climb out of the data folder. In the last one saves/.. returns to data, data/..
    /// enters and leaves a data folder inside it, and the final .. reaches the root, where the file
    /// lies.
    /// </summary>
    [Theory]
    [InlineData("/../fuera.txt")]
    [InlineData("/saves/../../fuera.txt")]
    [InlineData("../fuera.txt")]
    [InlineData("/saves/../data/../../fuera.txt")]
    public void DeleteFile_RefusesPathsOutsideDataDir(string path)
    {
        var outside = Path.Combine(root.FullName, "fuera.txt");
        File.WriteAllText(outside, "no tocar");

        store.DeleteFile(path);

        Assert.True(File.Exists(outside));
        // Each method refuses in its own way: DeleteFile logs and returns, RelativeFileExists
        // answers false although the file exists, and Resolve throws. The log is counted before
        // the last two are called.
        Assert.Single(log.Lines);
        Assert.False(store.RelativeFileExists(path));
        Assert.Throws<ArgumentException>(() => store.Resolve(path));
    }

    // The installed program sits beside the data in the default folder: it is never read, written or deleted as data.
    [Theory]
    [InlineData("/app/Halvora.dll", true)]
    [InlineData("/saves/../app/Halvora.dll", true)]
    [InlineData("/app.viejo.Ab12Cd/Halvora.dll", true)]
    [InlineData("/apps/notas.txt", false)]
    [InlineData("/saves/app.json", false)]
    public void TheInstalledProgramFolderIsNotData(string path, bool refused)
    {
        var full = store.DataDir + path;
        // GetFullPath collapses the dots first, so for /saves/../app the folder created is app
        // under the data folder.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(full))!);
        File.WriteAllText(full, "programa");

        store.DeleteFile(path);
        store.DeleteFolder(Path.GetDirectoryName(path)!);

        Assert.Equal(refused, File.Exists(full));
        // A refused path logs twice, once for the file and once for its folder. In the accepted
        // cases both deletions go through silently; /apps merely begins with the same letters as
        // /app.
        Assert.Equal(refused ? 2 : 0, log.Lines.Count(l => l.Contains("programa instalado")));
        if (refused) Assert.Throws<ArgumentException>(() => store.Resolve(path));
    }

    /// <summary>
    /// The second call for imageFotos finds nothing and stays silent. The three log lines come from
    /// the data folder itself, named as / and as /saves/.., and from data2, whose full path begins
    /// with the text of the data folder's path without lying inside it.
    /// </summary>
    [Fact]
    public void DeleteFolder_RemovesContentButNeverDataDirOrOutside()
    {
        var fotos = Path.Combine(store.DataDir, "imageFotos", "sub");
        Directory.CreateDirectory(fotos);
        File.WriteAllText(Path.Combine(fotos, "screenshot_1.jpg"), "x");
        store.Append("registroCrisis", new Evento());
        var sibling = Directory.CreateDirectory(Path.Combine(root.FullName, "data2"));

        store.DeleteFolder("/imageFotos");
        store.DeleteFolder("/imageFotos");
        store.DeleteFolder("/");
        store.DeleteFolder("/saves/..");
        store.DeleteFolder("/../data2");

        Assert.False(Directory.Exists(Path.Combine(store.DataDir, "imageFotos")));
        Assert.True(store.FileExists("registroCrisis"));
        Assert.True(sibling.Exists);
        Assert.Equal(3, log.Lines.Count);
    }

    /// <summary>
    /// Dots are accepted as long as the path ends up inside the data folder. A folder such as
    /// /saves does not count as a file.
    /// </summary>
    [Fact]
    public void Resolve_AndRelativeFileExists_StayInsideDataDir()
    {
        store.Append("registroCrisis", new Evento());

        Assert.Equal(store.DataDir + "/saves/registroCrisis.json", store.Resolve("/saves/registroCrisis.json"));
        Assert.True(store.RelativeFileExists("/saves/registroCrisis.json"));
        Assert.True(store.RelativeFileExists("/saves/../saves/registroCrisis.json"));
        Assert.False(store.RelativeFileExists("/saves"));
        Assert.False(store.RelativeFileExists("/saves/otro.json"));
    }

    /// <summary>
    /// Month 1 must not match 10, 11 or 12, which start with the same digit, and month 2 must match
    /// neither 12 nor 20. The expected index is the position of the one right line.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 10, 11, 12, 1 }, 3)]
    [InlineData(2, new[] { 12, 2, 20 }, 1)]
    public void MonthIndexProbe_MatchesOnlyThatMonth(int month, int[] months, int expectedIndex)
    {
        var lines = months.Select(m => RecordJson.Serialize(Crisis(5, m, "2024"))).ToList();

        var hits = lines.Select((l, i) => (l, i)).Where(x => Probes.Has(x.l, Probes.MonthIndex(month))).Select(x => x.i);

        Assert.Equal(new[] { expectedIndex }, hits);
    }

    [Fact]
    public void DayIndexProbe_ForDay3SkipsDays30And31()
    {
        var lines = new[] { 30, 3, 31, 13 }.Select(d => RecordJson.Serialize(Crisis(d, 1, "2024"))).ToList();

        Assert.Equal(new[] { false, true, false, false }, lines.Select(l => Probes.Has(l, Probes.DayIndex(3))));
        // The colon and the comma fence the number in: 13 fails after the colon and 30 fails at
        // the comma. The comma also means that idDia must not be the last field of a record.
        Assert.Equal("idDia\":3,", Probes.DayIndex(3));
    }

    /// <summary>
    /// The second record has 2024 in anioPeriodo but 2023 in anio, so only the probe for 2023 may
    /// find it. The year can be given as a number or as text.
    /// </summary>
    [Fact]
    public void YearProbe_IgnoresAnioPeriodo()
    {
        var match = Crisis(1, 1, "2024");
        var periodOnly = Crisis(1, 1, "2023");
        periodOnly.anioPeriodo = "2024";

        Assert.True(Probes.Has(RecordJson.Serialize(match), Probes.Year(2024)));
        Assert.False(Probes.Has(RecordJson.Serialize(periodOnly), Probes.Year(2024)));
        Assert.True(Probes.Has(RecordJson.Serialize(periodOnly), Probes.Year("2023")));
    }

    /// <summary>
    /// Callers must pass the month spelled as it is stored, capital included. Mayo shares its first
    /// two letters with Marzo and must still miss.
    /// </summary>
    [Fact]
    public void MonthNameProbe_IsCaseSensitivePrefixOfMes()
    {
        var line = "{\"nombreEvento\":\"Cita\",\"mes\":\"Marzo\",\"idDia\":4,\"idTipo\":1}";

        Assert.True(Probes.Has(line, Probes.MonthName("Marzo")));
        Assert.False(Probes.Has(line, Probes.MonthName("marzo")));
        Assert.False(Probes.Has(line, Probes.MonthName("Mayo")));
    }

    // Whatever the line ends, byte-order mark or damage around it, taking lines out and putting them back
    // in the order they were taken gives the file's bytes again.
    [Theory]
    [InlineData("a\r\nb\nc", new[] { 1 })]
    [InlineData("a\r\nb\nc", new[] { 2 })]
    [InlineData("a\r\nb\nc", new[] { 0, 2 })]
    [InlineData("\uFEFFsolo\r\n", new[] { 0 })]
    [InlineData("{rota\n\nx\ry\n", new[] { 0, 3 })]
    public void LinesTakenOutComeBackByteForByte(string contenido, int[] quitar)
    {
        var path = SavesFile("f");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // This encoder adds no byte-order mark of its own, so the only mark in the file is the one
        // spelled out in the fourth case.
        var bytes = new System.Text.UTF8Encoding(false).GetBytes(contenido);
        File.WriteAllBytes(path, bytes);
        var taken = new List<RemovedLine>();
        // The callback returns zero-based line positions, and the result is the number of lines
        // removed. With deleteWhenEmpty the file may vanish when its only line goes, which is why
        // the next check accepts a missing file.
        Assert.Equal(quitar.Length, store.RemoveLines("f", _ => quitar, deleteWhenEmpty: true, taken: taken));
        // Without this check, a removal that did nothing would let the comparison after restoring
        // pass.
        Assert.NotEqual(bytes, File.Exists(path) ? File.ReadAllBytes(path) : []);
        foreach (var l in taken) store.RestoreLine("f", l);
        Assert.Equal(bytes, File.ReadAllBytes(path));
        // The store's own copy follows the file: a fresh store reads the same lines.
        Assert.Equal(new RecordStore(store.DataDir, log).ReadLines("f"), store.ReadLines("f"));
    }

    [Fact]
    public void ALinePutBackAfterTheFileChangedGoesBackAmongTheLinesAroundItAndKeepsTheirBytes()
    {
        var path = SavesFile("f");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "a\nb\nc\n");
        var taken = new List<RemovedLine>();
        // Takes out b, then d is appended, so the file is no longer the one b was taken from.
        // Restoring has to find the place between a and c and leave d at the end.
        store.RemoveLines("f", _ => [1], taken: taken);
        store.AppendRaw("f", "d");
        store.RestoreLine("f", Assert.Single(taken));
        Assert.Equal("a\nb\nc\nd\n", File.ReadAllText(path));
        Assert.Equal(new[] { "a", "b", "c", "d" }, store.ReadLines("f"));
    }
}
