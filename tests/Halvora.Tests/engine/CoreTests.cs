/*
 * Drives the engine's App frame by frame on a HeadlessBackend and checks its component life cycle,
 * coroutines, clock, scenes, lookup, instantiation, input and redraw decisions. A test normally
 * calls NewApp with a build callback, keeps references to the objects built there in captured
 * locals, then calls Step, RunFrames or Advance and asserts. Probe components write "id:step"
 * entries into a Journal registered as a service on that App, so the order of entries across
 * components is the main evidence; other components count calls instead. State lives in the App a
 * test creates, so tests share only constants and helpers. Journal is often cleared midway, after
 * which exact comparisons cover only later steps.
 */
using System.Collections;
using Halvora.Engine;
using Xunit;

namespace Halvora.Tests.Engine;

public class CoreTests
{
    /// <summary>What the probes saw, in order; one per engine (kept as a service).</summary>
    public sealed class Journal : List<string>
    {
        /// <summary>
        /// Matches on the id plus its colon, so "p" does not pick up entries of "plain". For
        /// "gate:Start" and id "gate" it cuts 4 + 1 characters and yields "Start". The query is
        /// lazy and rereads the journal each time it is enumerated.
        /// </summary>
        public IEnumerable<string> Of(string id) => this.Where(e => e.StartsWith(id + ":")).Select(e => e[(id.Length + 1)..]);
    }

    /// <summary>Writes every life-cycle step into the engine's journal.</summary>
    public class Probe : Component
    {
        /// <summary>
        /// Stays "?" unless set. An id assigned after AddComponent reaches the Awake entry only if
        /// Awake is still waiting, as it is during a scene build or on a hidden object.
        /// </summary>
        public string Id = "?";
        /// <summary>
        /// Hooks run inside the probe's own step, after the entry is written, which lets a test
        /// change the hierarchy in the middle of an engine pass.
        /// </summary>
        public Action<Probe>? OnAwake, OnUpdate;
        public int Updates, FixedUpdates;

        /// <summary>
        /// Looks the journal up through App on each call, so a probe can note a step only while its
        /// app has a Journal service registered.
        /// </summary>
        private void Note(string step) => App.GetService<Journal>().Add($"{Id}:{step}");
        /// <summary>
        /// The entry comes before the hook, so "Awake" is on record even when the hook hides the
        /// object and cuts the rest short.
        /// </summary>
        protected override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
        protected override void OnEnable() => Note("OnEnable");
        protected override void OnDisable() => Note("OnDisable");
        protected override void Start() => Note("Start");
        protected override void Update() { Updates++; Note("Update"); OnUpdate?.Invoke(this); }
        /// <summary>
        /// Counted but kept out of the journal: the number of fixed steps varies from frame to
        /// frame, and entries for them would upset the exact sequence comparisons.
        /// </summary>
        protected override void FixedUpdate() => FixedUpdates++;
        protected override void LateUpdate() => Note("LateUpdate");
        protected override void OnDestroy() => Note("OnDestroy");
    }

    /// <summary>A probe whose Id is fixed before Awake (Awake runs inside AddComponent outside a build).</summary>
    public sealed class ProbeA : Probe { public ProbeA() => Id = "A"; }
    public sealed class ProbeB : Probe { public ProbeB() => Id = "B"; }

    /// <summary>Runs whatever sequence the test hands it.</summary>
    public sealed class Runner : Component
    {
        /// <summary>
        /// The routine belongs to this component, so hiding the Runner's object stops it. Code up
        /// to the first yield runs before Run returns, and the returned handle reports through
        /// Running whether the sequence is still alive.
        /// </summary>
        public Coroutine Run(IEnumerator routine) => StartCoroutine(routine);
    }

    public sealed class Thrower : Component
    {
        /// <summary>
        /// True from the start, so the component throws in each Update until a test clears it.
        /// </summary>
        public bool InUpdate = true;
        protected override void Update() { if (InUpdate) throw new InvalidOperationException("boom"); }
    }

    public sealed class Box : Component, IDrawable
    {
        public Color Color = Color.White;
        /// <summary>
        /// Emits one rectangle in the current Color, so a changed field shows up as a different
        /// draw command without any explicit notification.
        /// </summary>
        public void Draw(DrawContext ctx, RectF rect) => ctx.Rect(rect, Color);
    }

    /// <summary>Template component with references in every shape instantiate has to remap.</summary>
    public sealed class Holder : Component
    {
        public List<GameObject> Rows = new();
        /// <summary>
        /// Has no setter, unlike Rows, so it checks that a copy gets its own remapped list even
        /// where the property cannot be assigned.
        /// </summary>
        public List<GameObject> ReadOnlyRows { get; } = new();
        /// <summary>
        /// An array cannot be refilled by Add as the lists can, and its elements are components
        /// rather than objects, so it covers a separate remapping case.
        /// </summary>
        public Component[] Parts = Array.Empty<Component>();
        public GameObject? Outside;
        public Holder? Self;
        public UIEvent Pressed = new();
        /// <summary>
        /// Snapshot taken in Awake. It shows whether references were already remapped when Awake
        /// ran, and null means that Awake has not filled it on this instance.
        /// </summary>
        public List<GameObject>? RowsSeenInAwake;
        protected override void Awake() => RowsSeenInAwake = Rows.ToList();
    }

    public sealed class Target : Component
    {
        public int Pings;
        /// <summary>
        /// Bound by name through UIEvent; the counter tells which instance, the template's or the
        /// copy's, received the call.
        /// </summary>
        public void Ping() => Pings++;
    }

    /// <summary>Survives loads; a later copy finds the first and removes its own object.</summary>
    public sealed class Keeper : Component
    {
        public bool Duplicate;
        public int Ticks;
        protected override void Awake()
        {
            // Excludes itself and accepts only a Keeper already marked to survive loads. On the
            // first load no such object exists, so that Keeper falls through and becomes the
            // survivor.
            if (App.FindObjectsOfType<Keeper>().Any(k => k != this && k.GameObject.DontDestroyOnLoad))
            {
                // Set before the object is destroyed, and the return below keeps the duplicate
                // from starting a ticking sequence or marking itself as a survivor.
                Duplicate = true;
                App.Destroy(GameObject);
                return;
            }
            // Runs up to the first yield at once, so Ticks is already 1 when Awake ends.
            StartCoroutine(Tick());
            App.MarkDontDestroyOnLoad(GameObject);
        }
        /// <summary>
        /// Endless by design: it adds one tick per frame for as long as the sequence lives, so
        /// Ticks measures whether the Keeper kept running across a load.
        /// </summary>
        private IEnumerator Tick() { while (true) { Ticks++; yield return null; } }
    }

