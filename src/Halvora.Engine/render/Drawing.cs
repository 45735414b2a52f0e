namespace Halvora.Engine;

public enum HAlign { Left, Center, Right }
public enum VAlign { Top, Middle, Bottom }
public enum FontStyle { Regular, Bold }

/// <summary>A picture: either pixels (RGBA, top-down) or a vector painter drawn into any rectangle.</summary>
public sealed class Sprite
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[]? Rgba { get; }
    public Action<DrawContext, RectF, Color>? Painter { get; }
    /// <summary>Bumped when the pixels change so backends upload them again.</summary>
    public int Version { get; set; }

    public Sprite(string name, int width, int height, byte[] rgba)
    {
        Name = name; Width = width; Height = height; Rgba = rgba;
    }

    public Sprite(string name, Action<DrawContext, RectF, Color> painter, int width = 256, int height = 256)
    {
        Name = name; Painter = painter; Width = width; Height = height;
    }

    public override string ToString() => Name;
}

public interface ITextMeasurer
{
    /// <summary>Width in virtual pixels of one line of text at the given size.</summary>
    float Measure(string text, float size, FontStyle style = FontStyle.Regular);
    /// <summary>Distance between baselines of two lines.</summary>
    float LineHeight(float size) => size * 1.25f;
}

/// <summary>Rough metrics for backends without fonts (tests): average glyph about half the size.</summary>
public sealed class ApproxTextMeasurer : ITextMeasurer
{
    public float Measure(string text, float size, FontStyle style = FontStyle.Regular) =>
        text.Length * size * (style == FontStyle.Bold ? 0.56f : 0.52f);
}

public interface IDrawable
{
    void Draw(DrawContext ctx, RectF rect);
}

public abstract record DrawCmd;
public sealed record RectCmd(RectF R, Color C, float Radius) : DrawCmd;
public sealed record RectLinesCmd(RectF R, Color C, float Thickness, float Radius) : DrawCmd;
public sealed record CircleCmd(Vec2 Center, float Radius, Color C) : DrawCmd;
public sealed record RingCmd(Vec2 Center, float Inner, float Outer, float StartDeg, float EndDeg, Color C) : DrawCmd;
public sealed record LineCmd(Vec2 A, Vec2 B, float Thickness, Color C) : DrawCmd;
public sealed record TriangleCmd(Vec2 A, Vec2 B, Vec2 C, Color Col) : DrawCmd;
public sealed record TextCmd(string Text, RectF R, float Size, Color C, HAlign H, VAlign V, bool Wrap, FontStyle Style) : DrawCmd;
public sealed record ImageCmd(Sprite Sprite, int Version, RectF R, Color Tint, float Rotation) : DrawCmd;
public sealed record ClipCmd(RectF R, bool Push) : DrawCmd;
/// <summary>Blurs what is already drawn inside R, then lays a veil colour over it.</summary>
public sealed record BlurCmd(RectF R, float Radius, Color Veil) : DrawCmd;
/// <summary>Hands a rectangle to a custom renderer (3D views); Key changes when its content changes.</summary>
public sealed record CustomCmd(RectF R, object Renderer, long Key) : DrawCmd;

/// <summary>The frame's drawing, recorded so that an unchanged frame is not drawn again.</summary>
public sealed class DrawList(ITextMeasurer text)
{
    public List<DrawCmd> Commands { get; } = new();
    public ITextMeasurer Text { get; } = text;
    private readonly Stack<RectF> _clips = new();

    public void Add(DrawCmd c) => Commands.Add(c);

    public void PushClip(RectF r)
    {
        if (_clips.Count > 0) r = r.Intersect(_clips.Peek());
        _clips.Push(r);
        Commands.Add(new ClipCmd(r, true));
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        Commands.Add(new ClipCmd(_clips.Count > 0 ? _clips.Peek() : default, false));
    }

    public bool SameAs(DrawList other)
    {
        if (other.Commands.Count != Commands.Count) return false;
        for (int i = 0; i < Commands.Count; i++) if (!Equals(Commands[i], other.Commands[i])) return false;
        return true;
    }

    /// <summary>All texts drawn this frame, in order (tests and the automation's checks).</summary>
    public IEnumerable<string> Texts => Commands.OfType<TextCmd>().Select(t => t.Text);
}

