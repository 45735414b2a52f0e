/*
 * Checks that FileLock.Exclusive blocks until the holder lets go, while TryExclusive returns null
 * at once; one thread holds the lock and a second one waits for it.
 */
using Halvora.Platform;
using Xunit;

namespace Halvora.Tests.Platform;

public sealed class FileLockTests : IDisposable
{
    readonly DirectoryInfo root = Directory.CreateTempSubdirectory("halvora-lock-");

    public void Dispose() => root.Delete(recursive: true);

    [Fact]
    public void ExclusiveWaitsForTheHolderInsteadOfFailing()
    {
        var path = Path.Combine(root.FullName, "sub", "x.lock");
        var held = FileLock.Exclusive(path);
        Assert.Null(FileLock.TryExclusive(path));

        Exception? error = null;
        using var acquired = new ManualResetEventSlim();
        var waiter = new Thread(() =>
        {
            try
            {
                using var second = FileLock.Exclusive(path);
                acquired.Set();
            }
            catch (Exception e)
            {
                error = e;
                acquired.Set();
            }
        });
        waiter.Start();

        // Still waiting while the first holder has it (a failure or an early return would have set the event).
        Assert.False(acquired.Wait(TimeSpan.FromMilliseconds(300)));
        held.Dispose();
        Assert.True(acquired.Wait(TimeSpan.FromSeconds(30)));
        // The waiter sets the event before its using releases the lock, so without this Join the
        // TryExclusive below could still get null.
        waiter.Join();
        Assert.Null(error);

        using var third = FileLock.TryExclusive(path);
        Assert.NotNull(third);
        // A second Dispose of the old holder must not throw, even with a newer holder in place.
        held.Dispose();
    }
}
