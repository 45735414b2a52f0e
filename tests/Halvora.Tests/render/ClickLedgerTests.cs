using Halvora.Engine;
using Xunit;

namespace Halvora.Tests.Render;

/// <summary>The server's raw presses against raylib's frame state, frame by frame (16 ms apart).</summary>
public class ClickLedgerTests
{
    // Each frame is "raw presses/raylib pressed (1 or 0)"; expected: clicks the ledger adds in all.
    [Theory]
    [InlineData("1/1 0/0 0/0", 0)]          // both saw the press in the same frame
    [InlineData("1/0 0/1 0/0", 0)]          // the raw press came a frame ahead of GLFW's
    [InlineData("0/1 1/0 0/0", 0)]          // the raw press came a frame late
    [InlineData("1/0 0/0 0/0", 1)]          // pressed and released between two frames
    [InlineData("3/0 0/0", 3)]              // three such clicks in one frame
    [InlineData("2/1 0/0 0/0", 1)]          // one quick click, then a press raylib saw
    [InlineData("1/0 1/1 0/0 0/0", 1)]      // a quick click, then a slow press with its raw in time
    [InlineData("0/0 0/0", 0)]
    public void AddsOnlyThePressesRaylibNeverShowed(string frames, int expected)
    {
        var ledger = new ClickLedger();
        int added = 0;
        double t = 0;
        foreach (var f in frames.Split(' '))
        {
            var parts = f.Split('/');
            added += ledger.Frame(int.Parse(parts[0]), parts[1] == "1", t);
            t += 1 / 60.0;
        }
        Assert.Equal(expected, added);
    }

    [Fact]
    public void APressWhoseRawTwinNeverCameDoesNotEatALaterQuickClick()
    {
        var ledger = new ClickLedger();
        Assert.Equal(0, ledger.Frame(0, true, 0));
        for (double t = 0.1; t < 1; t += 0.1) ledger.Frame(0, false, t);
        Assert.Equal(0, ledger.Frame(1, false, 1.0));
        Assert.Equal(1, ledger.Frame(0, false, 1.02));
    }
}
