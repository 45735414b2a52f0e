namespace Halvora.Platform;

// Where the app keeps its files. Paths are absolute, without a trailing separator,
// because stored paths are formed as DataDir + "/saves/x.json".
public sealed class DataPaths
{
    public DataPaths(string dataDir, string cacheDir, string settingsFile, string logFile, string documentsDir)
    {
        DataDir = Normalize(dataDir);
        CacheDir = Normalize(cacheDir);
        SettingsFile = Normalize(settingsFile);
        LogFile = Normalize(logFile);
        DocumentsDir = Normalize(documentsDir);
    }

    /// <summary>
    /// The folder under the default data folder that ./run.sh --install puts the program in; the diary never
    /// treats it as data.
    /// </summary>
    public const string InstalledProgramFolder = "app";

    public string DataDir { get; }
    public string CacheDir { get; }
    public string SettingsFile { get; }
    public string LogFile { get; }
    public string DocumentsDir { get; }
    /// <summary>The folder given with --data-dir, or null when the XDG folders are in use.</summary>
    public string? Root { get; private init; }

    /// <summary>True for the desktop's own layout: the Documents folder is asked of xdg-user-dir when it is needed.</summary>
    public bool AskDesktopForDocuments { get; init; }

    public static DataPaths FromXdg() => FromXdg(Environment.GetEnvironmentVariable);

    // getEnv is injectable so the lookup can be checked without touching the process environment.
    public static DataPaths FromXdg(Func<string, string?> getEnv)
    {
        ArgumentNullException.ThrowIfNull(getEnv);
        var home = getEnv("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

        // XDG: an unset, empty or relative value means the default.
        string Dir(string variable, string fallback)
        {
            var v = getEnv(variable);
            return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback);
        }

        var data = Path.Combine(Dir("XDG_DATA_HOME", ".local/share"), "halvora");
        return new DataPaths(
            data,
            Path.Combine(Dir("XDG_CACHE_HOME", ".cache"), "halvora"),
            Path.Combine(Dir("XDG_CONFIG_HOME", ".config"), "halvora", "settings.json"),
            Path.Combine(data, "debug.log"),
            Dir("XDG_DOCUMENTS_DIR", "Documents"))
        { AskDesktopForDocuments = true };
    }

    public static DataPaths UnderRoot(string dir)
    {
        ArgumentException.ThrowIfNullOrEmpty(dir);
        var root = Normalize(dir);
        return new DataPaths(
            Path.Combine(root, "data"),
            Path.Combine(root, "cache"),
            Path.Combine(root, "settings.json"),
            Path.Combine(root, "data", "debug.log"),
            Path.Combine(root, "Documents")) { Root = root };
    }

    static string Normalize(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
    }
}
