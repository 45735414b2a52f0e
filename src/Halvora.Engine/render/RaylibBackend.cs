using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Halvora.Engine;

/// <summary>
/// The desktop window: the virtual screen is drawn into a 1080×1920 render texture (only when the
/// frame changed) and shown letter-boxed in a resizable window; mouse and keys are fed back in
/// virtual pixels.
/// </summary>
public sealed class RaylibBackend : IBackend, IDisposable
{
    private const int VW = App.VirtualWidth, VH = App.VirtualHeight;
    private static readonly RlColor Surround = new(38, 40, 44, 255);
    private static int _windowsOpen;

    private readonly GlThread? _gl;
    private readonly FontMetrics? _metrics;
    private readonly ITextMeasurer _text;
    private Font _regular, _bold;
    private bool _fontsLoaded;
    private RenderTexture2D _screen, _half, _blurA, _blurB;
    private Shader _blur;
    private int _locStep, _locBounds, _locTaps, _locWeights;
    private readonly Dictionary<Sprite, (Texture2D Tex, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Sprite> _drawnSprites = new(ReferenceEqualityComparer.Instance);
    private App? _app;
    private Vec2 _lastMouse = new(float.NaN, float.NaN);
    private bool _redrawNext = true;
    private bool _disposed;
    private (int X, int Y, int W, int H)? _scissor;

    public RaylibBackend(string title = "Halvora", int windowWidth = 450, int windowHeight = 800, bool hidden = false)
        : this(title, windowWidth, windowHeight, hidden, null) { }

    private RaylibBackend(string title, int windowWidth, int windowHeight, bool hidden, GlThread? gl)
    {
        _gl = gl;
        // The glyphs are rasterised on the CPU while the window opens: both take a few hundred ms.
        var metrics = Task.Run(FontMetrics.LoadSystem);
        if (Interlocked.Increment(ref _windowsOpen) > 1)
        {
            Interlocked.Decrement(ref _windowsOpen);
            throw new InvalidOperationException("a window is already open in this process (raylib has one window)");
        }
        try
        {
            if (!CanOpenWindow())
                throw new InvalidOperationException("no display: no reachable display server (set DISPLAY or run under xvfb-run)");
            SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow;
            if (hidden) flags |= ConfigFlags.HiddenWindow;
            SetConfigFlags(flags);
            InitWindow(windowWidth, windowHeight, title);
            // Without a display the next GL call would crash the process.
            if (!IsWindowReady())
                throw new InvalidOperationException("no display: the window could not be opened (set DISPLAY or run under xvfb-run)");
        }
        catch
        {
            Interlocked.Decrement(ref _windowsOpen);
            throw;
        }
        _rawClicks = Task.Run(RawClicks.TryCreate);
        _metrics = metrics.GetAwaiter().GetResult();
        _text = (ITextMeasurer?)_metrics ?? new ApproxTextMeasurer();
        SetExitKey(KeyboardKey.Null); // Esc belongs to the program
        SetTargetFPS(60);
        _screen = LoadRenderTexture(VW, VH);
        SetTextureFilter(_screen.Texture, TextureFilter.Bilinear);
        _half = LoadRenderTexture(VW / 2, VH / 2);
        _blurA = LoadRenderTexture(VW / 4, VH / 4);
        _blurB = LoadRenderTexture(VW / 4, VH / 4);
        SetTextureFilter(_half.Texture, TextureFilter.Bilinear);
        SetTextureFilter(_blurA.Texture, TextureFilter.Bilinear);
        SetTextureFilter(_blurB.Texture, TextureFilter.Bilinear);
        LoadBlurShader();
        LoadFonts(FontFace.StartCodepoints);
        BeginTextureMode(_screen);
        ClearBackground(RlColor.White);
        EndTextureMode();
    }

    /// <summary>
    /// Opens the window on a thread of its own; every call is carried to that thread. For callers whose
    /// thread changes between calls (test runners), since GL answers only the thread that made it.
    /// </summary>
    public static RaylibBackend CreateOnOwnThread(string title = "Halvora", int windowWidth = 450, int windowHeight = 800, bool hidden = false)
    {
        var gl = new GlThread("halvora-gl");
        try { return gl.Invoke(() => new RaylibBackend(title, windowWidth, windowHeight, hidden, gl)); }
        catch { gl.Dispose(); throw; }
    }

    /// <summary>
    /// True when a display server is named in the environment and answers. raylib's InitWindow crashes
    /// the process on a named but unreachable X display, so this is checked before opening.
    /// </summary>
    public static bool CanOpenWindow()
    {
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(x)) return XDisplayAnswers(x);
        var wl = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(wl)) return false;
        var dir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "";
        return File.Exists(Path.IsPathRooted(wl) ? wl : Path.Combine(dir, wl));
    }

    /// <summary>
    /// Loads raylib and the system's GL libraries ahead of the window, on a worker, so that InitWindow finds
    /// them mapped and relocated: with software GL the driver and its LLVM take some 40 ms to load. Only a
    /// head start: whatever is missing is left to the loader as before.
    /// </summary>
    public static void PreloadNativeLibraries()
    {
        try
        {
            NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out _);
            if (!OperatingSystem.IsLinux()) return;
            foreach (var lib in new[] { "libX11.so.6", "libGL.so.1", "libGLX_mesa.so.0" }) NativeLibrary.TryLoad(lib, out _);
            var dirs = new List<string>();
            if (Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH") is { Length: > 0 } env) dirs.AddRange(env.Split(':'));
            dirs.AddRange(["/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/aarch64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri"]);
            foreach (var d in dirs)
            {
                var driver = Path.Combine(d, "swrast_dri.so");
                if (File.Exists(driver)) { NativeLibrary.TryLoad(driver, out _); break; }
            }
        }
        catch (Exception) { } // a head start only
    }

    private static bool XDisplayAnswers(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        var host = display[..colon];
        var numText = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(numText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)) return false;
        try
        {
            if (host is "" or "unix" || host.StartsWith('/'))
            {
                var path = host.StartsWith('/') ? host : "/tmp/.X11-unix/X" + n;
                return UnixSocketAnswers(path, abstractName: false) || UnixSocketAnswers(path, abstractName: true);
            }
            using var tcp = new System.Net.Sockets.TcpClient();
            return tcp.ConnectAsync(host, 6000 + n).Wait(1000) && tcp.Connected;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    [DllImport("libc", SetLastError = true)] private static extern int socket(int domain, int type, int protocol);
    [DllImport("libc", SetLastError = true)] private static extern int connect(int fd, byte[] address, int length);
    [DllImport("libc")] private static extern int close(int fd);

    // A bare connect through libc: the runtime's socket classes cost ~50 ms of loading and compiling on the
    // way to the first frame.
    private static bool UnixSocketAnswers(string path, bool abstractName)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(path);
        var address = new byte[110]; // sockaddr_un: family, then 108 bytes of path
        int offset = abstractName ? 3 : 2;
        if (offset + name.Length >= address.Length) return false;
        address[0] = 1; // AF_UNIX, little-endian
        name.CopyTo(address, offset);
        int length = abstractName ? offset + name.Length : offset + name.Length + 1;
        int fd = socket(1, 1 | 0x80000, 0); // SOCK_STREAM | SOCK_CLOEXEC
        if (fd < 0) return false;
        try { return connect(fd, address, length) == 0; }
        finally { close(fd); }
    }

    public ITextMeasurer Text => _text;
    public bool IsWindowed => true;
    public bool ShouldClose => OnGl(() => (bool)WindowShouldClose());

    /// <summary>Frame rate cap (0 = none; tests run frames back to back).</summary>
    public int TargetFps { set => OnGl(() => SetTargetFPS(value)); }

    /// <summary>Attaching another app (a new test scene on the same window) starts its input afresh.</summary>
    public void Attach(App app)
    {
        _app = app;
        _lastMouse = new Vec2(float.NaN, float.NaN);
        _redrawNext = true;
    }

    /// <summary>
    /// The window's icon (the task bar and window switcher pick the size they need), one picture per size.
    /// The window manager's class, which docks match against desktop entries, is the title given at
    /// opening (GLFW's default): raylib's library exports no GLFW call and resets GLFW's hints inside
    /// InitWindow, so the class cannot be set apart from the title.
    /// </summary>
    public unsafe void SetIcon(IReadOnlyList<(byte[] Rgba, int Width, int Height)> sizes)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        foreach (var (rgba, w, h) in sizes)
            if (w <= 0 || h <= 0 || rgba.Length != w * h * 4) throw new ArgumentException("each icon needs width × height × 4 bytes", nameof(sizes));
        if (sizes.Count == 0) return;
        OnGl(() =>
        {
            var handles = sizes.Select(s => System.Runtime.InteropServices.GCHandle.Alloc(s.Rgba, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
            try
            {
                // GLFW copies the pixels during the call, so pinning for its length is enough.
                var images = new Raylib_cs.Image[sizes.Count];
                for (int i = 0; i < images.Length; i++)
                    images[i] = new Raylib_cs.Image
                    {
                        Data = (void*)handles[i].AddrOfPinnedObject(),
                        Width = sizes[i].Width,
                        Height = sizes[i].Height,
                        Mipmaps = 1,
                        Format = PixelFormat.UncompressedR8G8B8A8,
                    };
                fixed (Raylib_cs.Image* p = images) SetWindowIcons(p, images.Length);
            }
            finally
            {
                foreach (var h in handles) h.Free();
            }
        });
    }

    private T OnGl<T>(Func<T> f) => _gl != null ? _gl.Invoke(f) : f();
    private void OnGl(Action a) { if (_gl != null) _gl.Invoke(a); else a(); }

    // ---- set-up ----
    // One direction of a Gaussian: the weights come worked out, so a pixel costs its taps and nothing more
    // (a fixed loop with exp() per tap cost software GL ~200 ms a blur).
    private const int MaxTaps = 16;
    private const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 stepUv;   // distance between taps, in texture coordinates
        uniform vec4 bounds;   // sampling stays inside the blurred region: min.xy, max.zw
        uniform int taps;      // taps on each side of the centre
        uniform float weights[17];
        out vec4 finalColor;
        void main()
        {
            vec3 sum = texture(texture0, clamp(fragTexCoord, bounds.xy, bounds.zw)).rgb * weights[0];
            for (int i = 1; i <= taps; i++)
            {
                vec2 d = stepUv * float(i);
                sum += (texture(texture0, clamp(fragTexCoord + d, bounds.xy, bounds.zw)).rgb
                      + texture(texture0, clamp(fragTexCoord - d, bounds.xy, bounds.zw)).rgb) * weights[i];
            }
            finalColor = vec4(sum, 1.0);
        }
        """;

    private unsafe void LoadBlurShader()
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(BlurFragment + "\0");
        fixed (byte* fs = bytes) _blur = LoadShaderFromMemory(null, (sbyte*)fs);
        _locStep = GetShaderLocation(_blur, "stepUv");
        _locBounds = GetShaderLocation(_blur, "bounds");
        _locTaps = GetShaderLocation(_blur, "taps");
        _locWeights = GetShaderLocation(_blur, "weights");
    }

    /// <summary>
    /// Builds the GPU fonts for the given codepoints from the glyphs the metrics already rasterised, so
    /// nothing is rasterised twice. The window starts with a small set (the splash needs a few letters)
    /// and swaps in the full one after its first frame.
    /// </summary>
    private void LoadFonts(IReadOnlyCollection<int> codepoints)
    {
        if (_metrics == null) return;
        bool full = codepoints.Count >= FontFace.WantedCodepoints.Length;
        var regular = GpuFontFrom(_metrics.Regular, codepoints, mipmaps: full);
        var bold = ReferenceEquals(_metrics.Bold, _metrics.Regular) ? regular : GpuFontFrom(_metrics.Bold, codepoints, mipmaps: full);
        UnloadFonts();
        _regular = regular;
        _bold = bold;
        _fontsLoaded = true;
        FullFontsLoaded = full;
        _blurValid = false; // drawn with the other glyphs
    }

    /// <summary>True once the GPU fonts hold every glyph the metrics know (after the first presented frame).</summary>
    public bool FullFontsLoaded { get; private set; }

    private void UnloadFonts()
    {
        if (!_fontsLoaded) return;
        UnloadFont(_regular);
        if (_bold.Texture.Id != _regular.Texture.Id) UnloadFont(_bold);
        _fontsLoaded = false;
    }

    private static unsafe Font GpuFontFrom(FontFace face, IReadOnlyCollection<int> codepoints, bool mipmaps)
    {
        var cps = codepoints.Where(face.Has).Distinct().ToArray();
        // raylib frees these with its own allocator when the font is unloaded.
        var glyphs = (GlyphInfo*)MemAlloc((uint)(cps.Length * sizeof(GlyphInfo)));
        for (int i = 0; i < cps.Length; i++)
        {
            var g = face.Get(cps[i]);
            byte* data = null;
            if (g.Alpha.Length > 0 && g.Width > 0 && g.Height > 0)
            {
                data = (byte*)MemAlloc((uint)g.Alpha.Length);
                g.Alpha.AsSpan().CopyTo(new Span<byte>(data, g.Alpha.Length));
            }
            glyphs[i] = new GlyphInfo
            {
                Value = g.Codepoint, OffsetX = g.OffsetX, OffsetY = g.OffsetY, AdvanceX = g.Advance,
                Image = new Raylib_cs.Image
                {
                    Data = data, Width = data == null ? 0 : g.Width, Height = data == null ? 0 : g.Height,
                    Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale,
                },
            };
        }
        const int Padding = 4; // as LoadFontEx
        Rectangle* recs = null;
        var atlas = GenImageFontAtlas(glyphs, &recs, cps.Length, FontFace.BaseSize, Padding, 0);
        // Drawing needs only the atlas and the rectangles.
        for (int i = 0; i < cps.Length; i++)
        {
            if (glyphs[i].Image.Data != null) MemFree(glyphs[i].Image.Data);
            glyphs[i].Image = default;
        }
        var tex = LoadTextureFromImage(atlas);
        UnloadImage(atlas);
        if (mipmaps)
        {
            // Small text is drawn from a 96 px atlas: mipmaps keep it smooth. The first mipmap generation
            // costs ~0.2 s on software GL, so the splash's large letters go without.
            GenTextureMipmaps(&tex);
            SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else SetTextureFilter(tex, TextureFilter.Bilinear);
        return new Font { BaseSize = FontFace.BaseSize, GlyphCount = cps.Length, GlyphPadding = Padding, Texture = tex, Recs = recs, Glyphs = glyphs };
    }

    // ---- frames ----
    public void Present(DrawList list, bool changed)
    {
        if (_gl != null && !_gl.IsCurrent) { _gl.Invoke(() => Present(list, changed)); return; }
        if (_disposed) return;
        double now = GetTime();
        // An unchanged frame is not presented again: on software GL the scaled copy alone kept several cores
        // busy. Input is still read at the frame rate; a wait that the window's own event ended (an uncovered
        // window is one) presents the picture again, and a slow refresh heals anything else.
        LastIdleWait = 0;
        if (!changed && !_redrawNext && !_presentNext && !IsWindowResized() && now - _lastPresent < RefreshIdle)
        {
            if (WaitForEvents && now - _lastBusy > IdleAfter && WaitIdle(now)) return;
            PollInputEvents();
            // The longer the screen stays still, the fewer frames it needs to answer the next touch (20 a second at least).
            // A lone changed frame (a clock ticking once a second) is no motion: only input and changes frame after
            // frame (animations) keep the rate up.
            double period = now - _lastBusy > 3 ? 1.0 / 20 : now - _lastBusy > 1 ? 1.0 / 30 : 1.0 / 60;
            double wait = _frameStart + period - GetTime();
            // Not raylib's WaitTime: it spins for the last part of every wait.
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            _frameStart = GetTime();
            _changedBefore = false;
            return;
        }
        _lastPresent = now;
        _presentNext = false;
        if (changed && (_changedBefore || now - _lastInput < 1)) _lastBusy = now;
        _changedBefore = changed;
        if (_presented == 1 && !FullFontsLoaded && _metrics != null)
        {
            // The splash is on the screen: now the rest of the glyphs, and the frame again with them.
            LoadFonts(FontFace.WantedCodepoints);
            _redrawNext = true;
        }
        if (changed || _redrawNext)
        {
            Redraw(list);
            _redrawNext = false;
        }
        BeginDrawing();
        ClearBackground(Surround);
        var dest = Letterbox();
        DrawTexturePro(_screen.Texture, new Rectangle(0, 0, VW, -VH),
            new Rectangle(dest.X, dest.Y, dest.W, dest.H), Vector2.Zero, 0, RlColor.White);
        EndDrawing();
        _presented++;
        // The next frame brings the full glyph set, even when nothing on the screen moves.
        if (_presented == 1 && !FullFontsLoaded) _redrawNext = true;
        _frameStart = GetTime();
    }

    /// <summary>
    /// When set (the desktop program), a screen still for a second waits for the window's next event instead of
    /// polling 20 times a second, up to the next timed step of the app's sequences, a second at most.
    /// Tests leave it off: they run frames back to back.
    /// </summary>
    public bool WaitForEvents { get; set; }

    /// <summary>Seconds of a still screen before frames wait for events (the first second keeps polling).</summary>
    public double IdleAfter { get; set; } = 1;

    /// <summary>Seconds since the window last handed the engine any input.</summary>
    public double SecondsSinceInput => OnGl(() => GetTime() - _lastInput);

    /// <summary>Seconds the last frame spent waiting for an event (0 when it did not wait).</summary>
    public double LastIdleWait { get; private set; }

    // A still window wakes once a second at most (less often than this only when a timed step is due sooner).
    private const double MaxIdleWait = 1.0;
    private bool _presentNext;
    private EventWaker? _waker;
    private bool _wakerTried;
    // Opened on a worker once the window is open: the first frames do not wait for the display connection.
    private Task<RawClicks?>? _rawClicks;
    private readonly ClickLedger[] _clickLedgers = [new(), new()];

    private bool WaitIdle(double now)
    {
        if (!_wakerTried)
        {
            _wakerTried = true;
            _waker = EventWaker.TryCreate();
        }
        if (_waker == null) return false;
        double timeout = Math.Min(MaxIdleWait, RefreshIdle - (now - _lastPresent));
        if (_app?.Coroutines.SecondsToNextResume() is double next) timeout = Math.Min(timeout, next);
        if (timeout < 0.005) return false;
        _waker.WakeIn(timeout);
        EnableEventWaiting();
        PollInputEvents(); // returns at the window's next event, or when the waker's message comes
        DisableEventWaiting();
        _waker.Cancel();
        _frameStart = GetTime();
        LastIdleWait = _frameStart - now;
        if (LastIdleWait < timeout * 0.9) _presentNext = true;
        return true;
    }

    // Measured at 50,000 seizures on software GL: a refresh every 5 s was half the idle window's CPU.
    private const double RefreshIdle = 30;
    private double _lastPresent, _frameStart, _lastBusy, _lastInput;
    private bool _changedBefore;
    private int _presented;

    /// <summary>Where the virtual screen sits in the window, keeping 9:16.</summary>
    private RectF Letterbox()
    {
        float ww = GetScreenWidth(), wh = GetScreenHeight();
        float s = MathF.Min(ww / VW, wh / VH);
        if (s <= 0) s = 1;
        float w = VW * s, h = VH * s;
        return new RectF((ww - w) / 2, (wh - h) / 2, w, h);
    }

    /// <summary>How many times a blur was worked out (and not taken from the cached texture); for tests.</summary>
    public int BlurRenders { get; private set; }

    // The first blur of a frame is kept (quarter size, in _blurB) while an overlay stays up: its fade and
    // whatever is drawn over it reuse it. What changes under it is blurred again, four times a second at most,
    // so a screen that keeps moving under an overlay costs one blur per quarter second, not one per frame.
    private bool _blurValid;
    private RectF _blurRect;
    private float _blurRadius;
    private DrawCmd[] _blurUnder = [];
    private double _blurTime;
    private const double BlurRefresh = 0.25;

    private static int FirstBlur(List<DrawCmd> cmds)
    {
        for (int i = 0; i < cmds.Count; i++) if (cmds[i] is BlurCmd { Radius: > 0 }) return i;
        return -1;
    }

    // Whether the frame's first blur will be taken from the kept one and hides the whole screen.
    private bool KeepsWholeScreenBlur(List<DrawCmd> cmds, int at)
    {
        var b = (BlurCmd)cmds[at];
        var (x0, y0, x1, y1) = SoftwareRasterizer.ClipBounds(b.R);
        if (x0 > 0 || y0 > 0 || x1 < VW || y1 < VH) return false;
        // A clip in force at the blur would cut it short.
        for (int i = at - 1; i >= 0; i--)
            if (cmds[i] is ClipCmd c)
            {
                if (c.Push || !c.R.IsEmpty) return false;
                break;
            }
        return KeepBlur(cmds, at, new RectF(0, 0, VW, VH), b.Radius);
    }

    private bool KeepBlur(List<DrawCmd> cmds, int at, RectF r, float radius)
    {
        double now = _app?.Time ?? GetTime();
        return _blurValid && _blurRect == r && _blurRadius == radius
            && (now - _blurTime < BlurRefresh && now >= _blurTime || SameUnder(cmds, at));
    }

    private bool SameUnder(List<DrawCmd> cmds, int at)
    {
        if (_blurUnder.Length != at) return false;
        for (int i = 0; i < at; i++) if (!Equals(cmds[i], _blurUnder[i])) return false;
        return true;
    }

    private void Redraw(DrawList list)
    {
        _drawnSprites.Clear();
        BeginTextureMode(_screen);
        BeginAlphaBlend();
        _scissor = null;
        var cmds = list.Commands;
        int blurAt = FirstBlur(cmds);
        if (blurAt < 0) _blurValid = false;
        int from = 0;
        bool wholeBlur = blurAt >= 0 && KeepsWholeScreenBlur(cmds, blurAt);
        // The kept blur is opaque and covers everything: no clear under it.
        if (!wholeBlur) ClearBackground(RlColor.White);
        if (wholeBlur)
        {
            // The kept blur covers the whole screen: nothing under it would show. Only the clip in force at the
            // blur, and the pictures under it (kept loaded), are carried over.
            for (int i = 0; i < blurAt; i++)
            {
                if (cmds[i] is ClipCmd c) { if (c.Push || !c.R.IsEmpty) Scissor(c.R); else NoScissor(); }
                else if (cmds[i] is ImageCmd im) _drawnSprites.Add(im.Sprite);
            }
            from = blurAt;
        }
        for (int i = from; i < cmds.Count; i++)
        {
            var cmd = cmds[i];
            switch (cmd)
            {
                case RectCmd r: FillRect(r.R, r.Radius, r.C); break;
                case RectLinesCmd l: StrokeRect(l.R, l.Radius, l.Thickness, l.C); break;
                case CircleCmd c:
                    if (c.Radius > 0) DrawCircleSector(V(c.Center), c.Radius, 0, 360, Segments(c.Radius, 360), C(c.C));
                    break;
                case RingCmd g:
                    if (g.Outer > 0) DrawRing(V(g.Center), MathF.Max(0, g.Inner), g.Outer, g.StartDeg, g.EndDeg, Segments(g.Outer, MathF.Abs(g.EndDeg - g.StartDeg)), C(g.C));
                    break;
                case LineCmd ln: DrawLineEx(V(ln.A), V(ln.B), ln.Thickness, C(ln.C)); break;
                case TriangleCmd t: Triangle(t); break;
                case TextCmd t: DrawText(t); break;
                case ImageCmd im: DrawImage(im); break;
                case ClipCmd c:
                    if (c.Push || !c.R.IsEmpty) Scissor(c.R); else NoScissor();
                    break;
                case BlurCmd b:
                    Blur(b, i == blurAt ? cmds : null, i);
                    break;
                case CustomCmd cc:
                    if (cc.Renderer is ICustomRenderer cr) cr.Render(cc.R);
                    break;
            }
        }
        NoScissor();
        EndBlendMode();
        EndTextureMode();
    }

    /// <summary>Source-over for colour and alpha alike, so the virtual screen stays opaque.</summary>
    private static void BeginAlphaBlend()
    {
        const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, FuncAdd = 0x8006;
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        BeginBlendMode(BlendMode.CustomSeparate);
    }

    private static Vector2 V(Vec2 v) => new(v.X, v.Y);
    private static RlColor C(Color c) => new(c.R, c.G, c.B, c.A);
    private static Rectangle Rc(RectF r) => new(r.X, r.Y, r.W, r.H);
    private static int Segments(float radius, float degrees) =>
        Math.Clamp((int)MathF.Ceiling(radius * degrees / 360f / 1.5f), 6, 180);

    private static void FillRect(RectF r, float radius, Color c)
    {
        if (r.IsEmpty || c.A == 0) return;
        float rad = Math.Clamp(radius, 0, MathF.Min(r.W, r.H) / 2);
        if (rad < 0.5f) { DrawRectangleRec(Rc(r), C(c)); return; }
        DrawRectangleRounded(Rc(r), rad / MathF.Min(r.W, r.H) * 2, Segments(rad, 90), C(c));
    }

    /// <summary>An outline inside the rectangle: corner ring sectors and four side bars.</summary>
    private static void StrokeRect(RectF r, float radius, float thick, Color c)
    {
        if (r.IsEmpty || c.A == 0 || thick <= 0) return;
        float t = MathF.Min(thick, MathF.Min(r.W, r.H) / 2);
        float rad = Math.Clamp(radius, 0, MathF.Min(r.W, r.H) / 2);
        var col = C(c);
        if (rad < t || rad < 0.5f) { DrawRectangleLinesEx(Rc(r), t, col); return; }
        int seg = Segments(rad, 90);
        DrawRing(new Vector2(r.X + rad, r.Y + rad), rad - t, rad, 180, 270, seg, col);
        DrawRing(new Vector2(r.Right - rad, r.Y + rad), rad - t, rad, 270, 360, seg, col);
        DrawRing(new Vector2(r.Right - rad, r.Bottom - rad), rad - t, rad, 0, 90, seg, col);
        DrawRing(new Vector2(r.X + rad, r.Bottom - rad), rad - t, rad, 90, 180, seg, col);
        float iw = r.W - 2 * rad, ih = r.H - 2 * rad;
        if (iw > 0)
        {
            DrawRectangleRec(new Rectangle(r.X + rad, r.Y, iw, t), col);
            DrawRectangleRec(new Rectangle(r.X + rad, r.Bottom - t, iw, t), col);
        }
        if (ih > 0)
        {
            DrawRectangleRec(new Rectangle(r.X, r.Y + rad, t, ih), col);
            DrawRectangleRec(new Rectangle(r.Right - t, r.Y + rad, t, ih), col);
        }
    }

    private static void Triangle(TriangleCmd t)
    {
        var a = V(t.A); var b = V(t.B); var c = V(t.C);
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(cross) < 1e-4f) return;
        // raylib culls one winding; order the corners the way it draws.
        if (cross > 0) (b, c) = (c, b);
        DrawTriangle(a, b, c, C(t.Col));
    }

    private void DrawText(TextCmd t)
    {
        if (t.C.A == 0 || t.Size <= 0) return;
        var col = C(t.C);
        if (!_fontsLoaded || _metrics == null)
        {
            foreach (var line in TextLayout.Layout(_text, t))
                DrawTextEx(GetFontDefault(), line.Text, new Vector2(line.X, line.Y), t.Size, t.Size / 10, col);
            return;
        }
        var face = _metrics.Face(t.Style);
        var font = t.Style == FontStyle.Bold ? _bold : _regular;
        float scale = t.Size / FontFace.BaseSize;
        foreach (var line in TextLayout.Layout(_metrics, t))
        {
            float pen = line.X, y = MathF.Round(line.Y);
            foreach (var rune in line.Text.EnumerateRunes())
            {
                var g = face.Get(rune.Value);
                if (g.Width > 0 && g.Height > 0)
                    DrawTextCodepoint(font, g.Codepoint, new Vector2(MathF.Round(pen), y), t.Size, col);
                pen += FontFace.AdvanceOf(g) * scale;
            }
        }
    }

    private unsafe Texture2D? TextureFor(Sprite s)
    {
        if (s.Rgba == null || s.Width <= 0 || s.Height <= 0 || s.Rgba.Length < s.Width * s.Height * 4) return null;
        if (_textures.TryGetValue(s, out var known))
        {
            if (known.Version == s.Version) return known.Tex;
            UnloadTexture(known.Tex);
            _textures.Remove(s);
        }
        Texture2D tex;
        fixed (byte* p = s.Rgba)
        {
            var img = new Raylib_cs.Image { Data = p, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = LoadTextureFromImage(img);
        }
        GenTextureMipmaps(&tex);
        SetTextureFilter(tex, TextureFilter.Trilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
        _textures[s] = (tex, s.Version);
        return tex;
    }

    private void DrawImage(ImageCmd i)
    {
        if (i.R.IsEmpty || i.Tint.A == 0) return;
        _drawnSprites.Add(i.Sprite);
        if (TextureFor(i.Sprite) is not { } tex) return;
        var c = i.R.Center;
        DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(c.X, c.Y, i.R.W, i.R.H),
            new Vector2(i.R.W / 2, i.R.H / 2), i.Rotation, C(i.Tint));
    }

    private void Scissor(RectF r)
    {
        var (x0, y0, x1, y1) = SoftwareRasterizer.ClipBounds(r);
        _scissor = (x0, y0, x1 - x0, y1 - y0);
        // raylib flips y for the render texture it is drawing into.
        BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
    }

    private void NoScissor()
    {
        if (_scissor == null) return;
        _scissor = null;
        EndScissorMode();
    }

    /// <summary>
    /// A Gaussian blur of what is drawn in the region, then the veil. The region is halved twice (each a 2×2
    /// average by the bilinear filter), blurred there in two shader passes and scaled back up: a frosted
    /// backdrop loses nothing at quarter size, and software GL does it in a few ms. For the frame's first
    /// blur (cmds given) the result is kept and reused while the overlay stays.
    /// </summary>
    private void Blur(BlurCmd b, List<DrawCmd>? cmds, int at)
    {
        var clip = _scissor;
        var (x0, y0, x1, y1) = SoftwareRasterizer.ClipBounds(b.R);
        if (clip is { } k)
        {
            x0 = Math.Max(x0, k.X); y0 = Math.Max(y0, k.Y);
            x1 = Math.Min(x1, k.X + k.W); y1 = Math.Min(y1, k.Y + k.H);
        }
        if (x1 <= x0 || y1 <= y0) return;
        var r = new RectF(x0, y0, x1 - x0, y1 - y0);
        if (b.Radius > 0)
        {
            var quarter = new RectF(r.X / 4, r.Y / 4, r.W / 4, r.H / 4);
            double now = _app?.Time ?? GetTime();
            bool keep = cmds != null && KeepBlur(cmds, at, r, b.Radius);
            if (!keep)
            {
                if (clip != null) EndScissorMode();
                EndBlendMode();
                EndTextureMode();
                BlurInto(r, b.Radius);
                BeginTextureMode(_screen);
                BeginAlphaBlend();
                if (clip is { } c2) BeginScissorMode(c2.X, c2.Y, c2.W, c2.H);
                BlurRenders++;
                if (cmds != null)
                {
                    _blurValid = true;
                    _blurRect = r;
                    _blurRadius = b.Radius;
                    _blurTime = now;
                    // A copy: the engine may draw its next frame into a list it reuses.
                    _blurUnder = cmds.GetRange(0, at).ToArray();
                }
                else _blurValid = false; // a second blur overwrote the kept one
            }
            DrawTexturePro(_blurB.Texture, FlippedSource(quarter, VH / 4), Rc(r), Vector2.Zero, 0, RlColor.White);
        }
        if (b.Veil.A > 0) DrawRectangleRec(Rc(r), C(b.Veil));
    }

    // The region of the screen, blurred, into _blurB at quarter size (outside any texture mode).
    private unsafe void BlurInto(RectF r, float radius)
    {
        var half = new RectF(r.X / 2, r.Y / 2, r.W / 2, r.H / 2);
        var quarter = new RectF(r.X / 4, r.Y / 4, r.W / 4, r.H / 4);
        // The passes also fill a margin (with edge values, as sampling is clamped to the region),
        // so scaling the result back up does not pull in stale pixels at the edges.
        var padded = new RectF(quarter.X - 2, quarter.Y - 2, quarter.W + 4, quarter.H + 4).Intersect(new RectF(0, 0, VW / 4, VH / 4));
        var paddedHalf = new RectF(padded.X * 2, padded.Y * 2, padded.W * 2, padded.H * 2);
        var paddedFull = new RectF(padded.X * 4, padded.Y * 4, padded.W * 4, padded.H * 4);

        BeginTextureMode(_half);
        DrawTexturePro(_screen.Texture, FlippedSource(paddedFull, VH), Rc(paddedHalf), Vector2.Zero, 0, RlColor.White);
        EndTextureMode();
        BeginTextureMode(_blurB);
        DrawTexturePro(_half.Texture, FlippedSource(paddedHalf, VH / 2), Rc(padded), Vector2.Zero, 0, RlColor.White);
        EndTextureMode();

        float sigma = MathF.Max(0.5f, radius / 2f / 4f); // in quarter-size pixels
        int taps = Math.Clamp((int)MathF.Ceiling(sigma * 3), 1, MaxTaps);
        Span<float> w = stackalloc float[MaxTaps + 1];
        float total = 0;
        for (int i = 0; i <= taps; i++)
        {
            w[i] = MathF.Exp(-0.5f * i * i / (sigma * sigma));
            total += i == 0 ? w[i] : 2 * w[i];
        }
        for (int i = 0; i <= taps; i++) w[i] /= total;
        Pass(_blurB, padded, quarter, _blurA, new Vector2(1f / (VW / 4), 0), taps, w);
        Pass(_blurA, padded, quarter, _blurB, new Vector2(0, 1f / (VH / 4)), taps, w);
    }

    /// <summary>Source rectangle that reads a region of a render texture upright (they are stored bottom-up).</summary>
    private static Rectangle FlippedSource(RectF r, int texHeight) => new(r.X, texHeight - r.Bottom, r.W, -r.H);

    private unsafe void Pass(RenderTexture2D src, RectF rect, RectF region, RenderTexture2D dst, Vector2 stepUv, int taps, Span<float> weights)
    {
        const int w = VW / 4, h = VH / 4;
        BeginTextureMode(dst);
        BeginShaderMode(_blur);
        SetShaderValue(_blur, _locStep, stepUv, ShaderUniformDataType.Vec2);
        var bounds = new Vector4((region.X + 0.5f) / w, (h - region.Bottom + 0.5f) / h,
            (region.Right - 0.5f) / w, (h - region.Y - 0.5f) / h);
        SetShaderValue(_blur, _locBounds, bounds, ShaderUniformDataType.Vec4);
        SetShaderValue(_blur, _locTaps, taps, ShaderUniformDataType.Int);
        fixed (float* p = weights) SetShaderValueV(_blur, _locWeights, p, ShaderUniformDataType.Float, MaxTaps + 1);
        DrawTexturePro(src.Texture, FlippedSource(rect, h), Rc(rect), Vector2.Zero, 0, RlColor.White);
        EndShaderMode();
        EndTextureMode();
    }

    // ---- pixels ----
    public unsafe byte[] CaptureScreen(out int width, out int height)
    {
        width = VW; height = VH;
        if (_gl != null && !_gl.IsCurrent) return _gl.Invoke(() => CaptureScreen(out _, out _));
        var img = LoadImageFromTexture(_screen.Texture);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
            var src = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4);
            var result = new byte[VW * VH * 4];
            int row = VW * 4;
            // The texture comes back bottom row first.
            for (int y = 0; y < VH; y++)
                src.Slice((VH - 1 - y) * row, row).CopyTo(result.AsSpan(y * row, row));
            for (int i = 3; i < result.Length; i += 4) result[i] = 255;
            return result;
        }
        finally { UnloadImage(img); }
    }

    public void FreeIdleResources() => OnGl(() =>
    {
        foreach (var s in _textures.Keys.Where(s => !_drawnSprites.Contains(s)).ToList())
        {
            UnloadTexture(_textures[s].Tex);
            _textures.Remove(s);
        }
    });

    // ---- input ----
    private static readonly (KeyboardKey Raw, Key Key, bool Repeats)[] KeyMap =
    {
        (KeyboardKey.Enter, Key.Enter, false), (KeyboardKey.KpEnter, Key.Enter, false),
        (KeyboardKey.Escape, Key.Escape, false), (KeyboardKey.Tab, Key.Tab, true),
        (KeyboardKey.Backspace, Key.Backspace, true), (KeyboardKey.Delete, Key.Delete, true),
        (KeyboardKey.Left, Key.Left, true), (KeyboardKey.Right, Key.Right, true),
        (KeyboardKey.Up, Key.Up, true), (KeyboardKey.Down, Key.Down, true),
        (KeyboardKey.Home, Key.Home, false), (KeyboardKey.End, Key.End, false),
        (KeyboardKey.PageUp, Key.PageUp, true), (KeyboardKey.PageDown, Key.PageDown, true),
        (KeyboardKey.Space, Key.Space, false),
    };

    private static readonly (KeyboardKey Raw, Key Key)[] CtrlKeys =
        { (KeyboardKey.A, Key.A), (KeyboardKey.C, Key.C), (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X) };

    /// <summary>Maps a window position to virtual pixels through the letter-box.</summary>
    public Vec2 WindowToVirtual(Vector2 p)
    {
        var box = Letterbox();
        return new Vec2((p.X - box.X) * VW / box.W, (p.Y - box.Y) * VH / box.H);
    }

    public void PollInput()
    {
        if (_gl != null && !_gl.IsCurrent) { _gl.Invoke(PollInput); return; }
        var app = _app;
        if (app == null || _disposed) return;
        var ev = app.Events;
        int before = ev.Pending;
        try { PollInputInto(ev); }
        finally { if (ev.Pending != before) _lastInput = _lastBusy = GetTime(); }
    }

    private void PollInputInto(EventSystem ev)
    {
        var p = WindowToVirtual(GetMousePosition());
        // The first poll after attaching reports where the mouse already is, so hover starts right.
        if (p != _lastMouse)
        {
            ev.PointerMove(p);
            _lastMouse = p;
        }
        Span<int> rawPresses = stackalloc int[2];
        var clicks = _rawClicks is { IsCompletedSuccessfully: true } t ? t.Result : null;
        clicks?.Drain(rawPresses);
        // Presses elsewhere on the screen are not ours.
        if (clicks != null && !IsCursorOnScreen()) rawPresses.Clear();
        double now = GetTime();
        for (int b = 0; b < 2; b++)
        {
            var mb = b == 0 ? MouseButton.Left : MouseButton.Right;
            bool pressed = IsMouseButtonPressed(mb);
            if (IsMouseButtonReleased(mb)) ev.PointerUp(p, b);
            // Clicks pressed and released between two frames, which the frame state does not show.
            int missed = clicks == null ? 0 : _clickLedgers[b].Frame(rawPresses[b], pressed, now);
            for (int i = 0; i < missed; i++)
            {
                ev.PointerDown(p, b);
                ev.PointerUp(p, b);
            }
            if (pressed) ev.PointerDown(p, b);
        }
        float wheel = GetMouseWheelMove();
        if (wheel != 0) ev.Wheel(p, wheel);

        bool ctrl = IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl);
        bool shift = IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift);
        // Presses come from raylib's queue: a key pressed and released within one frame is still seen
        // (ten quick Backspaces delete ten characters). Held keys repeat through the frame state.
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            var raw = (KeyboardKey)k;
            foreach (var (r, key, _) in KeyMap)
                if (r == raw) ev.KeyDown(key, ctrl, shift);
            if (ctrl)
                foreach (var (r, key) in CtrlKeys)
                    if (r == raw) ev.KeyDown(key, true, shift);
        }
        foreach (var (raw, key, repeats) in KeyMap)
            if (repeats && IsKeyPressedRepeat(raw)) ev.KeyDown(key, ctrl, shift);
        for (int cp = GetCharPressed(); cp != 0; cp = GetCharPressed())
            if (!ctrl) ev.Char(cp); // Ctrl+letter is a shortcut, not typing
    }

    // ---- clipboard ----
    public string GetClipboard() => OnGl(() => GetClipboardText_() ?? "");

    public void SetClipboard(string text) => OnGl(() => SetClipboardText(text ?? ""));

    // ---- sound ----
    private readonly Dictionary<float[], Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private bool _triedAudio, _audioReady;

    public bool PlaySound(float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length == 0) return true;
        return OnGl(() =>
        {
            if (_disposed) return false;
            if (!_triedAudio)
            {
                // Opened on first use: a program that never sounds never touches the audio device.
                _triedAudio = true;
                InitAudioDevice();
                _audioReady = IsAudioDeviceReady();
            }
            if (!_audioReady) return false;
            if (!_sounds.TryGetValue(samples, out var sound))
            {
                sound = LoadSound(samples, sampleRate);
                _sounds[samples] = sound;
            }
            Raylib.PlaySound(sound);
            return true;
        });
    }

    private static unsafe Sound LoadSound(float[] samples, int sampleRate)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        fixed (short* p = pcm)
        {
            // LoadSoundFromWave copies the samples, so the managed buffer may go afterwards.
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)sampleRate, SampleSize = 16, Channels = 1, Data = p };
            return LoadSoundFromWave(wave);
        }
    }

    // ---- end ----
    public void Dispose()
    {
        if (_disposed) return;
        OnGl(() =>
        {
            _disposed = true;
            _waker?.Dispose();
            _waker = null;
            if (_rawClicks is { IsCompletedSuccessfully: true } raw) raw.Result?.Dispose();
            foreach (var (tex, _) in _textures.Values) UnloadTexture(tex);
            _textures.Clear();
            UnloadFonts();
            UnloadRenderTexture(_half);
            UnloadShader(_blur);
            UnloadRenderTexture(_blurA);
            UnloadRenderTexture(_blurB);
            UnloadRenderTexture(_screen);
            if (_audioReady)
            {
                foreach (var snd in _sounds.Values) UnloadSound(snd);
                _sounds.Clear();
                CloseAudioDevice();
                _audioReady = false;
            }
            CloseWindow();
            Interlocked.Decrement(ref _windowsOpen);
        });
        _gl?.Dispose();
    }
}
