namespace Halvora.Engine;

/// <summary>
/// The one clock: engine time in seconds and the local date and time derived from it, so a test
/// that advances engine time also advances "now", and a set date holds from then on.
/// </summary>
public sealed class Clock
{
    private DateTime _baseNow;
    private double _baseTime;
    private readonly Func<double> _engineTime;

    internal Clock(Func<double> engineTime, DateTime start)
    {
        _engineTime = engineTime;
        _baseNow = start;
        _baseTime = 0;
    }

    public DateTime Now => _baseNow.AddSeconds(_engineTime() - _baseTime);
    public DateTime Today => Now.Date;

    public void SetNow(DateTime now)
    {
        _baseNow = now;
        _baseTime = _engineTime();
    }
}