    /// <summary>Pointer-facing test control: hit by the ray, records what it received.</summary>
    public sealed class Pad : Component, IRaycastTarget, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
    {
        public bool RaycastTarget { get; set; } = true;
        public int Clicks, Downs, Ups;
        public bool ThrowOnClick;
        /// <summary>
        /// Counts before throwing, so a faulty click is still visible in Clicks.
        /// </summary>
        public void OnPointerClick(PointerEventData e) { Clicks++; if (ThrowOnClick) throw new InvalidOperationException("click fault"); }
        public void OnPointerDown(PointerEventData e) => Downs++;
        public void OnPointerUp(PointerEventData e) => Ups++;
    }

    public sealed class DragArea : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public int Begins, Drags, Ends;
        public Vec2 LastPosition;
        public void OnBeginDrag(PointerEventData e) => Begins++;
        /// <summary>
        /// Keeps only the latest position; Drags tells how many moves were delivered.
        /// </summary>
        public void OnDrag(PointerEventData e) { Drags++; LastPosition = e.Position; }
        public void OnEndDrag(PointerEventData e) => Ends++;
    }

    public sealed class Field : Component, IFocusable
    {
        public bool Focusable = true;
        /// <summary>
        /// Needs both the test's own switch and an active, enabled component, so disabling the
        /// field also makes it unfocusable.
        /// </summary>
        public bool CanFocus => Focusable && IsActiveAndEnabled;
        public bool HasFocus { get; set; }
        /// <summary>
        /// Returns false for each key, and the Tab and Escape tests see the event system still act
        /// on those keys while a Field holds the focus.
        /// </summary>
        public bool OnKey(KeyEvent e) => false;
    }

    /// <summary>
    /// One frame at 60 per second, shorter than the 0.02 s fixed step, so a single Step does not
    /// necessarily bring a FixedUpdate.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The build callback runs inside LoadSceneNow, so locals it assigns are set once this method
    /// returns; that is why tests may declare them as null! beforehand. With throwOnError left
    /// true, a component exception surfaces in the test instead of only being logged.
    /// </summary>
    private static App NewApp(Action<App, GameObject> build, bool throwOnError = true)
    {
        // The start date is fixed so that clock assertions do not depend on the machine's time.
        // The clock test repeats the same value and must change with it.
        var app = new App(new HeadlessBackend(), new DateTime(2024, 3, 5, 9, 5, 0)) { ThrowOnComponentError = throwOnError };
        // Must come before the scene loads, because probes write to the journal from Awake, which
        // runs during the load.
        app.AddService(new Journal());
        app.RegisterScene(new SceneDefinition("T", build));
        app.LoadSceneNow("T");
        return app;
    }

    /// <summary>
    /// Creates a child object with one component. The id is applied after AddComponent, which works
    /// during a build because Awake is held back until the build ends; outside a build on a shown
    /// object, Awake would already have been noted under the old id.
    /// </summary>
    private static T Add<T>(GameObject parent, string name, string? id = null) where T : Component, new()
    {
        var c = new GameObject(name, parent).AddComponent<T>();
        // An id passed for a type that is not a Probe is ignored.
        if (id != null && c is Probe p) p.Id = id;
        return c;
    }

    /// <summary>
    /// Presses and releases with a frame after each, so the two events are handled in separate
    /// steps. Leaving out the second point releases where the press happened.
    /// </summary>
    private static void Tap(App app, Vec2 down, Vec2? up = null)
    {
        app.Events.PointerDown(down); app.Step(Dt);
        app.Events.PointerUp(up ?? down); app.Step(Dt);
    }

    // ---------------- life cycle ----------------

    [Fact]
    public void SceneBuild_AwakesAfterBuildInExecutionOrder_StartsOrderedBeforeFirstUpdate()
    {
        // Starts at -1 so that a build callback that never ran cannot pass for an empty journal.
        int seenDuringBuild = -1;
        Probe? late = null, gate = null, plain = null;
        var app = NewApp((app, root) =>
        {
            // Added in the order late, plain, gate, with orders 10, default and -100. The expected
            // result is gate, plain, late, so creation order alone could not satisfy the test.
            late = Add<Probe>(root, "late", "late"); late.ExecutionOrder = 10;
            plain = Add<Probe>(root, "plain", "plain");
            gate = Add<Probe>(root, "gate", "gate"); gate.ExecutionOrder = -100;
            // Read while the build is still running; zero entries prove that no Awake has happened
            // yet.
            seenDuringBuild = app.GetService<Journal>().Count;
        });
        var j = app.GetService<Journal>();
        Assert.Equal(0, seenDuringBuild);
        Assert.Equal(new[] { "gate", "plain", "late" }, j.Where(e => e.EndsWith(":Awake")).Select(e => e.Split(':')[0]));
        // Compares the two steps per probe only; it does not demand that all Awakes precede all
        // OnEnables. A missing OnEnable gives index -1 and fails.
        foreach (var id in new[] { "gate", "plain", "late" })
            Assert.True(j.IndexOf(id + ":Awake") < j.IndexOf(id + ":OnEnable"));
        Assert.DoesNotContain(j, e => e.EndsWith(":Start") || e.EndsWith(":Update"));

        j.Clear();
        app.Step(Dt);
        Assert.Equal(new[] { "gate", "plain", "late" }, j.Where(e => e.EndsWith(":Start")).Select(e => e.Split(':')[0]));
        // "late" starts last and "gate" updates first, so comparing this one pair covers the whole
        // frame. The next assertion uses the same pairing for Update and LateUpdate.
        Assert.True(j.IndexOf("late:Start") < j.IndexOf("gate:Update"), "every Start runs before the frame's Updates");
        Assert.True(j.IndexOf("late:Update") < j.IndexOf("gate:LateUpdate"));
        app.Step(Dt);
        // Two frames have run since the journal was cleared, yet only one Start may appear.
        Assert.Single(j.Of("gate").Where(s => s == "Start"));
        Assert.Equal(2, gate!.Updates);
    }

    [Fact]
    public void RuntimeAdd_AwakeAndEnableAtOnce_StartNextFrame_AlsoWhenAddedInsideUpdate()
    {
        var app = NewApp((_, _) => { });
        var j = app.GetService<Journal>();
        app.Step(Dt);

        // ProbeA sets its Id in the constructor, because here Awake runs before AddComponent
        // returns and a later assignment would miss it.
        var a = new GameObject("a", app.SceneRoot).AddComponent<ProbeA>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, j.Of("A"));
        app.Step(Dt);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, j.Of("A"));

        // Added by another component's Update: no Start or Update until the next frame.
        ProbeB? b = null;
        // The hook fires on each later Update of a; ??= limits it to adding a single ProbeB.
        a.OnUpdate = p => { b ??= p.GameObject.AddComponent<ProbeB>(); };
        app.Step(Dt);
        Assert.Equal(new[] { "Awake", "OnEnable" }, j.Of("B"));
        app.Step(Dt);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, j.Of("B"));
    }

    [Fact]
    public void ComponentsAddedBeforeTheObjectJoins_StillStartAndUpdate()
    {
        var app = NewApp((_, _) => { });
        // No parent and no app yet, so AddComponent has no running engine to awake the components
        // in, and the journal stays empty.
        var loose = new GameObject("loose");
        var p = loose.AddComponent<ProbeA>();
        var child = new GameObject("child", loose).AddComponent<ProbeB>();
        Assert.Empty(app.GetService<Journal>());

        // Joining the tree awakes the whole loose branch; the following step then brings Start and
        // the updates.
        loose.SetParent(app.SceneRoot);
        app.Step(Dt);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, app.GetService<Journal>().Of("A"));
        Assert.Equal(1, child.Updates);

        // AddRoot is the second way into an app and must start waiting components just as
        // SetParent does. Two steps have run by the end, hence 2 updates for p and 1 for q.
        var root2 = new GameObject("root2");
        var q = root2.AddComponent<Probe>();
        app.AddRoot(root2);
        app.Step(Dt);
        Assert.Equal(1, q.Updates);
        Assert.Equal(2, p.Updates);
    }

    [Fact]
    public void HidingParent_DisablesDescendantsAndStopsTheirSequences_ShowingEnablesWithoutSecondAwake()
    {
        GameObject panel = null!;
        Probe inner = null!, deep = null!;
        Runner runner = null!;
        var app = NewApp((_, root) =>
        {
            panel = new GameObject("panel", root);
            inner = Add<Probe>(panel, "inner", "inner");
            deep = Add<Probe>(inner.GameObject, "deep", "deep");
            runner = deep.GameObject.AddComponent<Runner>();
        });
        var j = app.GetService<Journal>();
        int ticks = 0;
        // Never ends by itself, so a tick count that stands still can only mean the sequence was
        // stopped.
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        var co = runner.Run(Count());
        app.RunFrames(3);
        // Taken after three frames and reused twice below: while the panel is hidden and again
        // after it is shown.
        int before = ticks;

        j.Clear();
        panel.SetActive(false);
        // Compared with the entire journal, so it also fixes the order, parent before child, and
        // rules out extra entries. Runner writes nothing to the journal.
        Assert.Equal(new[] { "inner:OnDisable", "deep:OnDisable" }, j);
        Assert.False(co.Running);
        app.RunFrames(3);
        Assert.Equal(before, ticks);
        // Without the colon the suffix matches both "Update" and "LateUpdate".
        Assert.DoesNotContain(j, e => e.EndsWith("Update"));

        j.Clear();
        panel.SetActive(true);
        Assert.Equal(new[] { "inner:OnEnable", "deep:OnEnable" }, j);
        app.Step(Dt);
        Assert.DoesNotContain(j, e => e.EndsWith(":Awake") || e.EndsWith(":Start"));
        Assert.Equal(before, ticks); // a stopped sequence does not come back by itself
    }

    [Fact]
    public void HiddenAtStart_AwakeWaitsUntilShown_AndAnAwakeThatHidesItsObjectStopsTheRest()
    {
        GameObject hidden = null!, selfHiding = null!;
        var app = NewApp((_, root) =>
        {
            hidden = new GameObject("hidden", root);
            // Hidden before components are added, so they miss the Awake pass at the end of the
            // build. It also leaves time to set the Id on the line that follows AddComponent.
            hidden.SetActive(false);
            Add<Probe>(hidden, "child", "child");
            hidden.AddComponent<Probe>().Id = "own";

            selfHiding = new GameObject("selfHiding", root);
            selfHiding.SetActive(false);
            var first = selfHiding.AddComponent<Probe>();
            first.Id = "first";
            // Hides the object from within its own activation, which must end the pass before
            // OnEnable and before "second" or the child "below" is reached.
            first.OnAwake = p => p.GameObject.SetActive(false);
            selfHiding.AddComponent<Probe>().Id = "second";
            Add<Probe>(selfHiding, "below", "below");
        });
        var j = app.GetService<Journal>();
        app.RunFrames(2);
        Assert.Empty(j.Of("own").Concat(j.Of("child")));

        selfHiding.SetActive(true);
        Assert.Equal(new[] { "Awake" }, j.Of("first"));
        Assert.Empty(j.Of("second").Concat(j.Of("below")));
        // Checks the flag as well as the journal: the child was below an object being shown, but
        // must end up inactive because its parent was hidden again.
        Assert.False(selfHiding.Find("below")!.ActiveInHierarchy);

        // Outside a build, showing an object awakes and enables its components before SetActive
        // returns; only Start waits for the next step.
        hidden.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, j.Of("own"));
        Assert.Equal(new[] { "Awake", "OnEnable" }, j.Of("child"));
        app.Step(Dt);
        Assert.Contains("Start", j.Of("child"));

        // Shown from outside later: the first does not awake twice, the others awake now.
        selfHiding.SetActive(true);
        // The hiding hook is still attached, but Awake does not run a second time, so the object
        // stays shown and "first" now gets the OnEnable it missed.
        Assert.Equal(new[] { "Awake", "OnEnable" }, j.Of("first"));
        Assert.Equal(new[] { "Awake", "OnEnable" }, j.Of("second"));
        Assert.Equal(new[] { "Awake", "OnEnable" }, j.Of("below"));
    }

    [Fact]
    public void EnabledFlag_TogglesOnEnableOnDisableAndUpdates()
    {
        Probe p = null!;
        var app = NewApp((_, root) => p = Add<Probe>(root, "p", "p"));
        var j = app.GetService<Journal>();
        app.Step(Dt);
        p.Enabled = false;
        app.RunFrames(2);
        Assert.Equal(1, p.Updates);
        p.Enabled = true;
        app.Step(Dt);
        // The complete history: one frame, a disable, two silent frames, then an enable and one
        // more frame. Neither Awake nor Start occurs again.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnEnable", "Update", "LateUpdate" }, j.Of("p"));
    }

    [Fact]
    public void DestroySelf_RemovesOnlyThatComponent()
    {
        ProbeA a = null!; ProbeB b = null!;
        var app = NewApp((_, root) =>
        {
            var go = new GameObject("go", root);
            a = go.AddComponent<ProbeA>();
            b = go.AddComponent<ProbeB>();
        });
        var j = app.GetService<Journal>();
        app.Step(Dt);
        a.DestroySelf();
        app.Step(Dt);
        // Skips ahead to the first OnDisable, so the assertion also proves that nothing follows
        // OnDestroy.
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, j.Of("A").SkipWhile(s => s != "OnDisable"));
        Assert.True(a.IsDestroyed);
        Assert.Equal(1, a.Updates);
        Assert.Equal(2, b.Updates);
        // A lookup by base type finds derived components too. ProbeA was added first, so getting b
        // back shows that a has left the object's component list.
        Assert.Same(b, b.GameObject.GetComponent<Probe>());
        Assert.False(b.GameObject.IsDestroyed);
        Assert.True(b.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Frame lengths on both sides of the 0.02 s step. At 0.25 s a frame covers 12.5 steps, so the
    /// remainder must carry over. At 0.03 s, 33 frames make 0.99 s and 34 make 1.02 s, yet the
    /// count must still be 50.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.05f)]
    [InlineData(0.03f)]
    [InlineData(0.25f)]
    public void FixedSteps_FiftyPerSecondWhateverTheFrameRate(float dt)
    {
        Probe p = null!;
        var app = NewApp((_, root) => p = Add<Probe>(root, "p"));
        app.Advance(1.0, dt);
        Assert.Equal(50, p.FixedUpdates);
        // Nine more seconds on the same app make ten in total, so a small error per frame would
        // show up as a count other than 500.
        app.Advance(9.0, dt);
        Assert.Equal(500, p.FixedUpdates);
    }

    [Fact]
    public void ComponentFault_IsLoggedAndOthersRun_OrThrowsWhenAsked()
    {
        Probe p = null!; Thrower t = null!;
        var log = new List<string>();
        var app = NewApp((_, root) =>
        {
            // Placed before the good probe, so the exception occurs with another component still
            // waiting for its Update.
            t = new GameObject("bad", root).AddComponent<Thrower>();
            p = Add<Probe>(root, "good");
        }, throwOnError: false);
        // Assigned after NewApp, so only messages from the steps below are collected.
        app.Log = log.Add;
        app.RunFrames(3);
        Assert.Equal(3, p.Updates);
        Assert.Equal(3, log.Count(l => l.Contains("Thrower") && l.Contains("boom")));

        // The setting can be switched on a running app. Assert.Throws demands this exact exception
        // type, so a wrapped exception would fail.
        app.ThrowOnComponentError = true;
        Assert.Throws<InvalidOperationException>(() => app.Step(Dt));
    }

    // ---------------- coroutines ----------------

    [Theory]
    [InlineData(1f / 60f, 30)]
    [InlineData(0.1f, 5)]
    [InlineData(0.3f, 2)]
    public void WaitForSeconds_ResumesOnFirstFrameWhereTheTimeHasPassed(float dt, int framesLater)
    {
        Runner r = null!;
        var app = NewApp((_, root) => r = new GameObject("r", root).AddComponent<Runner>());
        app.Step(dt);
        // Measured from the current frame rather than from zero; -1 marks a sequence that has not
        // resumed.
        long started = app.FrameCount, resumed = -1;
        double startTime = app.Time, resumedTime = -1;
        IEnumerator Wait() { yield return new WaitForSeconds(0.5f); resumed = app.FrameCount; resumedTime = app.Time; }
        r.Run(Wait());
        // Three frames more than needed, so a late resume is recorded and fails with its actual
        // frame number instead of -1.
        for (int i = 0; i < framesLater + 3; i++) app.Step(dt);
        Assert.Equal(started + framesLater, resumed);
        // No earlier than half a second, and less than one frame beyond it. With dt 0.3 the wait
        // ends after two frames at 0.6 s, inside 0.5 to 0.8; the 1e-6 absorbs floating-point
        // error.
        Assert.InRange(resumedTime - startTime, 0.5 - 1e-6, 0.5 + dt - 1e-6);
    }

    [Fact]
    public void Coroutines_NextFrame_WaitUntil_Nested_AndWaitingForAnother()
    {
        Runner r = null!;
        var app = NewApp((_, root) => r = new GameObject("r", root).AddComponent<Runner>());
        app.Step(Dt);
        var steps = new List<string>();
        bool flag = false;
        // Each routine notes the frame number with its step, so the assertions can tell "same
        // frame" from "one frame later".
        IEnumerator Inner() { steps.Add("inner@" + app.FrameCount); yield return null; steps.Add("inner-done@" + app.FrameCount); }
        IEnumerator Other() { yield return new WaitForSeconds(0.1f); steps.Add("other-done@" + app.FrameCount); }
        IEnumerator Main()
        {
            steps.Add("start@" + app.FrameCount);
            yield return null;
            steps.Add("next@" + app.FrameCount);
            yield return new WaitUntil(() => flag);
            steps.Add("flag@" + app.FrameCount);
            // Yielding a bare enumerator runs it as a nested part of Main, whereas yielding the
            // handle from Run waits for a separately started coroutine.
            yield return Inner();
            steps.Add("after-inner@" + app.FrameCount);
            yield return r.Run(Other());
            steps.Add("after-other@" + app.FrameCount);
        }
        long f0 = app.FrameCount;
        var co = r.Run(Main());
        // Checked before any step: the first part has already run inside Run.
        Assert.Equal(new[] { $"start@{f0}" }, steps);
        app.RunFrames(3);
        Assert.Equal(new[] { $"start@{f0}", $"next@{f0 + 1}" }, steps);
        // Frames f0+1 to f0+3 have passed with the flag false, so the next step is the first in
        // which the condition can succeed.
        flag = true;
        app.Step(Dt); // frame f0+4
        Assert.Equal($"flag@{f0 + 4}", steps[2]);
        // The nested routine begins in the very frame the wait ends, without losing one in
        // between.
        Assert.Equal($"inner@{f0 + 4}", steps[3]);
        app.Advance(0.2);
        // Inner finishes and Main continues in the same frame, f0+5.
        Assert.Equal(new[] { $"inner-done@{f0 + 5}", $"after-inner@{f0 + 5}" }, steps.Skip(4).Take(2));
        int otherDone = steps.FindIndex(s => s.StartsWith("other-done"));
        // FindIndex gives -1 when the entry is missing, which the first condition catches. Only
        // adjacency is required here, not a particular frame number.
        Assert.True(otherDone > 0 && steps[otherDone + 1].StartsWith("after-other"));
        Assert.False(co.Running);
        // Finished sequences must leave the scheduler's list, not merely report that they have
        // stopped.
        Assert.Equal(0, app.Coroutines.Count);
    }

    [Fact]
    public void WaitForEndOfFrame_ResumesAfterTheFrameIsDrawn()
    {
        Runner r = null!;
        Probe p = null!;
        var app = NewApp((_, root) =>
        {
            r = new GameObject("r", root).AddComponent<Runner>();
            p = Add<Probe>(root, "p", "p");
        });
        var j = app.GetService<Journal>();
        app.Step(Dt);
        // Writes the draw moment into the same journal as the probe steps, which makes their
        // relative order comparable.
        app.FrameDrawn += () => j.Add("drawn");
        IEnumerator Capture() { yield return WaitForEndOfFrame.Instance; j.Add("eof"); yield return WaitForEndOfFrame.Instance; j.Add("eof2"); }
        j.Clear();
        r.Run(Capture());
        app.Step(Dt);
        Assert.Equal(new[] { "p:Update", "p:LateUpdate", "drawn", "eof" }, j);
        app.Step(Dt);
        // The second wait must last until the end of the following frame; resuming again in the
        // same end-of-frame pass would put "eof2" right behind "eof".
        Assert.Equal(new[] { "p:Update", "p:LateUpdate", "drawn", "eof", "p:Update", "p:LateUpdate", "drawn", "eof2" }, j);
    }

    [Fact]
    public void StopAndRestart_HalfWay_OnlyTheNewSequenceActs()
    {
        Runner r = null!;
        var app = NewApp((_, root) => r = new GameObject("r", root).AddComponent<Runner>());
        bool shown = false;
        int hides = 0;
        // Both runs share shown and hides through the closure, so a leftover first run would
        // disturb the result of the second.
        IEnumerator ShowThenHide() { shown = true; yield return new WaitForSeconds(1f); shown = false; hides++; }

        var first = r.Run(ShowThenHide());
        app.Advance(0.6);
        r.StopCoroutine(first);
        var second = r.Run(ShowThenHide());
        Assert.False(first.Running);
        app.Advance(0.6); // the first would have hidden at 1.0
        Assert.True(shown);
        Assert.Equal(0, hides);
        // The second run is now 1.1 s old, past its wait of 1 s, and hides exactly once.
        app.Advance(0.5);
        Assert.False(shown);
        Assert.Equal(1, hides);
        Assert.False(second.Running);
    }

    [Fact]
    public void CoroutineFault_IsLoggedAndStopped_OrThrowsWhenAsked()
    {
        Runner r = null!;
        var log = new List<string>();
        var app = NewApp((_, root) => r = new GameObject("r", root).AddComponent<Runner>(), throwOnError: false);
        app.Log = log.Add;
        // Yields first so that the fault occurs in a later frame, inside Step, rather than inside
        // Run.
        IEnumerator Faulty() { yield return null; throw new InvalidOperationException("seq fault"); }
        var co = r.Run(Faulty());
        app.RunFrames(2);
        Assert.False(co.Running);
        Assert.Contains(log, l => l.Contains("Runner") && l.Contains("seq fault"));

        app.ThrowOnComponentError = true;
        // Calling Faulty again creates a fresh enumerator; the one that threw cannot be resumed.
        r.Run(Faulty());
        Assert.Throws<InvalidOperationException>(() => app.Step(Dt));
    }

    // ---------------- clock ----------------

    [Fact]
    public void Clock_FollowsEngineTime_AndASetDateHolds()
    {
        var app = NewApp((_, _) => { });
        var start = new DateTime(2024, 3, 5, 9, 5, 0);
        Assert.Equal(start, app.Clock.Now);
        app.Advance(90);
        Assert.Equal(start.AddSeconds(90), app.Clock.Now);
        // Compared to six decimals, because engine time is built up from float frame lengths.
        Assert.Equal(90, app.Time, 6);

        // The new date becomes the base and engine time keeps adding to it: 23:59:30 plus 60 s
        // crosses midnight, month and year in one go.
        app.Clock.SetNow(new DateTime(2024, 12, 31, 23, 59, 30));
        app.Advance(60);
        Assert.Equal(new DateTime(2025, 1, 1, 0, 0, 30), app.Clock.Now);
        Assert.Equal(new DateTime(2025, 1, 1), app.Clock.Today);
    }

    // ---------------- scenes ----------------

    [Fact]
    public void LoadScene_SwapsAtNextFrame_LoadSceneNowAtOnce_OldObjectsEnd()
    {
        var app = NewApp((_, root) => Add<Probe>(root, "old", "old"));
        var j = app.GetService<Journal>();
        app.RegisterScene(new SceneDefinition("Next", (_, root) => Add<Probe>(root, "new", "new")));
        app.Step(Dt);
        // Kept before the load, because SceneRoot refers to the new scene's root afterwards.
        var oldRoot = app.SceneRoot!;

        app.LoadScene("Next");
        // LoadScene only queues the change, so the old scene stays current and nothing of the new
        // one has been built until the next step.
        Assert.Equal("T", app.CurrentSceneName);
        Assert.True(app.SceneLoadPending);
        Assert.Empty(j.Of("new"));
        app.Step(Dt);
        Assert.Equal("Next", app.CurrentSceneName);
        Assert.True(oldRoot.IsDestroyed);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, j.Of("old").TakeLast(2));
        // One step did it all: it swapped the scene, awoke the new probe and ran its Start and
        // updates.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, j.Of("new"));

        app.LoadSceneNow("T");
        Assert.Equal("T", app.CurrentSceneName);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, j.Of("new").TakeLast(2));
        Assert.Single(app.Roots);
    }

    [Fact]
    public void DontDestroyOnLoad_SurvivesLoads_KeepsRunning_AndASecondCopyFindsTheFirst()
    {
        var app = NewApp((_, root) =>
        {
            // The extra parent matters: the Keeper begins as a nested object, so a null Parent
            // afterwards shows that marking it lifted it out of the scene tree.
            var holder = new GameObject("holder", root);
            new GameObject("keeper", holder).AddComponent<Keeper>();
        });
        var first = app.FindObjectOfType<Keeper>()!;
        Assert.Null(first.GameObject.Parent);
        Assert.True(first.GameObject.ActiveInHierarchy);
        app.RunFrames(3);
        Assert.Equal(4, first.Ticks); // once at Awake, then once a frame

        // Reloading the same scene builds a second Keeper, which must find the first and remove
        // itself.
        app.LoadScene("T");
        app.RunFrames(2);
        Assert.False(first.GameObject.IsDestroyed);
        // Four ticks plus two frames, so the frame that performs the load does not cost the
        // survivor a tick.
        Assert.Equal(6, first.Ticks);
        // Includes inactive objects, so a duplicate that was merely hidden would be caught.
        var all = app.FindObjectsOfType<Keeper>(includeInactive: true).ToList();
        Assert.Equal(new[] { first }, all);
        // The new scene's root and the Keeper, which is a root of its own.
        Assert.Equal(2, app.Roots.Count);

        app.UnloadAll();
        Assert.True(first.GameObject.IsDestroyed);
    }

    // ---------------- finding ----------------

    [Fact]
    public void Finding_ByTypeTagNameAndActiveChild_InHierarchyOrder()
    {
        GameObject list = null!, hiddenRow = null!;
        Probe hiddenProbe = null!, shownProbe = null!;
        var app = NewApp((_, root) =>
        {
            list = new GameObject("List", root);
            hiddenRow = new GameObject("Row0", list) { Tag = "row" };
            hiddenProbe = hiddenRow.AddComponent<Probe>();
            // Hidden after its probe was added. It is first in the hierarchy, so a search that
            // ignored activity would return it instead of Row2's probe.
            hiddenRow.SetActive(false);
            var row1 = new GameObject("Row1", list) { Tag = "row" };
            new GameObject("Label", row1) { Tag = "row" };
            shownProbe = new GameObject("Row2", list) { Tag = "row" }.AddComponent<Probe>();
        });
        Assert.Same(shownProbe, app.FindObjectOfType<Probe>());
        Assert.Same(hiddenProbe, app.FindObjectOfType<Probe>(includeInactive: true));
        // Label is nested in Row1 and comes before Row2, so the order is depth first. Row0 has the
        // tag too but is left out because it is hidden.
        Assert.Equal(new[] { "Row1", "Label", "Row2" }, app.FindGameObjectsWithTag("row").Select(o => o.Name));
        // Find by name does reach a hidden child, unlike the tag search and the default type
        // search.
        Assert.Same(hiddenRow, list.Find("Row0"));
        Assert.Equal("Label", list.Find("Row1/Label")!.Name);
        Assert.Null(list.Find("Row1/Nope"));
        Assert.Equal("Label", app.FindPath("T/List/Row1/Label")!.Name);
        // The index counts shown children only: Row0 is skipped, so 0 means Row1, and index 2 is
        // past the end and gives null.
        Assert.Equal(new[] { "Row1", "Row2" }, new[] { list.ActiveChild(0)!.Name, list.ActiveChild(1)!.Name });
        Assert.Null(list.ActiveChild(2));
    }

    [Fact]
    public void Reparenting_KeepsRootsConsistent_AndRefusesCycles()
    {
        var app = NewApp((_, _) => { });
        var loose = new GameObject("loose");
        var p = loose.AddComponent<Probe>();
        // First registered as a root, then moved under the scene root. If the root entry remained,
        // the object would be listed twice and its probe could update twice in one frame.
        app.AddRoot(loose);
        loose.SetParent(app.SceneRoot);
        app.Step(Dt);
        Assert.Equal(1, app.AllObjects().Count(o => o == loose));
        Assert.Equal(1, p.Updates);

        var child = new GameObject("child", loose);
        Assert.Throws<InvalidOperationException>(() => loose.SetParent(child));
        // A refused move must leave the existing parent link as it was.
        Assert.Same(loose, child.Parent);

        // Detached objects become roots again and stay shown.
        loose.SetParent(null);
        Assert.Contains(loose, app.Roots);
        Assert.True(loose.ActiveInHierarchy);
    }

    // ---------------- instantiate ----------------

    [Fact]
    public void Instantiate_RemapsReferencesInsideTheTemplate_KeepsOutsideOnes()
    {
        GameObject template = null!, outside = null!, content = null!;
        var app = NewApp((_, root) =>
        {
            outside = new GameObject("outside", root);
            content = new GameObject("content", root);
            template = new GameObject("template", root);
            var a = new GameObject("a", template);
            var b = new GameObject("b", template);
            var target = b.AddComponent<Target>();
            var h = template.AddComponent<Holder>();
            // Mixes references into the template with one to an outside object, since the first
            // kind must be replaced and the second kept.
            h.Rows.AddRange(new[] { a, b, outside });
            h.ReadOnlyRows.AddRange(new[] { b, outside });
            h.Parts = new Component[] { target, h };
            h.Outside = outside;
            h.Self = h;
            h.Pressed.Bind(target, nameof(Target.Ping));
            // Hidden before the build ends, so the template's Holder does not awake and its copies
            // start out hidden as well.
            template.SetActive(false);
        });
        var src = template.GetComponent<Holder>()!;
        src.RowsSeenInAwake = null;

        var copy = app.Instantiate(template, content);
        var h2 = copy.GetComponent<Holder>()!;
        // Looked up by name within the copy, which gives the objects that the remapped references
        // must point to.
        GameObject a2 = copy.Find("a")!, b2 = copy.Find("b")!;
        Assert.NotSame(template, copy);
        Assert.Same(content, copy.Parent);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(new[] { a2, b2, outside }, h2.Rows);
        Assert.Equal(new[] { b2, outside }, h2.ReadOnlyRows);
        Assert.NotSame(src.ReadOnlyRows, h2.ReadOnlyRows);
        Assert.Equal(new Component[] { b2.GetComponent<Target>()!, h2 }, h2.Parts);
        Assert.Same(outside, h2.Outside);
        Assert.Same(h2, h2.Self);
        // The template itself is untouched.
        Assert.Equal(new[] { template.Find("a"), template.Find("b"), outside }, src.Rows);
        Assert.Same(src, src.Self);

        // Only now does the copy awake, so the snapshot below reflects references remapped before
        // its Awake.
        copy.SetActive(true);
        Assert.Equal(new[] { a2, b2, outside }, h2.RowsSeenInAwake);
        Assert.Null(src.RowsSeenInAwake);
        // Exactly one binding, pointing at the copy's own Target; the two Ping counts below
        // confirm that invoking the copy's event does not reach the template.
        var binding = Assert.Single(h2.Pressed.Bindings);
        Assert.Same(b2.GetComponent<Target>(), binding.Target);
        h2.Pressed.Invoke();
        Assert.Equal(1, b2.GetComponent<Target>()!.Pings);
        Assert.Equal(0, template.Find("b")!.GetComponent<Target>()!.Pings);
    }

    [Fact]
    public void Instantiate_ShownCopyAwakesWhole_AndStartsNextFrame()
    {
        GameObject template = null!;
        var app = NewApp((_, root) =>
        {
            template = new GameObject("template", root);
            template.AddComponent<ProbeA>();
            new GameObject("child", template).AddComponent<ProbeB>();
        });
        var j = app.GetService<Journal>();
        app.Step(Dt);
        j.Clear();
        var copy = app.Instantiate(template, app.SceneRoot);
        // Within the copied branch both Awakes precede the first OnEnable, so a component can rely
        // on its relatives being awake when it is enabled.
        Assert.Equal(new[] { "A:Awake", "B:Awake", "A:OnEnable", "B:OnEnable" }, j);
        j.Clear();
        app.Step(Dt);
        // The template's probes started in the earlier step, so these two entries belong to the
        // copy.
        Assert.Equal(new[] { "A:Start", "B:Start" }, j.Where(e => e.EndsWith(":Start")));
        Assert.Equal(2, j.Count(e => e == "A:Update")); // template and copy
        Assert.NotSame(template.GetComponent<ProbeA>(), copy.GetComponent<ProbeA>());
    }

    // ---------------- input ----------------

    private static Pad PadAt(GameObject parent, string name, float x, float y, float w = 200, float h = 200)
    {
        // The position is relative to the parent: a pad at y 0 inside a viewport at y 1000 is hit
        // at y 1100.
        var go = new GameObject(name, parent);
        go.Rect.TopLeft(x, y, w, h);
        return go.AddComponent<Pad>();
    }

    [Fact]
    public void Click_NeedsPressAndReleaseOnTheSameHandler_AndBubblesFromChildren()
    {
        Pad a = null!, b = null!;
        var app = NewApp((_, root) =>
        {
            a = PadAt(root, "a", 0, 0);
            b = PadAt(root, "b", 300, 0);
            // Takes the hit but has no handler: the click goes to a.
            var icon = new GameObject("icon", a.GameObject);
            icon.Rect.TopLeft(50, 50, 10, 10);
            icon.AddComponent<RayOnly>();
        });
        // Asked before any step has run, so hit testing cannot depend on a frame having been drawn
        // first.
        Assert.Equal("icon", app.Events.HitTest(new(55, 55))!.Name);

        // Pressed inside a (x 0 to 200) and released inside b (x 300 to 500), so neither may count
        // a click.
        Tap(app, new(100, 100), new(400, 100));
        Assert.Equal((0, 0), (a.Clicks, b.Clicks));
        Assert.Equal(1, a.Ups); // the press target hears the release anyway

        Tap(app, new(55, 55));
        Assert.Equal(1, a.Clicks);
        // Pressed on the icon, released beside it: different hits, same handler.
        Tap(app, new(55, 55), new(62, 55));
        Assert.Equal(2, a.Clicks);
        Assert.Equal(0, b.Clicks);
    }

    /// <summary>
    /// Receives hits but implements no pointer handler, so events that land on it have to be passed
    /// up to a parent.
    /// </summary>
    public sealed class RayOnly : Component, IRaycastTarget { public bool RaycastTarget => true; }

    [Fact]
    public void DragBeyondThreshold_GoesToTheDragHandlerUpTheChain_AndCancelsTheClick()
    {
        Pad button = null!;
        DragArea scroll = null!;
        var app = NewApp((_, root) =>
        {
            var view = new GameObject("view", root);
            view.Rect.TopLeft(0, 0, 800, 800);
            // The drag handler sits two levels above the button, with an object without handlers
            // in between, so the search has to climb the chain.
            scroll = view.AddComponent<DragArea>();
            var contentGo = new GameObject("content", view);
            contentGo.Rect.Stretch();
            button = PadAt(contentGo, "button", 100, 100);
        });
        app.Events.PointerDown(new(150, 150)); app.Step(Dt);
        // Five units from the press, which stays below the drag threshold.
        app.Events.PointerMove(new(150, 155)); app.Step(Dt);
        Assert.Equal(0, scroll.Begins);
        app.Events.PointerMove(new(150, 190)); app.Step(Dt);
        app.Events.PointerMove(new(150, 250)); app.Step(Dt);
        app.Events.PointerUp(new(150, 250)); app.Step(Dt);
        // The move to y 190 both begins the drag and counts as its first drag call; the move to y
        // 250 is the second.
        Assert.Equal((1, 2, 1), (scroll.Begins, scroll.Drags, scroll.Ends));
        Assert.Equal(new Vec2(150, 250), scroll.LastPosition);
        // The release at (150, 250) is still over the button, which spans 100 to 300, so the click
        // was dropped because of the drag and not because of the position.
        Assert.Equal(0, button.Clicks);

        // A small wobble below the threshold is still a click.
        app.Events.PointerDown(new(150, 150)); app.Step(Dt);
        app.Events.PointerMove(new(155, 153)); app.Step(Dt);
        app.Events.PointerUp(new(155, 153)); app.Step(Dt);
        Assert.Equal(1, button.Clicks);
        Assert.Equal(1, scroll.Begins);
    }

    [Fact]
    public void HitTest_SkipsHiddenAndClippedOut_DrawOnTopWins()
    {
        Pad under = null!, hidden = null!, clipped = null!, popup = null!, later = null!;
        var app = NewApp((_, root) =>
        {
            // Created before "under" on the same area, so it would lie beneath it by hierarchy
            // order; only DrawOnTop makes it win.
            popup = PadAt(root, "popup", 0, 0, 300, 300);
            popup.GameObject.DrawOnTop = true;
            under = PadAt(root, "under", 0, 0, 300, 300);
            later = PadAt(root, "later", 500, 0, 300, 300);
            // Covers the same area as its parent, so it would take the hit at (600, 100) if hidden
            // objects were not skipped.
            hidden = PadAt(later.GameObject, "hidden", 0, 0, 300, 300);
            hidden.GameObject.SetActive(false);
            var viewport = new GameObject("viewport", root);
            viewport.Rect.TopLeft(0, 1000, 400, 200);
            viewport.ClipChildren = true;
            // The row is 600 high in a viewport of 200. It reaches y 1600 but is visible only from
            // 1000 to 1200, so y 1300 lies inside the row and still misses.
            clipped = PadAt(viewport, "row", 0, 0, 400, 600);
        });
        Assert.Same(popup.GameObject, app.Events.HitTest(new(100, 100)));
        Assert.Same(later.GameObject, app.Events.HitTest(new(600, 100)));
        Assert.Same(clipped.GameObject, app.Events.HitTest(new(100, 1100)));
        Assert.Null(app.Events.HitTest(new(100, 1300)));

        // Only what the viewport clips is off screen: a pop-up under it, drawn on top, is not.
        Assert.False(app.Events.IsOnScreen(PadAt(clipped.GameObject, "below", 0, 400, 400, 100).GameObject));
        var list = PadAt(clipped.GameObject, "list", 0, 400, 400, 100).GameObject;
        list.DrawOnTop = true;
        // Does not set DrawOnTop itself; it escapes the clipping through its parent list. It spans
        // y 1400 to 1450, so the hit at 1420 must find it.
        var item = PadAt(list, "item", 0, 0, 400, 50).GameObject;
        Assert.True(app.Events.IsOnScreen(list));
        Assert.True(app.Events.IsOnScreen(item));
        Assert.Same(item, app.Events.HitTest(new(100, 1420)));

        popup.GameObject.SetActive(false);
        Assert.Same(under.GameObject, app.Events.HitTest(new(100, 100)));
        Tap(app, new(600, 100));
        Assert.Equal((1, 0), (later.Clicks, hidden.Clicks));
    }

    [Fact]
    public void Tab_CyclesFocusablesInHierarchyOrder_SkippingOnesThatCannotFocus()
    {
        Field f1 = null!, f2 = null!, f3 = null!, off = null!;
        var app = NewApp((_, root) =>
        {
            var form = new GameObject("form", root);
            form.Rect.Stretch();
            // The fields overlap at the same place, so screen position cannot explain the Tab
            // order and only the hierarchy can.
            Field F(GameObject parent, string n) { var go = new GameObject(n, parent); go.Rect.TopLeft(0, 0, 100, 100); return go.AddComponent<Field>(); }
            f1 = F(form, "f1");
            off = F(form, "off");
            off.Focusable = false;
            // Stands between off and f3, so f2 must come before f3 although it is nested one level
            // deeper.
            var group = new GameObject("group", form);
            group.Rect.Stretch();
            f2 = F(group, "f2");
            f3 = F(form, "f3");
        });
        var seen = new List<IFocusable?>();
        // Four Tabs for three focusable fields: the first moves from no focus to f1 and the fourth
        // wraps round to it.
        for (int i = 0; i < 4; i++) { app.Events.KeyDown(Key.Tab); app.Step(Dt); seen.Add(app.Events.Focused); }
        Assert.Equal(new IFocusable?[] { f1, f2, f3, f1 }, seen);
        Assert.True(f1.HasFocus);
        Assert.False(f3.HasFocus);

        // Going backwards from the first field wraps to the last one.
        app.Events.KeyDown(Key.Tab, shift: true); app.Step(Dt);
        Assert.Same(f3, app.Events.Focused);

        // A disabled control gives the focus up.
        f3.Enabled = false;
        // No step in between, so the focus must be given up as soon as Enabled is cleared.
        Assert.Null(app.Events.Focused);
        Assert.False(f3.HasFocus);
    }

    [Fact]
    public void Escape_ClearsFocusFirst_ThenRaisesUnhandledEscape()
    {
        Field f = null!;
        var app = NewApp((_, root) => { var go = new GameObject("f", root); go.Rect.TopLeft(0, 0, 100, 100); f = go.AddComponent<Field>(); });
        int escapes = 0;
        app.Events.UnhandledEscape += () => escapes++;
        app.Events.KeyDown(Key.Tab); app.Step(Dt);
        Assert.Same(f, app.Events.Focused);
        // The first Escape is used up by clearing the focus, so the event is not raised; the
        // second finds nothing focused and raises it.
        app.Events.KeyDown(Key.Escape); app.Step(Dt);
        Assert.Null(app.Events.Focused);
        Assert.Equal(0, escapes);
        app.Events.KeyDown(Key.Escape); app.Step(Dt);
        Assert.Equal(1, escapes);
    }

    [Fact]
    public void FaultyPointerHandler_IsLogged_InputKeepsWorking()
    {
        Pad bad = null!, good = null!;
        var log = new List<string>();
        var app = NewApp((_, root) =>
        {
            bad = PadAt(root, "bad", 0, 0);
            bad.ThrowOnClick = true;
            good = PadAt(root, "good", 300, 0);
        }, throwOnError: false);
        app.Log = log.Add;
        Tap(app, new(100, 100));
        // A second tap, on another pad, shows that the earlier exception left the input state
        // usable.
        Tap(app, new(400, 100));
        Assert.Equal((1, 1), (bad.Clicks, good.Clicks));
        Assert.Contains(log, l => l.Contains("Pad") && l.Contains("click fault"));
    }

    // ---------------- drawing ----------------

    [Fact]
    public void DrawList_UnchangedFrameIsNotRedrawn_AChangeIs()
    {
        Box box = null!;
        var app = NewApp((_, root) => { var go = new GameObject("box", root); go.Rect.TopLeft(10, 10, 100, 100); box = go.AddComponent<Box>(); });
        app.Step(Dt);
        Assert.True(app.LastFrameRedrawn);
        app.Step(Dt);
        // Nothing changed between the two steps, so the second frame must not be drawn again.
        Assert.False(app.LastFrameRedrawn);

        box.Color = new Color(200, 0, 0);
        app.Step(Dt);
        Assert.True(app.LastFrameRedrawn);
        Assert.Contains(app.LastDrawList!.Commands, c => c is RectCmd r && r.C == new Color(200, 0, 0));
        app.Step(Dt);
        // One redraw per change: the new colour is now the state that later frames are compared
        // with.
        Assert.False(app.LastFrameRedrawn);

        box.Rect.AnchoredPosition = new Vec2(40, 10);
        app.Step(Dt);
        Assert.True(app.LastFrameRedrawn);
        box.GameObject.SetActive(false);
        app.Step(Dt);
        Assert.True(app.LastFrameRedrawn);
        // The box is the only drawable in the scene, so once it is hidden no rectangle may remain
        // in the list.
        Assert.DoesNotContain(app.LastDrawList!.Commands, c => c is RectCmd);
    }
}
