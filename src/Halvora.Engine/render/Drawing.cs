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

    /// <summary>
    /// The frame before this one: a command equal to the one it had at the same place is taken from it
    /// instead of being made again, so a still screen allocates no commands.
    /// </summary>
    public DrawList? Previous { get; set; }

    /// <summary>The previous frame's command at the place the next one goes, when it is a T.</summary>
    public T? Prev<T>() where T : DrawCmd =>
        Previous is { } p && Commands.Count < p.Commands.Count ? p.Commands[Commands.Count] as T : null;

    /// <summary>Empties the list for another frame.</summary>
    public void Clear()
    {
        Commands.Clear();
        _clips.Clear();
        Previous = null;
    }

    public void PushClip(RectF r)
    {
        if (_clips.Count > 0) r = r.Intersect(_clips.Peek());
        _clips.Push(r);
        var p = Prev<ClipCmd>();
        Commands.Add(p != null && p.Push && p.R == r ? p : new ClipCmd(r, true));
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        var r = _clips.Count > 0 ? _clips.Peek() : default;
        var p = Prev<ClipCmd>();
        Commands.Add(p != null && !p.Push && p.R == r ? p : new ClipCmd(r, false));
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
    // Each command equal to the previous frame's at its place is that frame's object (see DrawList.Previous).
    public void Rect(RectF r, Color c, float radius = 0)
    {
        if (c.A == 0) return;
        var col = A(c);
        var p = List.Prev<RectCmd>();
        List.Add(p != null && p.R == r && p.C == col && p.Radius == radius ? p : new RectCmd(r, col, radius));
    }

    public void RectLines(RectF r, Color c, float thickness, float radius = 0)
    {
        var col = A(c);
        var p = List.Prev<RectLinesCmd>();
        List.Add(p != null && p.R == r && p.C == col && p.Thickness == thickness && p.Radius == radius ? p : new RectLinesCmd(r, col, thickness, radius));
    }

    public void Circle(Vec2 center, float radius, Color c)
    {
        Vec2 at = T(center); var col = A(c);
        var p = List.Prev<CircleCmd>();
        List.Add(p != null && p.Center == at && p.Radius == radius && p.C == col ? p : new CircleCmd(at, radius, col));
    }

    public void Ring(Vec2 center, float inner, float outer, float startDeg, float endDeg, Color c)
    {
        Vec2 at = T(center); float s0 = startDeg + _rot, s1 = endDeg + _rot; var col = A(c);
        var p = List.Prev<RingCmd>();
        List.Add(p != null && p.Center == at && p.Inner == inner && p.Outer == outer && p.StartDeg == s0 && p.EndDeg == s1 && p.C == col
            ? p : new RingCmd(at, inner, outer, s0, s1, col));
    }

    public void Line(Vec2 a, Vec2 b, float thickness, Color c)
    {
        Vec2 ta = T(a), tb = T(b); var col = A(c);
        var p = List.Prev<LineCmd>();
        List.Add(p != null && p.A == ta && p.B == tb && p.Thickness == thickness && p.C == col ? p : new LineCmd(ta, tb, thickness, col));
    }

    public void Triangle(Vec2 a, Vec2 b, Vec2 c, Color col)
    {
        Vec2 ta = T(a), tb = T(b), tc = T(c); var k = A(col);
        var p = List.Prev<TriangleCmd>();
        List.Add(p != null && p.A == ta && p.B == tb && p.C == tc && p.Col == k ? p : new TriangleCmd(ta, tb, tc, k));
    }

    public void Text(string text, RectF r, float size, Color c, HAlign h = HAlign.Left, VAlign v = VAlign.Middle, bool wrap = false, FontStyle style = FontStyle.Regular)
    {
        if (string.IsNullOrEmpty(text)) return;
        var col = A(c);
        var p = List.Prev<TextCmd>();
        List.Add(p != null && p.R == r && p.Size == size && p.C == col && p.H == h && p.V == v && p.Wrap == wrap && p.Style == style
                 && string.Equals(p.Text, text, StringComparison.Ordinal)
            ? p : new TextCmd(text, r, size, col, h, v, wrap, style));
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
        else
        {
            var col = A(tint);
            var p = List.Prev<ImageCmd>();
            List.Add(p != null && ReferenceEquals(p.Sprite, s) && p.Version == s.Version && p.R == r && p.Tint == col && p.Rotation == rotation
                ? p : new ImageCmd(s, s.Version, r, col, rotation));
        }
    }

    public void Blur(RectF r, float radius, Color veil)
    {
        var col = A(veil);
        var p = List.Prev<BlurCmd>();
        List.Add(p != null && p.R == r && p.Radius == radius && p.Veil == col ? p : new BlurCmd(r, radius, col));
    }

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
