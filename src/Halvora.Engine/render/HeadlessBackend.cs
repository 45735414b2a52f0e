namespace Halvora.Engine;

/// <summary>
/// Runs scenes without a window: no drawing, approximate text metrics, an in-memory clipboard.
/// Screen captures come from the software rasteriser so pictures still have real content.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private App? _app;
    private DrawList? _last;
    private string _clipboard = "";

    public HeadlessBackend(ITextMeasurer? text = null) => Text = text ?? new ApproxTextMeasurer();

    public ITextMeasurer Text { get; }
    public bool IsWindowed => false;
    /// <summary>Turns a draw list into pixels for captures; null gives a blank white screen.</summary>
    public Func<DrawList, byte[]>? Rasterizer { get; set; }

    public void Attach(App app) => _app = app;
    public void PollInput() { }
    public void Present(DrawList list, bool changed) => _last = list;

    public byte[] CaptureScreen(out int width, out int height)
    {
        width = App.VirtualWidth; height = App.VirtualHeight;
        if (_last != null && Rasterizer != null) return Rasterizer(_last);
        var px = new byte[width * height * 4];
        Array.Fill(px, (byte)255);
        return px;
    }

    private readonly List<float[]> _sounds = new();

    /// <summary>The samples of every sound played, in order; nothing reaches a sound device.</summary>
    public IReadOnlyList<float[]> SoundsPlayed => _sounds.ToArray();

    public bool PlaySound(float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        _sounds.Add(samples);
        return true;
    }

    public void FreeIdleResources() { }
    public string GetClipboard() => _clipboard;
    public void SetClipboard(string text) => _clipboard = text;
}
