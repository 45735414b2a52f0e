/*
 * Checks the backup's whole round trip on real files: write a zip, open it, then restore it by
 * replacing or by combining. Each test works below its own temporary folder, where Paths gives
 * every named diary a separate root, and Diario fills one with data files and with files that must
 * stay out of a backup. Snapshot and SameFiles compare folders byte for byte before and after. The
 * refusal cases build damaged or foreign zips in memory and run them through the command line,
 * which must leave the diary as it was.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Halvora.Agenda;
using Halvora.Crisis;
using Halvora.Platform;
using Halvora.Reminders;
using Halvora.Store;
using Xunit;

namespace Halvora.Tests.Store;

public class DiaryBackupTests : IDisposable
{
    /// <summary>
    /// A fixed clock makes names and stamps predictable: the zip is called
    /// Halvora-copia-2024-03-05.zip and the manifest's fecha reads 2024-03-05T09:05:00.
    /// </summary>
    static readonly DateTime Hoy = new(2024, 3, 5, 9, 5, 0);
    readonly string root = Directory.CreateTempSubdirectory("halvora-copia-").FullName;
    readonly DebugLog log = new(null);

    public void Dispose()
    {
        // An IOException while cleaning up is ignored, so a leftover temporary folder does not
        // turn a passing test into a failing one.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Different names give diaries that share no files, which lets one test hold both the source
    /// of a backup and the diary it is restored into.
    /// </summary>
    DataPaths Paths(string name = "a") => DataPaths.UnderRoot(Path.Combine(root, name));

    /// <summary>
    /// The month counts from 1 while Meses.Nombres is indexed from 0, so mes 3 reads Nombres[2] and
    /// dia 5 gives the date 5-Marzo-2024. The export tests build their records with this method
    /// too.
    /// </summary>
    internal static DatosCrisis Crisis(int dia, int mes, string anio, string hora, string comentario = "") => new()
    {
        nombreEvento = "Crisis: Focal", fechaCrisis = dia + "-" + Meses.Nombres[mes - 1] + "-" + anio, duracionCrisis = "2 minutos",
        tipoCrisis = "Focal", comentario = comentario, anio = anio, hora = hora, idDia = dia, idMes = mes, anioPeriodo = "N/A",
    };

    static void Put(string path, string text) => Put(path, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Writes the bytes exactly as given, with no line-ending change or added byte-order mark,
    /// because the tests compare files byte for byte.
    /// </summary>
    static void Put(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// A used diary: every kind of data file, with bytes a rewrite would not make (a CRLF, a damaged line, no
    /// final line feed, a byte-order mark), beside what is no data: locks, the log, the scratch file, the installed program.
    /// Returns the data files' paths relative to the root folder.
    /// </summary>
    static string[] Diario(DataPaths p)
    {
        var d = p.DataDir;
        Put(d + "/saves/registroCrisis.json", RecordJson.Serialize(Crisis(10, 1, "2024", "8:30", "tras dormir mal")) + "\r\n{dañada\n"
                                              + RecordJson.Serialize(Crisis(2, 3, "2024", "22:15")));
        Put(d + "/saves/Recordatorios.json", "\uFEFF" + RecordJson.Serialize(new DatosRecordatorio { nombreEvento = "Aspirina", hora = "8:00",
            idDia = 1, idMes = 3, anio = "2024", idFrecuencia = 1, archivo = "Aspirina_132024_80" }) + "\n");
        Put(d + "/saves/Aspirina_132024_80.json", RecordJson.Serialize(new IdRecordatorios { idNotificacionString = "7", fecha = "5-marzo-2024", hora = "8:0" }) + "\n");
        Put(d + "/saves/Citas.json", RecordJson.Serialize(new DatosCitas { nombreEvento = "Ruiz", dia = "12", mes = "Abril", anio = "2024",
            hora = "10:30", idDia = 12, idMes = 4, notificationId = 77 }) + "\n");
        Put(d + "/saves/TomasRespondidas.json", RecordJson.Serialize(new TomaRespondida { medicamento = "Aspirina",
            momento = "2024-03-05T08:00:00", respuesta = "tomada", respondida = "2024-03-05T08:03:10" }) + "\n");
        Put(p.SettingsFile, "{\n  \"nombre\": \"Lucía\",\n  \"acepto\": 1\n}\n");
        Put(d + "/DataBase/registrosCrisis.txt", "Crisis del 3 de mayo de 2019\r\nAusencia, 10 segundos\r\n");
        Put(d + "/notificaciones/pendientes.json", "{\"nextId\":99,\"pending\":[]}");
        Put(d + "/notificaciones/ultimo_id.txt", "99\n");
        // All of these get the same text, which is no valid record, and none of their paths is in
        // the returned list.
        foreach (var notData in new[] { "/escritura.lock", "/instancia.lock", "/notificador.lock", "/notificaciones/entrega.lock",
                     "/debug.log", "/saves/diaJson.json", "/app/bin/Halvora", "/notificaciones/entregadas.json" })
            Put(d + notData, "no es del diario");
        Put(p.SettingsFile + ".lock", "");
        // The round-trip test compares just the files named here, so a data file added above
        // belongs in this list as well. The settings file lies beside the data folder, hence its
        // path without the data/ prefix.
        return ["data/saves/registroCrisis.json", "data/saves/Recordatorios.json", "data/saves/Aspirina_132024_80.json", "data/saves/Citas.json",
            "data/saves/TomasRespondidas.json", "data/DataBase/registrosCrisis.txt", "settings.json", "data/notificaciones/pendientes.json", "data/notificaciones/ultimo_id.txt"];
    }

    /// <summary>Every file under dir with its bytes.</summary>
    internal static Dictionary<string, byte[]> Snapshot(string dir) =>
        Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllBytes)
            : [];

    internal static void SameFiles(Dictionary<string, byte[]> expected, Dictionary<string, byte[]> actual)
    {
        // Comparing the names first reports a missing or extra file by its name, and makes the
        // lookup by key below certain to succeed.
        Assert.Equal(expected.Keys.Order(), actual.Keys.Order());
        foreach (var (k, v) in expected) Assert.True(v.AsSpan().SequenceEqual(actual[k]), k + " differs");
    }

    [Fact]
    public void BackupWipeRestoreGivesBackEveryFileByteForByteAndNeverTakesLocksLogsOrTheProgram()
    {
        var p = Paths();
        var datos = Diario(p);
        var dir = Path.Combine(root, "a");
        // The bytes are read before the backup is written, so the later comparison would also show
        // a change made by Write itself.
        var antes = datos.ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(dir, f)));
        var programa = File.ReadAllBytes(p.DataDir + "/app/bin/Halvora");

        // With no destination given, the zip goes to the documents folder under a name made from
        // the date.
        var copia = new DiaryBackup(p, log).Write(null, Hoy);
        Assert.Equal(Path.Combine(p.DocumentsDir, "Halvora-copia-2024-03-05.zip"), copia);
        using (var zip = ZipFile.OpenRead(copia))
        {
            // Names inside the zip are relative to the data folder, with settings.json at the top
            // level. Ordinal order puts capitals before small letters, so DataBase comes before
            // manifest.json and saves/TomasRespondidas.json before saves/registroCrisis.json.
            Assert.Equal(new[] { "DataBase/registrosCrisis.txt", "manifest.json", "notificaciones/pendientes.json", "notificaciones/ultimo_id.txt", "saves/Aspirina_132024_80.json",
                "saves/Citas.json", "saves/Recordatorios.json", "saves/TomasRespondidas.json", "saves/registroCrisis.json", "settings.json" },
                zip.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));
            var manifest = new StreamReader(zip.GetEntry("manifest.json")!.Open()).ReadToEnd();
            Assert.Contains("\"programa\": \"Halvora\"", manifest);
            Assert.Contains("\"fecha\": \"2024-03-05T09:05:00\"", manifest);
            // The manifest's hash is taken over the file's raw bytes and written in lowercase hex.
            Assert.Contains("\"sha256\": \"" + Convert.ToHexStringLower(SHA256.HashData(antes["settings.json"])) + "\"", manifest);
        }

        // Just the data is wiped; the installed program stays, so the check further down can show
        // that restoring leaves it alone.
        Directory.Delete(p.DataDir + "/saves", true);
        Directory.Delete(p.DataDir + "/notificaciones", true);
        Directory.Delete(p.DataDir + "/DataBase", true);
        File.Delete(p.SettingsFile);

        var b = new DiaryBackup(p, log);
        var abierta = b.Open(copia);
        // The damaged line is not counted, which leaves 2 of the 3 lines in the seizure file. The
        // range spans all kinds of record: it starts at the seizure of 10 January and ends at the
        // appointment of 12 April.
        Assert.Equal("2 crisis, 1 recordatorio, 1 cita y 1 toma respondida, del 10/01/2024 al 12/04/2024", abierta.Summary.Texto());
        var r = b.Restore(abierta, RestoreMode.Reemplazar, Hoy);
        // The wipe left no data to save, so no earlier copy is made.
        Assert.Null(r.CopiaPrevia);
        foreach (var (f, bytes) in antes) Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(dir, f))), f + " differs");
        Assert.Equal(programa, File.ReadAllBytes(p.DataDir + "/app/bin/Halvora"));
        // Restoring must leave no temporary files among the records.
        Assert.Empty(Directory.GetFiles(p.DataDir + "/saves", "*.tmp"));
    }

    [Fact]
    public void ReplacingSavesTheCurrentDataFirstAndThatCopyUndoesIt()
    {
        var viejo = Paths("viejo");
        Diario(viejo);
        var copia = new DiaryBackup(viejo, log).Write(Path.Combine(root, "copias") + "/", Hoy);

        var p = Paths();
        var store = new RecordStore(p.DataDir, log);
        // This diary has one record file that the backup also has and one, Otro_112025_70, that it
        // lacks, so replacing has to both overwrite and delete.
        store.Append(DatosCrisis.Archivo, Crisis(1, 2, "2025", "7:00"));
        store.Append("Otro_112025_70", new IdRecordatorios { idNotificacionString = "3" });
        Put(p.SettingsFile, "{\"nombre\": \"Ana\"}");
        var antes = Snapshot(p.DataDir + "/saves");

        var b = new DiaryBackup(p, log);
        var r = b.Restore(b.Open(copia), RestoreMode.Reemplazar, Hoy);
        // The data is the backup's: a record file it does not have is gone, the settings are its settings.
        Assert.Equal(Snapshot(viejo.DataDir + "/saves").Keys.Where(k => k != "diaJson.json").Order(), Snapshot(p.DataDir + "/saves").Keys.Order());
        Assert.Equal(File.ReadAllBytes(viejo.SettingsFile), File.ReadAllBytes(p.SettingsFile));
        // The seizure file has a counterpart in the backup and is replaced, so just Otro_112025_70
        // counts as deleted.
        Assert.Equal(1, r.Borrados);

        // The copy made first holds what was replaced.
        Assert.Equal(Path.Combine(p.DocumentsDir, "Halvora-copia-2024-03-05-antes-de-restaurar.zip"), r.CopiaPrevia);
        b.Restore(b.Open(r.CopiaPrevia!), RestoreMode.Reemplazar, Hoy);
        // The whole folder is compared, so files that the first restore brought in, such as
        // Citas.json, must be gone again and Otro_112025_70 must be back.
        SameFiles(antes, Snapshot(p.DataDir + "/saves"));
        Assert.Equal("{\"nombre\": \"Ana\"}", File.ReadAllText(p.SettingsFile));
    }

    [Fact]
    public void CombiningTwoDiariesGivesTheUnionInDateOrderAndKeepsThisComputersSettings()
    {
        // Equal arguments give identical lines, which is how the two diaries come to share
        // records.
        string L(int dia, int mes, string hora) => RecordJson.Serialize(Crisis(dia, mes, "2024", hora));
        var otro = Paths("otro");
        var s = new RecordStore(otro.DataDir, log);
        // The seizures of 10 January and 2 March are in both diaries; those of 1 February and 1
        // April are new to the one restored into.
        s.RewriteRaw(DatosCrisis.Archivo, [L(10, 1, "8:30"), L(1, 2, "9:00"), L(2, 3, "22:15"), L(1, 4, "6:00")]);
        s.RewriteRaw(RespuestasToma.Archivo, ["{\"medicamento\":\"A\",\"momento\":\"2024-02-01T08:00:00\",\"respuesta\":\"tomada\",\"respondida\":\"\"}"]);
        Put(otro.SettingsFile, "{\"nombre\": \"Otra\", \"diagnostico\": \"Epilepsia focal\"}");
        var copia = new DiaryBackup(otro, log).Write(Path.Combine(root, "x.zip"), Hoy);

        var p = Paths();
        var store = new RecordStore(p.DataDir, log);
        store.RewriteRaw(DatosCrisis.Archivo, [L(10, 1, "8:30"), L(15, 2, "13:00"), L(2, 3, "22:15")]);
        Put(p.SettingsFile, "{\"nombre\": \"Lucía\"}");

        var b = new DiaryBackup(p, log);
        var r = b.Restore(b.Open(copia), RestoreMode.Combinar, Hoy);
        Assert.Equal([L(10, 1, "8:30"), L(1, 2, "9:00"), L(15, 2, "13:00"), L(2, 3, "22:15"), L(1, 4, "6:00")], store.ReadLines(DatosCrisis.Archivo));
        Assert.Single(store.ReadLines(RespuestasToma.Archivo));
        // Two new seizures and one answered dose make 3; the two shared seizures are not counted.
        Assert.Equal(3, r.LineasNuevas);
        var ajustes = new SettingsStore(p.SettingsFile, log);
        // A setting present on both sides keeps this computer's value, while diagnostico, which is
        // missing here, is filled in from the backup.
        Assert.Equal("Lucía", ajustes.GetString("nombre"));
        Assert.Equal("Epilepsia focal", ajustes.GetString("diagnostico"));

        // Combining the same backup again adds nothing.
        Assert.Equal(0, b.Restore(b.Open(copia), RestoreMode.Combinar, Hoy).LineasNuevas);
        // The union stays at 5 lines: 3 that were here and 2 from the backup.
        Assert.Equal(5, store.ReadLines(DatosCrisis.Archivo).Count);
    }

    [Fact]
    public void ABackupNeverReplacesAFile()
    {
        var p = Paths();
        Diario(p);
        var b = new DiaryBackup(p, log);
        var dir = Path.Combine(root, "copias");
        Directory.CreateDirectory(dir);
        Assert.EndsWith("Halvora-copia-2024-03-05.zip", b.Write(dir, Hoy));
        // The date is the same, so the name is already taken and a number is added, starting at 2.
        Assert.EndsWith("Halvora-copia-2024-03-05-2.zip", b.Write(dir, Hoy));
        Assert.EndsWith("Halvora-copia-2024-03-05-3.zip", b.Write(dir, Hoy));

        // A file named explicitly is treated differently from a folder: if it exists, the backup
        // is refused instead of getting a numbered name.
        var ajeno = Path.Combine(dir, "tesis.zip");
        File.WriteAllText(ajeno, "mi tesis");
        var e = Assert.Throws<BackupRefused>(() => b.Write(ajeno, Hoy));
        Assert.Contains("nunca sobrescribe", e.Message);
        Assert.Equal("mi tesis", File.ReadAllText(ajeno));
        // A destination inside the diary's own saves folder is refused too.
        Assert.Throws<BackupRefused>(() => b.Write(p.DataDir + "/saves/", Hoy));
        // Three backups and tesis.zip make 4, so the refused attempts left nothing behind in this
        // folder.
        Assert.Equal(4, Directory.GetFiles(dir).Length);
    }

    // ---- refusals ----

    static byte[] Zip(params (string name, byte[] data, int attrs)[] entries)
    {
        var ms = new MemoryStream();
        // The archive writes its central directory when it is disposed, so this block must end
        // before the bytes are taken; the last argument keeps the stream open for that.
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (name, data, attrs) in entries)
            {
                var e = z.CreateEntry(name, CompressionLevel.Fastest);
                if (attrs != 0) e.ExternalAttributes = attrs;
                // Disposed at the end of each turn, because an archive in Create mode allows just
                // one open entry at a time.
                using var s = e.Open();
                s.Write(data);
            }
        return ms.ToArray();
    }

    /// <summary>
    /// Sizes and hashes are computed from the data passed in, so they are right for that data. A
    /// case gets a mismatch by putting other bytes in the zip than it gives here. Backslashes are
    /// doubled to keep the JSON valid.
    /// </summary>
    static byte[] Manifest(string programa, params (string ruta, byte[] data)[] files) => Encoding.UTF8.GetBytes(
        "{\"programa\":\"" + programa + "\",\"version\":\"1\",\"fecha\":\"2024-01-01T00:00:00\",\"archivos\":["
        + string.Join(",", files.Select(f => "{\"ruta\":\"" + f.ruta.Replace("\\", "\\\\") + "\",\"bytes\":" + f.data.Length
                                             + ",\"sha256\":\"" + Convert.ToHexStringLower(SHA256.HashData(f.data)) + "\"}")) + "]}");

    /// <summary>A backup of ours but for one entry (name, bytes, attributes) and the manifest listing it.</summary>
    static byte[] Con(string name, byte[] data, int attrs = 0, string programa = "Halvora") =>
        Zip(("manifest.json", Manifest(programa, (name, data)), 0), (name, data, attrs));

    static readonly byte[] Linea = Encoding.UTF8.GetBytes(RecordJson.Serialize(Crisis(1, 1, "2020", "1:00")) + "\n");

    /// <summary>
    /// Each case breaks one thing. For "huella" the last two bytes of Linea become X and a line
    /// feed, so the length still matches and the hash does not. For "enlace" the high 16 bits of
    /// the attributes hold the Unix mode 0xA1FF, a symbolic link; the shifted value is beyond the
    /// range of int, hence unchecked. "demasiado grande" is one byte over the limit. "sin listar"
    /// has an entry the empty manifest omits, and "falta" the reverse.
    /// </summary>
    static byte[] Caso(string caso) => caso switch
    {
        "no es zip" => Encoding.UTF8.GetBytes("PK esto no es un zip"),
        "zip ajeno" => Zip(("LEEME.txt", Linea, 0)),
        "manifiesto ajeno" => Con("saves/registroCrisis.json", Linea, programa: "OtraApp"),
        "sube de carpeta" => Con("saves/../../../.bashrc", Linea),
        "ruta absoluta" => Con("/etc/cron.d/x", Linea),
        "barra invertida" => Con("saves\\..\\..\\x.json", Linea),
        "enlace" => Con("saves/registroCrisis.json", Encoding.UTF8.GetBytes("/etc/passwd"), unchecked((int)(0xA1FFu << 16))),
        "demasiado grande" => Con("saves/registroCrisis.json", new byte[(int)DiaryBackup.MaxUncompressed + 1]),
        "tamaño falso" => TamanoFalso(),
        "huella" => Zip(("manifest.json", Manifest("Halvora", ("saves/registroCrisis.json", Linea)), 0),
            ("saves/registroCrisis.json", [.. Linea[..^2], (byte)'X', (byte)'\n'], 0)),
        "sin listar" => Zip(("manifest.json", Manifest("Halvora"), 0), ("saves/registroCrisis.json", Linea, 0)),
        "falta" => Zip(("manifest.json", Manifest("Halvora", ("saves/registroCrisis.json", Linea)), 0)),
        _ => throw new ArgumentException(caso),
    };

    // The central directory says 10 bytes; the entry inflates to far more.
    static byte[] TamanoFalso()
    {
        var big = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(RecordJson.Serialize(Crisis(1, 1, "2020", "1:00")) + "\n", 50)));
        // The manifest still lists the true length and hash, so the zip's own directory is the one
        // place that gives a false size.
        var z = Con("saves/registroCrisis.json", big);
        // A central directory header has 46 fixed bytes, so the last place one can start is 46
        // from the end. Searching backwards meets the directory before the entries' data.
        for (int i = z.Length - 46; i >= 0; i--)
        {
            if (z[i] != 0x50 || z[i + 1] != 0x4b || z[i + 2] != 1 || z[i + 3] != 2) continue;
            // The entry's name follows the 46 fixed bytes; this passes over the header of
            // manifest.json.
            if (Encoding.ASCII.GetString(z, i + 46, "saves/".Length) != "saves/") continue;
            // Offset 24 of the header holds the uncompressed size in four bytes. The compressed
            // data is left untouched.
            BitConverter.GetBytes(10u).CopyTo(z, i + 24);
            return z;
        }
        // Failing here keeps an unaltered, valid zip from being used as the damaged one.
        throw new InvalidOperationException("no central directory entry");
    }

    /// <summary>
    /// Each motive is looked for inside the error message, so a case has to be refused for its own
    /// reason; the three path cases share one.
    /// </summary>
    [Theory]
    [InlineData("no es zip", "no es un archivo zip válido")]
    [InlineData("zip ajeno", "no es una copia de seguridad de Halvora")]
    [InlineData("manifiesto ajeno", "manifiesto ajeno")]
    [InlineData("sube de carpeta", "sale de la carpeta de datos")]
    [InlineData("ruta absoluta", "sale de la carpeta de datos")]
    [InlineData("barra invertida", "sale de la carpeta de datos")]
    [InlineData("enlace", "enlace simbólico")]
    [InlineData("demasiado grande", "más de 200 MB")]
    [InlineData("tamaño falso", "dañada")]
    [InlineData("huella", "SHA-256")]
    [InlineData("sin listar", "no figura en el manifiesto")]
    [InlineData("falta", "falta saves/registroCrisis.json")]
    public void ARefusedBackupChangesNothingAndSaysWhy(string caso, string motivo)
    {
        var p = Paths();
        Diario(p);
        var zip = Path.Combine(root, "copia.zip");
        File.WriteAllBytes(zip, Caso(caso));
        // The zip lies outside folder a, so the snapshot covers the diary alone.
        var antes = Snapshot(Path.Combine(root, "a"));

        var err = new StringWriter();
        // Replacing is the mode that deletes and overwrites, so it would do the most damage if a
        // refusal came too late.
        var o = new Program.Options { Restore = zip, Mode = RestoreMode.Reemplazar, Now = Hoy };
        Assert.Equal(1, TusDatosCli.Run(p, o, TextReader.Null, TextWriter.Null, err));
        Assert.StartsWith("No se restaura nada: copia.zip ", err.ToString());
        Assert.Contains(motivo, err.ToString());
        // Nothing written, not even the copy of the current data.
        SameFiles(antes, Snapshot(Path.Combine(root, "a")));
        // From a/data/saves, three steps up lead to the test's root folder, so an escaped .bashrc
        // would land here, outside the snapshot compared above.
        Assert.False(File.Exists(Path.Combine(root, ".bashrc")));
    }
}
