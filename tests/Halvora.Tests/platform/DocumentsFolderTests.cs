/*
 * Checks where the Documents folder comes from: the answer of a real xdg-user-dir run against a
 * throwaway home, or the folder beside the data when a data root is given. The first test needs
 * that program installed, since the expected path comes from the program's own reading of
 * user-dirs.dirs.
 */
using Halvora.Platform;
using Xunit;

namespace Halvora.Tests.Platform;

public class DocumentsFolderTests
{
    [Theory]
    // A translated desktop names its folder itself; xdg-user-dir answers it.
    [InlineData("XDG_DOCUMENTS_DIR=\"$HOME/Documentos\"\n", "xdg-user-dir", "Documentos")]
    // Not set up: xdg-user-dir answers the home folder, which is no Documents folder.
    [InlineData(null, "xdg-user-dir", null)]
    // No such program: the caller falls back.
    [InlineData(null, "halvora-no-existe-este-programa", null)]
    public void TheDesktopNamesTheDocumentsFolder(string? userDirs, string program, string? expected)
    {
        var home = Directory.CreateTempSubdirectory("halvora-home-").FullName;
        try
        {
            var config = Path.Combine(home, ".config");
            Directory.CreateDirectory(config);
            if (userDirs != null) File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), userDirs);
            // Both variables point into the temporary home, so the folder settings of whoever runs
            // the test cannot change the answer.
            var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = config };
            // Path.Combine throws on null, so the null case is kept out of it.
            Assert.Equal(expected == null ? null : Path.Combine(home, expected), DocumentsFolder.FromXdgUserDir(home, null, program, env));
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }

    [Fact]
    public void WithADataDirTheDocumentsFolderIsTheOneBesideIt()
    {
        var p = DataPaths.UnderRoot("/tmp/halvora-x");
        Assert.False(p.AskDesktopForDocuments);
        Assert.Equal("/tmp/halvora-x/Documents", DocumentsFolder.Resolve(p, new DebugLog(null)));
        Assert.True(DataPaths.FromXdg(k => k == "HOME" ? "/home/u" : null).AskDesktopForDocuments);
    }
}
