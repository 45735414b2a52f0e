using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Halvora.Engine;

/// <summary>
/// A thread that owns the GL context. GL calls must come from the thread that made the window, so a
/// window shared by callers on changing threads (a test runner) sends its work here and waits.
/// </summary>
internal sealed class GlThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;

    public GlThread(string name)
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public bool IsCurrent => Thread.CurrentThread == _thread;

    private void Loop()
    {
        foreach (var a in _work.GetConsumingEnumerable()) a();
    }

    public T Invoke<T>(Func<T> f)
    {
        if (IsCurrent) return f();
        T result = default!;
        ExceptionDispatchInfo? error = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try { result = f(); }
            catch (Exception e) { error = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        error?.Throw();
        return result;
    }

    public void Invoke(Action a) => Invoke(() => { a(); return 0; });

    public void Dispose()
    {
        _work.CompleteAdding();
        if (!IsCurrent) _thread.Join(5000);
    }
}
