/*
 * Runs the program's entry point twice on one temporary data folder, first with the instance lock
 * held by the test, then with it released. The exit code and the error output tell the two cases
 * apart.
 */
using Halvora.Platform;
using Xunit;

namespace Halvora.Tests.Shell;

public class SecondInstanceTests
{
    [Fact]
    public void ASecondProgramOnTheSameDataFolderSaysSoAndLeavesAtOnce()
    {
        var root = Directory.CreateTempSubdirectory("halvora-dos-").FullName;
        try
        {
            var script = Path.Combine(root, "guion.jsonl");
            File.WriteAllText(script, "{\"frames\":1}\n");
            var paths = DataPaths.UnderRoot(root);
            var args = new[] { "--data-dir", root, "--script", script, "--headless" };
            var err = new StringWriter();
            // Console.Error belongs to the whole process, so it is put back even when an assert
            // fails.
            var before = Console.Error;
            Console.SetError(err);
            try
            {
                // The test plays the first program by holding the lock itself; the using gives it
                // up before the second call.
                using (FileLock.TryExclusive(Path.Combine(paths.DataDir, Program.InstanceLockName)))
                    Assert.Equal(4, Program.Main(args));
                // Once the first one is gone, the folder is free again.
                Assert.Equal(0, Program.Main(args));
            }
            finally { Console.SetError(before); }
            Assert.Contains("Halvora ya está abierto", err.ToString());
        }
        finally { Directory.Delete(root, true); }
    }
}
