using System.Collections;

namespace Halvora.Engine;

/// <summary>Resume after this many seconds of engine time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after the frame has been drawn (screen captures).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume on the first frame where the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Owner = null!;
    internal double ResumeAt;
    internal long ResumeFrame;
    internal Func<bool>? Until;
    internal bool AtEndOfFrame;
    internal Coroutine? WaitingFor;
    public bool Running { get; internal set; } = true;
}

/// <summary>
/// Step sequences driven by the engine's clock: a `yield return null` resumes next frame,
/// WaitForSeconds after engine time passes, WaitUntil when its condition holds,
/// WaitForEndOfFrame after drawing. Nested IEnumerators run inline.
/// </summary>
public sealed class CoroutineRunner
{
    private readonly App _app;
    private readonly List<Coroutine> _running = new();

    internal CoroutineRunner(App app) => _app = app;

    public int Count => _running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var c = new Coroutine { Owner = owner };
        c.Stack.Push(routine);
        if (!owner.GameObject.ActiveInHierarchy)
        {
            // Hidden objects cannot run sequences; report it the way a developer would want to see it.
            _app.Log?.Invoke($"coroutine not started: {owner.GetType().Name} on inactive {owner.GameObject.Path}");
            c.Running = false;
            return c;
        }
        _running.Add(c);
        Advance(c);
        return c;
    }

    public void Stop(Coroutine c)
    {
        c.Running = false;
        _running.Remove(c);
    }

    public void StopAll(Component owner)
    {
        foreach (var c in _running.Where(c => c.Owner == owner).ToList()) Stop(c);
    }

    internal void StopAllOn(GameObject go)
    {
        foreach (var c in _running.Where(c => c.Owner.GameObject == go).ToList()) Stop(c);
    }

    /// <summary>Resumes every sequence whose wait is over (not the end-of-frame ones).</summary>
    internal void Tick()
    {
        foreach (var c in _running.ToArray())
        {
            if (!c.Running || c.AtEndOfFrame) continue;
            if (Ready(c)) Advance(c);
        }
    }

    /// <summary>
    /// Engine seconds until the earliest sequence waiting on time resumes: 0 when one resumes next frame or
    /// at the end of it, null when none waits on time (conditions and other sequences are looked at whenever
    /// a frame runs).
    /// </summary>
    public double? SecondsToNextResume()
    {
        double? best = null;
        foreach (var c in _running)
        {
            if (!c.Running || c.WaitingFor != null || c.Until != null) continue;
            double left = c.AtEndOfFrame ? 0 : Math.Max(0, c.ResumeAt - _app.Time);
            if (best == null || left < best) best = left;
        }
        return best;
    }

    internal void TickEndOfFrame()
    {
        foreach (var c in _running.ToArray())
        {
            if (!c.Running || !c.AtEndOfFrame) continue;
            c.AtEndOfFrame = false;
            Advance(c);
        }
    }

    private bool Ready(Coroutine c)
    {
        if (c.WaitingFor != null) return !c.WaitingFor.Running;
        if (c.Until != null) return c.Until();
        if (_app.FrameCount < c.ResumeFrame) return false;
        return _app.Time >= c.ResumeAt - 1e-9;
    }

    private void Advance(Coroutine c)
    {
        c.Until = null; c.WaitingFor = null; c.ResumeAt = 0; c.ResumeFrame = 0;
        while (c.Running && c.Stack.Count > 0)
        {
            var top = c.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Stop(c);
                if (_app.ReportError(c.Owner, e)) throw;
                return;
            }
            if (!moved) { c.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    c.ResumeFrame = _app.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    c.ResumeAt = _app.Time + w.Seconds;
                    c.ResumeFrame = _app.FrameCount + 1;
                    return;
                case WaitForEndOfFrame:
                    c.AtEndOfFrame = true;
                    return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    c.Until = u.Condition;
                    return;
                case IEnumerator nested:
                    c.Stack.Push(nested);
                    continue;
                case Coroutine other:
                    if (!other.Running) continue;
                    c.WaitingFor = other;
                    return;
                default:
                    c.ResumeFrame = _app.FrameCount + 1;
                    return;
            }
        }
        if (c.Stack.Count == 0) { c.Running = false; _running.Remove(c); }
    }
}