/// <summary>What a drawable sees: the list to draw into, the object's opacity and text metrics.</summary>
public sealed class DrawContext(DrawList list, App app)
{
    public DrawList List { get; } = list;
    public App App { get; } = app;
    public float Alpha { get; set; } = 1f;
    public ITextMeasurer Metrics => List.Text;

    private Color A(Color c) => c.MulAlpha(Alpha);
    // Rotation applied to vector pictures (points and arcs turn about the picture's centre).
    private float _rot;
    private Vec2 _pivot;
    private Vec2 T(Vec2 p)
    {
        if (_rot == 0) return p;
        float a = _rot * MathF.PI / 180f, cs = MathF.Cos(a), sn = MathF.Sin(a);
        var d = p - _pivot;
        return new Vec2(_pivot.X + d.X * cs - d.Y * sn, _pivot.Y + d.X * sn + d.Y * cs);
    }
    public void Rect(RectF r, Color c, float radius = 0) { if (c.A > 0) List.Add(new RectCmd(r, A(c), radius)); }
    public void RectLines(RectF r, Color c, float thickness, float radius = 0) => List.Add(new RectLinesCmd(r, A(c), thickness, radius));
    public void Circle(Vec2 center, float radius, Color c) => List.Add(new CircleCmd(T(center), radius, A(c)));
    public void Ring(Vec2 center, float inner, float outer, float startDeg, float endDeg, Color c) => List.Add(new RingCmd(T(center), inner, outer, startDeg + _rot, endDeg + _rot, A(c)));
    public void Line(Vec2 a, Vec2 b, float thickness, Color c) => List.Add(new LineCmd(T(a), T(b), thickness, A(c)));
    public void Triangle(Vec2 a, Vec2 b, Vec2 c, Color col) => List.Add(new TriangleCmd(T(a), T(b), T(c), A(col)));
    public void Text(string text, RectF r, float size, Color c, HAlign h = HAlign.Left, VAlign v = VAlign.Middle, bool wrap = false, FontStyle style = FontStyle.Regular)
    {
        if (!string.IsNullOrEmpty(text)) List.Add(new TextCmd(text, r, size, A(c), h, v, wrap, style));
    }
    /// <summary>Text that never runs out of its box: shrunk, then cut short with an ellipsis (see <see cref="TextFit"/>).</summary>
    public void FittedText(string text, RectF r, float size, Color c, HAlign h = HAlign.Left, VAlign v = VAlign.Middle, bool wrap = false, FontStyle style = FontStyle.Regular)
    {
        if (string.IsNullOrEmpty(text)) return;
        var (t, s) = TextFit.Fit(Metrics, text, r, size, wrap, style);
        Text(t, r, s, c, h, v, wrap, style);
    }
    public void Image(Sprite s, RectF r, Color tint, float rotation = 0)
    {
        if (s.Painter != null)
        {
            float oldRot = _rot; var oldPivot = _pivot;
            _rot = rotation % 360f; _pivot = r.Center;
            s.Painter(this, r, tint);
            _rot = oldRot; _pivot = oldPivot;
        }
        else List.Add(new ImageCmd(s, s.Version, r, A(tint), rotation));
    }
    public void Blur(RectF r, float radius, Color veil) => List.Add(new BlurCmd(r, radius, A(veil)));
    public void Custom(RectF r, object renderer, long key) => List.Add(new CustomCmd(r, renderer, key));
}

/// <summary>Window or headless: input, presenting a frame, text metrics and screen pixels.</summary>
public interface IBackend
{
    ITextMeasurer Text { get; }
    bool IsWindowed { get; }
    void Attach(App app);
    /// <summary>Feeds this frame's pointer and keyboard events into app.Events.</summary>
    void PollInput();
    void Present(DrawList list, bool changed);
    /// <summary>The virtual screen as RGBA, top row first, as last presented.</summary>
    byte[] CaptureScreen(out int width, out int height);
    void FreeIdleResources();
    /// <summary>Text on the system clipboard, for paste.</summary>
    string GetClipboard();
    void SetClipboard(string text);
    /// <summary>
    /// Plays mono samples (-1 to 1) at a sample rate. The same array is loaded once and played again from
    /// there. False when there is no sound device; that is not an error.
    /// </summary>
    bool PlaySound(float[] samples, int sampleRate);
}
