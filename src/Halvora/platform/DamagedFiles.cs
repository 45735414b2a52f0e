namespace Halvora.Platform;

/// <summary>Copies of files that could not be read whole, kept for a person to look at.</summary>
public static class DamagedFiles
{
    /// <summary>
    /// Copies path to path.bad, or path.bad2, path.bad3... when earlier copies exist: a later damage never
    /// overwrites the evidence of an earlier one. Returns the copy's path, or null when nothing was copied.
    /// </summary>
    public static string? SetAside(string path, DebugLog log)
    {
        if (!File.Exists(path)) return null;
        for (int n = 1; n < 10_000; n++)
        {
            var target = n == 1 ? path + ".bad" : path + ".bad" + n;
            if (File.Exists(target)) continue;
            try
            {
                File.Copy(path, target, overwrite: false);
                log.Log($"archivo dañado guardado aparte como {target}");
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Another process took this number first.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Log($"no se pudo guardar aparte el archivo dañado {path}: {e.Message}");
                return null;
            }
        }
        return null;
    }
}
