using System.Globalization;
using System.Text;
using System.Text.Json;
using Halvora.Platform;
using Xunit;

namespace Halvora.Tests.Platform;

public sealed class SettingsStoreTests : IDisposable
{
    readonly DirectoryInfo root = Directory.CreateTempSubdirectory("halvora-settings-");
    readonly DebugLog log = new(null);
    readonly string file;

    public SettingsStoreTests()
    {
        file = Path.Combine(root.FullName, "config", "halvora", "settings.json");
    }

    public void Dispose() => root.Delete(recursive: true);

    SettingsStore Open() => new(file, log);

    [Fact]
    public void ValuesSurviveANewInstance()
    {
        var a = Open();
        Assert.False(a.HasKey("nombre"));
        Assert.Equal("", a.GetString("nombre"));

        a.SetString("nombre", "José Ñúñez");
        a.SetInt("acepto", 1);
        a.SetInt("YearNotificaciones", -2024);
        a.SetString("vacio", "");

        var b = Open();
        Assert.True(b.HasKey("nombre"));
        Assert.Equal("José Ñúñez", b.GetString("nombre"));
        Assert.True(b.HasKey("acepto"));
        Assert.Equal("1", b.GetString("acepto"));
        Assert.Equal("-2024", b.GetString("YearNotificaciones"));
        Assert.True(b.HasKey("vacio"));
        Assert.Equal("", b.GetString("vacio"));
        Assert.False(b.HasKey("Nombre"));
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
        Assert.Equal(1, doc.RootElement.GetProperty("acepto").GetInt32());
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(Path.GetDirectoryName(file)!).Select(Path.GetFileName));
    }

    [Fact]
    public void LaterSetReplacesValueAndKind()
    {
        var s = Open();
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
        for (int i = 0; i < 10_000; i++) sb.Append("aé\"\\\n\r\t\u0001{}"[i % 10]);
        var big = sb.ToString();
        var s = Open();
        s.SetString("comentario", big);
        s.SetString("clave \"rara\"\n", "emoji \U0001F600 y suelto \uD800");

        var b = Open();
        Assert.Equal(10_000, b.GetString("comentario").Length);
        Assert.Equal(big, b.GetString("comentario"));
        Assert.Equal("emoji \U0001F600 y suelto \uD800", b.GetString("clave \"rara\"\n"));
        new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(File.ReadAllBytes(file));
    }

    [Fact]
    public void IntegersAreWrittenInvariantUnderSpanishCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            var es = (CultureInfo)new CultureInfo("es-ES").Clone();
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
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("  \n")]
    [InlineData("{\"nombre\":\"Ana\"")]
    [InlineData("{\"nombre\":\"Ana\"}}")]
    [InlineData("[\"nombre\"]")]
    [InlineData("nombre=Ana")]
    [InlineData("\0\0\0\0")]
    public void DamagedFileIsLoggedKeptUntilFirstSetThenSetAside(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, content);
        var original = File.ReadAllBytes(file);

        var s = Open();

        Assert.False(s.HasKey("nombre"));
        Assert.Equal("", s.GetString("nombre"));
        var line = Assert.Single(log.Lines);
        Assert.Contains("ajustes dañados", line);
        Assert.Equal(original, File.ReadAllBytes(file));
        Assert.False(File.Exists(file + ".bad"));

        s.SetString("nombre", "Luis");

        Assert.Equal(original, File.ReadAllBytes(file + ".bad"));
        Assert.Equal("Luis", Open().GetString("nombre"));
        Assert.Single(log.Lines);

        // Once replaced, the next set must not clobber the saved copy with good data.
        s.SetString("sexo", "Mujer");
        Assert.Equal(original, File.ReadAllBytes(file + ".bad"));
    }

    [Fact]
    public void UnsupportedValueKindsKeepTheRestAndOriginalIsSetAside()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var content = "{ \"nombre\" : \"Ana\", \"flag\": true, \"grande\": 99999999999, \"o\": {\"a\":[1]}, \"acepto\": 1 }";
        File.WriteAllText(file, content, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        var s = Open();

        Assert.Equal("Ana", s.GetString("nombre"));
        Assert.Equal("1", s.GetString("acepto"));
        Assert.False(s.HasKey("flag"));
        Assert.False(s.HasKey("grande"));
        var line = Assert.Single(log.Lines);
        Assert.Contains("flag", line);
        Assert.Contains("grande", line);

        s.SetString("diagnostico", "x");

        Assert.Contains("\"flag\": true", File.ReadAllText(file + ".bad"));
        var b = Open();
        Assert.Equal(("Ana", "1", "x"), (b.GetString("nombre"), b.GetString("acepto"), b.GetString("diagnostico")));
    }

    [Fact]
    public void UnwritableLocationIsLoggedAndValueStillHoldsInMemory()
    {
        // The settings path is an existing directory, so it can be neither read nor replaced.
        Directory.CreateDirectory(file);
        var s = Open();

        s.SetString("nombre", "Ana");

        Assert.Equal("Ana", s.GetString("nombre"));
        Assert.Contains(log.Lines, l => l.Contains("ajustes no guardados"));
        Assert.True(Directory.Exists(file));
    }
}

public sealed class DebugLogTests : IDisposable
{
    readonly DirectoryInfo root = Directory.CreateTempSubdirectory("halvora-log-");

    public void Dispose() => root.Delete(recursive: true);

    [Fact]
    public void OneLinePerCallInMemoryAndInFile()
    {
        var path = Path.Combine(root.FullName, "a", "b", "debug.log");
        var log = new DebugLog(path);

        log.Log("no existe");
        log.Log("uno\ndos\r\ntres\rcuatro");
        log.Log("");

        Assert.Equal(new[] { "no existe", "uno dos tres cuatro", "" }, log.Lines);
        Assert.Equal("no existe\nuno dos tres cuatro\n\n", File.ReadAllText(path));

        new DebugLog(path).Log("otra sesión");
        Assert.EndsWith("\n\notra sesión\n", File.ReadAllText(path, Encoding.UTF8));
    }

    [Fact]
    public void FileErrorsAreSwallowedAndNullPathIsMemoryOnly()
    {
        var blocked = new DebugLog(root.FullName);
        blocked.Log("a");
        Assert.Equal(new[] { "a" }, blocked.Lines);

        var memory = new DebugLog(null);
        memory.Log("b");
        Assert.Equal(new[] { "b" }, memory.Lines);
        Assert.Empty(root.GetFileSystemInfos());
    }

    [Fact]
    public void ConcurrentCallsLoseNoLines()
    {
        var path = Path.Combine(root.FullName, "debug.log");
        var log = new DebugLog(path);

        Parallel.For(0, 400, i => log.Log("l" + i));

        Assert.Equal(400, log.Lines.Distinct().Count());
        Assert.Equal(log.Lines, File.ReadAllLines(path));
    }
}

public sealed class DataPathsTests
{
    [Fact]
    public void UnderRootLayout()
    {
        var root = Path.Combine(Path.GetTempPath(), "halvora-raiz");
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
        var p = DataPaths.FromXdg(k => k == "HOME" ? "/home/u" : value);

        Assert.Equal("/home/u/.local/share/halvora", p.DataDir);
        Assert.Equal("/home/u/.cache/halvora", p.CacheDir);
        Assert.Equal("/home/u/.config/halvora/settings.json", p.SettingsFile);
        Assert.Equal("/home/u/.local/share/halvora/debug.log", p.LogFile);
        Assert.Equal("/home/u/Documents", p.DocumentsDir);
    }
}
