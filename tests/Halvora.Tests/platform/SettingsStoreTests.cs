/*
 * Checks how settings and log lines reach the disk, what survives when that goes wrong, and how
 * the paths for both are worked out. The settings tests mostly follow one path: put a file in
 * place or start without one, open a store, read or set through it, then compare the file's text,
 * a freshly opened store and the log. The settings and log tests work in a temporary folder made
 * for each instance, which Dispose deletes, so they leave nothing behind for one another.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Halvora.Platform;
using Xunit;

namespace Halvora.Tests.Platform;

public sealed class SettingsStoreTests : IDisposable
{
    readonly DirectoryInfo root = Directory.CreateTempSubdirectory("halvora-settings-");
    /// <summary>
    /// Memory only, and shared by the stores a test opens, so an empty Lines at the end means that
    /// none of them complained.
    /// </summary>
    readonly DebugLog log = new(null);
    readonly string file;

    public SettingsStoreTests()
    {
        // Neither config nor halvora exists yet. The first set has to create them, and a test that
        // plants a file must create the folder first.
        file = Path.Combine(root.FullName, "config", "halvora", "settings.json");
    }

    public void Dispose() => root.Delete(recursive: true);

    /// <summary>
    /// A new store knows only what is on disk, so opening one after a set shows what was really
    /// saved, as a restart of the program would.
    /// </summary>
    SettingsStore Open() => new(file, log);

    [Fact]
    public void ValuesSurviveANewInstance()
    {
        var a = Open();
        Assert.False(a.HasKey("nombre"));
        // A missing key reads as the empty string, the same as a key saved empty. HasKey is what
        // tells the two apart, as "vacio" shows below.
        Assert.Equal("", a.GetString("nombre"));

        a.SetString("nombre", "José Ñúñez");
        a.SetInt("acepto", 1);
        a.SetInt("YearNotificaciones", -2024);
        a.SetString("vacio", "");

        var b = Open();
        Assert.True(b.HasKey("nombre"));
        Assert.Equal("José Ñúñez", b.GetString("nombre"));
        Assert.True(b.HasKey("acepto"));
        // GetString also answers for keys written by SetInt, giving the number's digits as text.
        Assert.Equal("1", b.GetString("acepto"));
        Assert.Equal("-2024", b.GetString("YearNotificaciones"));
        Assert.True(b.HasKey("vacio"));
        Assert.Equal("", b.GetString("vacio"));
        // Keys are case-sensitive: "nombre" was saved, "Nombre" was not.
        Assert.False(b.HasKey("Nombre"));
        // A settings file that does not exist yet is a normal start and not damage, so nothing is
        // logged.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void FileIsJsonObjectWithRawUtf8AndNoTempFilesLeft()
    {
        var s = Open();
        s.SetString("duracion", "Duración");
        s.SetInt("acepto", 1);

        var text = File.ReadAllText(file, Encoding.UTF8);
        Assert.Contains("Duración", text);
        Assert.DoesNotContain("\\u", text);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal("Duración", doc.RootElement.GetProperty("duracion").GetString());
        // GetInt32 throws on a JSON text, so this also proves that SetInt writes a bare number and
        // not "1".
        Assert.Equal(1, doc.RootElement.GetProperty("acepto").GetInt32());
        // The lock file stays: removing it would let two programs lock two different files.
        Assert.Equal(new[] { "settings.json", "settings.json.lock" }, Directory.GetFiles(Path.GetDirectoryName(file)!).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void LaterSetReplacesValueAndKind()
    {
        var s = Open();
        // Goes both ways, number to text on one key and text to number on the other, so an old
        // entry that outlived its replacement would show up in one of them.
        s.SetInt("k", 5);
        s.SetString("k", "cinco");
        s.SetString("j", "x");
        s.SetInt("j", 6);

        var b = Open();
        Assert.Equal("cinco", b.GetString("k"));
        Assert.Equal("6", b.GetString("j"));
    }

    [Fact]
    public void LongAndTrickyValuesRoundTrip()
    {
        var sb = new StringBuilder();
        // The pattern has ten characters, so i % 10 uses each of them 1,000 times: a quote, a
        // backslash, control characters, a two-byte letter, and braces that a careless reader
        // could take for the file's own syntax.
        for (int i = 0; i < 10_000; i++) sb.Append("aé\"\\\n\r\t\u0001{}"[i % 10]);
        var big = sb.ToString();
        var s = Open();
        s.SetString("comentario", big);
        s.SetString("clave \"rara\"\n", "emoji \U0001F600 y suelto \uD800");

        var b = Open();
        Assert.Equal(10_000, b.GetString("comentario").Length);
        Assert.Equal(big, b.GetString("comentario"));
        Assert.Equal("emoji \U0001F600 y suelto \uD800", b.GetString("clave \"rara\"\n"));
        // The decoded text is thrown away: the check is that the strict decoder does not throw on
        // the file's bytes.
        new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(File.ReadAllBytes(file));
    }

    [Fact]
    public void IntegersAreWrittenInvariantUnderSpanishCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            var es = (CultureInfo)new CultureInfo("es-ES").Clone();
            // With this sign a culture-aware ToString puts U+2212 before 1234567, which is no JSON
            // number and would not read back.
            es.NumberFormat.NegativeSign = "\u2212";
            CultureInfo.CurrentCulture = es;
            var s = Open();
            s.SetInt("n", -1234567);

            Assert.Equal("-1234567", s.GetString("n"));
            Assert.Contains("-1234567", File.ReadAllText(file));
            Assert.Equal("-1234567", Open().GetString("n"));
        }
        finally
        {
            // The culture belongs to the thread, which may go on to run other tests.
            CultureInfo.CurrentCulture = saved;
        }
    }

    // The members of a settings file as key=raw JSON value, in file order.
    static string Members(string json)
    {
        // Parse throws on broken JSON, so each call also checks that the file is whole.
        using var doc = JsonDocument.Parse(json);
        // GetRawText keeps the quotes, so the text "1" and the number 1 come out differently, and
        // a key written twice is listed twice.
        return string.Join(" ", doc.RootElement.EnumerateObject().Select(p => p.Name + "=" + p.Value.GetRawText()));
    }

    // Each damaged file, the members that must still read (key=JSON value), and a word of the logged reason.
    [Theory]
    [InlineData("", "", "archivo vacío")]
    [InlineData("  \n", "", "archivo vacío")]
    [InlineData("\0\0\0\0", "", "inesperado")]
    [InlineData("nombre=Ana", "", "llave inicial")]
    [InlineData("[\"nombre\"]", "", "llave inicial")]
    // Cut off: in a text, after a closed text, after a number that may be cut short, after a whole one.
    [InlineData("{\n  \"nombre\": \"Ana\",\n  \"sexo\": \"Muj", "nombre=\"Ana\"", "texto sin cerrar")]
    [InlineData("{\n  \"nombre\": \"Ana\",\n  \"sexo\": \"Mujer\"", "nombre=\"Ana\" sexo=\"Mujer\"", "llave final")]
    [InlineData("{\n  \"nombre\": \"Ana\",\n  \"acepto\": 1", "nombre=\"Ana\"", "número cortado")]
    [InlineData("{\n  \"nombre\": \"Ana\",\n  \"acepto\": 1\n", "nombre=\"Ana\" acepto=1", "llave final")]
    [InlineData("{\n  \"nombre\": \"Ana\",\n  \"acepto\": ", "nombre=\"Ana\"", "falta el valor")]
    [InlineData("{\n  \"nombre\": \"Ana\",\n  \"sex", "nombre=\"Ana\"", "texto sin cerrar")]
    // A missing comma loses nothing, on separate lines or on one.
    [InlineData("{\n  \"nombre\": \"Ana\"\n  \"sexo\": \"Mujer\",\n  \"acepto\": 1\n}\n", "nombre=\"Ana\" sexo=\"Mujer\" acepto=1", "coma")]
    [InlineData("{\"nombre\":\"Ana\" \"acepto\":1 \"sexo\":\"Mujer\"}", "nombre=\"Ana\" acepto=1 sexo=\"Mujer\"", "coma")]
    // ...but a number glued to the next key may have lost digits with the comma.
    [InlineData("{\"acepto\":12\"sexo\":\"Mujer\"}", "sexo=\"Mujer\"", "se esperaba ',' o '}'")]
    // Garbage inside a member, between members, after the object, and a brace in the middle.
    [InlineData("{\n  \"nombre\": \"Ana\",\n  \"sexo\"#%: \"Mujer\",\n  \"acepto\": 1\n}\n", "nombre=\"Ana\" acepto=1", "clave \"sexo\"")]
    [InlineData("{\n  \"nombre\": \"Ana\",\n@@ \u0007\n  \"acepto\": 1\n}\n", "nombre=\"Ana\" acepto=1", "inesperado")]
    [InlineData("{\n  \"nombre\": \"Ana\",\n  \"acepto\": 1x,\n  \"sexo\": \"Mujer\"\n}\n", "nombre=\"Ana\" sexo=\"Mujer\"", "clave \"acepto\"")]
    [InlineData("{\"nombre\":\"Ana\"}}", "nombre=\"Ana\"", "antes del final")]
    [InlineData("{\"nombre\":\"Ana\"}, \"sexo\":\"Mujer\"}", "nombre=\"Ana\" sexo=\"Mujer\"", "antes del final")]
    // A bad escape and a value cut in half cost their own member only.
    [InlineData("{\n  \"nombre\": \"A\\qna\",\n  \"sexo\": \"Mujer\"\n}\n", "sexo=\"Mujer\"", "escape desconocido")]
    [InlineData("{\n  \"nombre\": \"A\\u00\",\n  \"sexo\": \"Mujer\"\n}\n", "sexo=\"Mujer\"", "no hexadecimal")]
    [InlineData("{\n  \"nombre\": \"An\n  \"sexo\": \"Mujer\"\n}\n", "sexo=\"Mujer\"", "carácter de control")]
    [InlineData("{\"nombre\":\"Ana, \"sexo\":\"Mujer\", \"acepto\":1}", "sexo=\"Mujer\" acepto=1", "clave \"nombre\"")]
    // Out of range is valid JSON but no 32-bit integer: that key alone is dropped.
    [InlineData("{\n  \"nombre\": \"Ana\",\n  \"YearNotificaciones\": 99999999999,\n  \"acepto\": 1\n}\n", "nombre=\"Ana\" acepto=1", "YearNotificaciones")]
    [InlineData("{\n  \"nombre\": \"Ana\",\n  \"YearNotificaciones\": 2147483648\n  \"acepto\": -2147483648\n", "nombre=\"Ana\" acepto=-2147483648", "YearNotificaciones")]
    // A later duplicate wins; a damaged later duplicate does not wipe the earlier value.
    [InlineData("{\n  \"nombre\": \"Ana\",\n  \"sexo\": \"Mujer\"\n  \"nombre\": \"Eva\"\n}\n", "nombre=\"Eva\" sexo=\"Mujer\"", "coma")]
    [InlineData("{\n  \"nombre\": \"Ana\",\n  \"nombre\": \"Ev", "nombre=\"Ana\"", "texto sin cerrar")]
    // The text of a damaged value never passes for members, whatever it looks like.
    [InlineData("{\n  \"comentario\": \"x\\q \\\"acepto\\\": 1, \",\n  \"nombre\": \"Ana\"\n}\n", "nombre=\"Ana\"", "escape desconocido")]
    [InlineData("{\"comentario\": \"x\\q \\\"acepto\\\": 1, \", \"nombre\": \"Ana\"}", "nombre=\"Ana\"", "escape desconocido")]
    [InlineData("{\"comentario\" \"a, \\\": 5\", \"nombre\": \"Ana\"}", "nombre=\"Ana\"", "clave \"comentario\"")]
    // A cut that takes the end of one member and the start of the next costs the first only, whichever
    // quote the cut leaves: the next key's opening quote read as the text's end, or as the text's start.
    [InlineData("{\n  \"sexo\": \"Muj \"diagnostico\": \"Epilepsia\",\n  \"acepto\": 1\n}\n", "diagnostico=\"Epilepsia\" acepto=1", "clave \"sexo\"")]
    [InlineData("{\n  \"crisis\": \"Crisi\"duracion\": \"Duración\",\n  \"acepto\": 1\n}\n", "duracion=\"Duración\" acepto=1", "clave \"crisis\"")]
    [InlineData("{\n  \"YearNotificaciones\": \"MesNotificaciones\": 6,\n  \"acepto\": 1\n}\n", "MesNotificaciones=6 acepto=1", "clave \"YearNotificaciones\"")]
    [InlineData("{\n  \"acepto\"\"nombre\": \"Ana\"\n}\n", "nombre=\"Ana\"", "clave \"acepto\"")]
    public void DamagedFileKeepsEveryMemberThatStillReads(string content, string survivors, string why)
    {
        // Each row runs the same steps: plant the damaged file, open it, check the log, set one
        // key, then compare the rewritten file and the copy set aside. The row cut off at "Muj,
        // for example, must log "texto sin cerrar" and end with nombre="Ana"
        // fechaNacimiento="1/Enero/1990".
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, content);
        var original = File.ReadAllBytes(file);

        var s = Open();

        // ToList fixes the lines found so far. Their count is compared again after the set, which
        // must not report the same damage a second time.
        var damage = log.Lines.Where(l => l.StartsWith("ajustes dañados: " + file + ": ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(damage);
        Assert.Contains(damage, l => l.Contains(why, StringComparison.Ordinal));
        // Nothing is touched before the first set.
        Assert.Equal(original, File.ReadAllBytes(file));
        Assert.False(File.Exists(file + ".bad"));

        s.SetString("fechaNacimiento", "1/Enero/1990");

        // The rewrite holds exactly the members that read, then the new one; the damaged original is kept aside.
        var expected = survivors == "" ? "fechaNacimiento=\"1/Enero/1990\"" : survivors + " fechaNacimiento=\"1/Enero/1990\"";
        // Order counts as well: a replaced duplicate keeps its first place, so nombre, sexo,
        // nombre gives nombre="Eva" sexo="Mujer", and a new key goes last.
        Assert.Equal(expected, Members(File.ReadAllText(file)));
        Assert.Equal(original, File.ReadAllBytes(file + ".bad"));
        Assert.Contains(log.Lines, l => l == "archivo dañado guardado aparte como " + file + ".bad");
        Assert.Equal(damage.Count, log.Lines.Count(l => l.StartsWith("ajustes dañados", StringComparison.Ordinal)));

        // The file is whole again: the next set neither copies it aside nor touches the saved copy.
        s.SetString("sexo", "Mujer");
        Assert.Equal(original, File.ReadAllBytes(file + ".bad"));
        Assert.False(File.Exists(file + ".bad2"));
        // A fresh store has to find both sets, so the rewritten file is checked as the store reads
        // it and not just as JSON.
        var b = Open();
        Assert.Equal("1/Enero/1990", b.GetString("fechaNacimiento"));
        Assert.Equal("Mujer", b.GetString("sexo"));
    }

    [Fact]
    public void EachDamagedPartIsLoggedWithItsLineAndReason()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{\n  \"nombre\": \"Ana\",\n  \"sexo\"#: \"Mujer\",\n  \"acepto\": 1\n  \"diagnostico\": \"Epi\n}\n");

        var s = Open();

        Assert.Equal(
            [
                $"ajustes dañados: {file}: línea 3 (clave \"sexo\"): se esperaba ':' (posición 29); se omite esa parte",
                $"ajustes dañados: {file}: línea 4: falta una coma tras el valor de \"acepto\"",
                $"ajustes dañados: {file}: líneas 5 a 6 (clave \"diagnostico\"): carácter de control sin escapar en un texto (posición 76); se omite esa parte",
            ],
            log.Lines);
        // The missing comma costs nothing, so acepto still reads; the two parts reported as left
        // out are the two keys that are gone.
        Assert.Equal(("Ana", "1", false, false), (s.GetString("nombre"), s.GetString("acepto"), s.HasKey("sexo"), s.HasKey("diagnostico")));
    }

    [Fact]
    public void EachDamageKeepsItsOwnCopyAside()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var first = "{\n  \"nombre\": \"Ana\",\n  \"sexo\": \"Muj";
        File.WriteAllText(file, first);
        var s = Open();
        // This set moves the store past the first damage: the cut file goes to .bad and a whole
        // one takes its place, ready to be damaged anew.
        s.SetInt("acepto", 1);

        // Damaged again, by another program this time: the store notices on its next set.
        var second = File.ReadAllText(file).Replace("\"acepto\"", "\"acepto\"#", StringComparison.Ordinal);
        File.WriteAllText(file, second);
        s.SetString("sexo", "Hombre");

        Assert.Equal(first, File.ReadAllText(file + ".bad"));
        // A copy already set aside is not overwritten; the next damage takes the next name, so the
        // three go to .bad, .bad2 and .bad3.
        Assert.Equal(second, File.ReadAllText(file + ".bad2"));
        // acepto was set through this same store, yet it is gone: once saved, a value counts only
        // as the file has it. A value that never reached the file is treated otherwise, as
        // FailedSetStillHoldsAfterAnotherStoreWrites shows.
        Assert.Equal("nombre=\"Ana\" sexo=\"Hombre\"", Members(File.ReadAllText(file)));

        // And a third, found by a new instance.
        File.WriteAllText(file, "{\"nombre\":");
        Open().SetString("nombre", "Eva");
        Assert.Equal("{\"nombre\":", File.ReadAllText(file + ".bad3"));
        Assert.Equal(first, File.ReadAllText(file + ".bad"));
        Assert.Equal(second, File.ReadAllText(file + ".bad2"));
    }

    [Fact]
    public void UnsupportedValueKindsKeepTheRestAndOriginalIsSetAside()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var content = "{ \"nombre\" : \"Ana\", \"flag\": true, \"grande\": 99999999999, \"o\": {\"a\":[1]}, \"acepto\": 1 }";
        // The content is valid JSON with a byte order mark in front. Neither the mark nor the odd
        // spacing may be reported, only the values the store cannot hold, such as true or a number
        // above 2147483647.
        File.WriteAllText(file, content, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        var s = Open();

        Assert.Equal("Ana", s.GetString("nombre"));
        Assert.Equal("1", s.GetString("acepto"));
        Assert.False(s.HasKey("flag"));
        Assert.False(s.HasKey("grande"));
        // Values of the wrong kind share one log line, unlike damaged parts, which get a line
        // each.
        var line = Assert.Single(log.Lines);
        Assert.Contains("flag", line);
        Assert.Contains("grande", line);

        s.SetString("diagnostico", "x");

        // The dropped value can still be found in the copy set aside.
        Assert.Contains("\"flag\": true", File.ReadAllText(file + ".bad"));
        var b = Open();
        Assert.Equal(("Ana", "1", "x"), (b.GetString("nombre"), b.GetString("acepto"), b.GetString("diagnostico")));
    }

    [Fact]
    public void TwoStoresOnOneFileKeepEachOthersKeys()
    {
        var a = Open();
        var b = Open();
        for (int i = 0; i < 5; i++)
        {
            // Both stores were opened before the file existed. Each set must therefore take in
            // what the other has written since, or setting a1 would erase b0.
            a.SetString("a" + i, "A" + i);
            b.SetInt("b" + i, i);
        }

        // Each sees the other's keys without being opened again, and so does a third.
        Assert.Equal("4", a.GetString("b4"));
        Assert.True(b.HasKey("a4"));
        var c = Open();
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal("A" + i, c.GetString("a" + i));
            Assert.Equal(i.ToString(CultureInfo.InvariantCulture), c.GetString("b" + i));
        }
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void AnotherStoresChangeInTheSameClockTickIsSeen()
    {
        var a = Open();
        var b = Open();
        a.SetString("sexo", "Mujer");
        Assert.Equal("Mujer", b.GetString("sexo"));
        // At this point a has written the file and b has read it, so both know "Mujer" together
        // with this write time.
        var written = File.GetLastWriteTimeUtc(file);

        // Same size, and (as on a file system with coarse times) the same write time: the stamp alone
        // cannot tell the two files apart.
        b.SetString("sexo", "Otro.");
        File.SetLastWriteTimeUtc(file, written);
        Assert.Equal("Otro.", a.GetString("sexo"));

        // Now the other way round: b is the one left with old contents, from its own write of
        // "Otro.".
        a.SetString("sexo", "Mujer");
        File.SetLastWriteTimeUtc(file, written);
        Assert.Equal("Mujer", b.GetString("sexo"));
    }

    [Fact]
    public void StoresSettingAtOnceOnTwoThreadsLoseNoKey()
    {
        // Two descriptors exclude each other under flock even in one process, so this is two programs in small.
        var a = Open();
        var b = Open();
        // The barrier lets both threads go together, so that their sets are likely to overlap
        // instead of running one after the other.
        using var start = new Barrier(2);
        var writers = new[]
        {
            new Thread(() => { start.SignalAndWait(); for (int i = 0; i < 200; i++) a.SetString("a" + i, "x" + i); }),
            new Thread(() => { start.SignalAndWait(); for (int i = 0; i < 200; i++) b.SetInt("b" + i, i); }),
        };
        foreach (var t in writers) t.Start();
        foreach (var t in writers) t.Join();

        // If one store read the file before the other's write and wrote after it, that write's key
        // would be lost. Reading, merging and writing therefore have to happen under one hold of
        // the lock.
        var c = Open();
        var missing = Enumerable.Range(0, 200)
            .Where(i => c.GetString("a" + i) != "x" + i || c.GetString("b" + i) != i.ToString(CultureInfo.InvariantCulture))
            .ToList();
        Assert.Empty(missing);
        // No value here contains a space, so splitting on spaces counts the members: 200 from each
        // store and no key twice.
        Assert.Equal(400, Members(File.ReadAllText(file)).Split(' ').Length);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void FailedSetStillHoldsAfterAnotherStoreWrites()
    {
        // A directory where the file must go makes every write fail (modes do not stop root).
        Directory.CreateDirectory(file);
        var a = Open();
        // The save fails, but the call must not throw; the store keeps the value and goes on
        // treating it as unsaved.
        a.SetString("sexo", "Mujer");
        Assert.Contains(log.Lines, l => l.StartsWith("ajustes no guardados", StringComparison.Ordinal));

        // Without the recursive flag this works only on an empty directory, so it also shows that
        // the failed write left nothing inside.
        Directory.Delete(file);
        Open().SetString("diagnostico", "Epilepsia");

        // Reading the other store's file does not drop a's unsaved value; a's next write carries both.
        Assert.Equal("Mujer", a.GetString("sexo"));
        Assert.Equal("Epilepsia", a.GetString("diagnostico"));
        a.SetInt("acepto", 1);
        // The order shows the merge: first what the file held, then a's unsaved value, then the
        // key being set.
        Assert.Equal("diagnostico=\"Epilepsia\" sexo=\"Mujer\" acepto=1", Members(File.ReadAllText(file)));
    }

    [Fact]
    public void UnwritableLocationIsLoggedAndValueStillHoldsInMemory()
    {
        // The settings path is an existing directory, so it can be neither read nor replaced.
        Directory.CreateDirectory(file);
        // Opening must get past the failed read without throwing.
        var s = Open();

        s.SetString("nombre", "Ana");

        Assert.Equal("Ana", s.GetString("nombre"));
        Assert.Contains(log.Lines, l => l.Contains("ajustes no guardados"));
        // The failed save must leave alone what stood at the path.
        Assert.True(Directory.Exists(file));
    }
}

/// <summary>
/// Checks that the log holds the same lines in memory and in its file, and that trouble with the
/// file does not reach the caller of Log.
/// </summary>
public sealed class DebugLogTests : IDisposable
{
    readonly DirectoryInfo root = Directory.CreateTempSubdirectory("halvora-log-");

    public void Dispose() => root.Delete(recursive: true);

    [Fact]
    public void OneLinePerCallInMemoryAndInFile()
    {
        // Neither a nor b exists, so the log has to create the folders itself.
        var path = Path.Combine(root.FullName, "a", "b", "debug.log");
        var log = new DebugLog(path);

        log.Log("no existe");
        // A line break of each form becomes one space, and \r\n counts as a single break, so only
        // one space stands before "tres".
        log.Log("uno\ndos\r\ntres\rcuatro");
        log.Log("");

        Assert.Equal(new[] { "no existe", "uno dos tres cuatro", "" }, log.Lines);
        // The empty message still takes a line of its own, hence the two line ends in a row after
        // "cuatro".
        Assert.Equal("no existe\nuno dos tres cuatro\n\n", File.ReadAllText(path));

        // A new log on the same path adds to the end and does not start the file over; the \n\n in
        // front is what the first log left.
        new DebugLog(path).Log("otra sesión");
        Assert.EndsWith("\n\notra sesión\n", File.ReadAllText(path, Encoding.UTF8));
    }

    [Fact]
    public void FileErrorsAreSwallowedAndNullPathIsMemoryOnly()
    {
        // The path is a directory and cannot be opened as a file, yet the line must still reach
        // memory.
        var blocked = new DebugLog(root.FullName);
        blocked.Log("a");
        Assert.Equal(new[] { "a" }, blocked.Lines);

        var memory = new DebugLog(null);
        memory.Log("b");
        Assert.Equal(new[] { "b" }, memory.Lines);
        // Covers both logs: neither the blocked one nor the one without a path may leave anything
        // in the folder.
        Assert.Empty(root.GetFileSystemInfos());
    }

    [Fact]
    public void ConcurrentCallsLoseNoLines()
    {
        var path = Path.Combine(root.FullName, "debug.log");
        var log = new DebugLog(path);

        Parallel.For(0, 400, i => log.Log("l" + i));

        // The messages l0 to l399 all differ, so a lost line leaves fewer than 400 distinct ones.
        Assert.Equal(400, log.Lines.Distinct().Count());
        // The order has to match too, so adding to memory and to the file must be one step. Done
        // separately, two threads could change places in between.
        Assert.Equal(log.Lines, File.ReadAllLines(path));
    }
}

/// <summary>
/// Only path strings are compared, so the folders named here need not exist.
/// </summary>
public sealed class DataPathsTests
{
    [Fact]
    public void UnderRootLayout()
    {
        var root = Path.Combine(Path.GetTempPath(), "halvora-raiz");
        // The trailing slash must be dropped, or the joined paths would hold a double one before
        // "data".
        var p = DataPaths.UnderRoot(root + "/");

        Assert.Equal(root + "/data", p.DataDir);
        Assert.Equal(root + "/cache", p.CacheDir);
        Assert.Equal(root + "/settings.json", p.SettingsFile);
        Assert.Equal(root + "/data/debug.log", p.LogFile);
        Assert.Equal(root + "/Documents", p.DocumentsDir);
    }

    [Fact]
    public void FromXdgUsesVariablesWhenAbsolute()
    {
        // Data, cache and config get a halvora folder added, while the documents folder is taken
        // as it stands. XDG_DATA_HOME ends in a slash to check that the slash is not doubled.
        var env = new Dictionary<string, string>
        {
            ["HOME"] = "/home/u",
            ["XDG_DATA_HOME"] = "/x/data/",
            ["XDG_CACHE_HOME"] = "/x/cache",
            ["XDG_CONFIG_HOME"] = "/x/config",
            ["XDG_DOCUMENTS_DIR"] = "/x/Docs",
        };
        var p = DataPaths.FromXdg(k => env.GetValueOrDefault(k));

        Assert.Equal("/x/data/halvora", p.DataDir);
        Assert.Equal("/x/cache/halvora", p.CacheDir);
        Assert.Equal("/x/config/halvora/settings.json", p.SettingsFile);
        Assert.Equal("/x/data/halvora/debug.log", p.LogFile);
        Assert.Equal("/x/Docs", p.DocumentsDir);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relativo/dir")]
    public void FromXdgFallsBackToHomeDefaults(string? value)
    {
        // Each variable but HOME answers with the same value, so unset, empty and relative are
        // tried on all of them at once, and each of the three must lead to the default under HOME.
        var p = DataPaths.FromXdg(k => k == "HOME" ? "/home/u" : value);

        Assert.Equal("/home/u/.local/share/halvora", p.DataDir);
        Assert.Equal("/home/u/.cache/halvora", p.CacheDir);
        Assert.Equal("/home/u/.config/halvora/settings.json", p.SettingsFile);
        Assert.Equal("/home/u/.local/share/halvora/debug.log", p.LogFile);
        Assert.Equal("/home/u/Documents", p.DocumentsDir);
    }
}
