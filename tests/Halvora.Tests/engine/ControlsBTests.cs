/*
 * Tests drop-downs, scroll views, grid and vertical layouts, a pager and an animator inside a
 * running App. Small scene builders return the control together with lists that its listeners
 * fill, so a test can check both the final state and which events were raised, in order. Input
 * goes through Tap, Drag, Key or direct wheel events, and frames or longer spans of time are run
 * with Step and Advance. Movement that takes time is checked part-way and again after it has come
 * to rest.
 */
using Halvora.Engine;
using Xunit;
using static Halvora.Tests.Engine.ControlScene;

namespace Halvora.Tests.Engine;

public class ControlsBTests
{
    /// <summary>A pressable spot that counts clicks (stands in for a button).</summary>
    public sealed class ClickSpot : Component, IRaycastTarget, IPointerClickHandler
    {
        public int Clicks;
        /// <summary>
        /// Makes the spot catch the pointer, so an unwanted click that gets through is counted.
        /// </summary>
        public bool RaycastTarget => true;
        public void OnPointerClick(PointerEventData e) => Clicks++;
    }

    /// <summary>
    /// Presses, moves in equal steps with a frame after each, then releases at the end point. The
    /// last move already reaches the end point, since i / steps is 1 there, and the cast to float
    /// keeps the earlier fractions from being cut to 0. The optional action runs while the pointer
    /// is still down, for checks that a glide or snap after release would disturb.
    /// </summary>
    private static void Drag(App app, Vec2 from, Vec2 to, int steps = 6, Action? beforeRelease = null)
    {
        app.Events.PointerDown(from); app.Step(Dt);
        for (int i = 1; i <= steps; i++) { app.Events.PointerMove(Vec2.Lerp(from, to, i / (float)steps)); app.Step(Dt); }
        beforeRelease?.Invoke();
        app.Events.PointerUp(to); app.Step(Dt);
    }

    /// <summary>
    /// Shares its name with the Key enum, so key values passed to it in this class have to be
    /// written with their full namespace.
    /// </summary>
    private static void Key(App app, Key k) { app.Events.KeyDown(k); app.Step(Dt); }

    /// <summary>
    /// Touching edges count as inside, and 0.01 px of slack absorbs float rounding.
    /// </summary>
    private static bool Inside(RectF outer, RectF inner) =>
        inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f && inner.Right <= outer.Right + 0.01f && inner.Bottom <= outer.Bottom + 0.01f;

    /// <summary>
    /// Builds a drop-down whose rows read "Opción 1" upwards, so index v shows the number v + 1.
    /// The listener is attached after the options are filled in, so the list holds just what the
    /// test itself causes.
    /// </summary>
    private static (App app, Dropdown dd, List<int> changes) DropdownScene(int options, float y = 300, Action<GameObject>? extra = null)
    {
        Dropdown dd = null!;
        var changes = new List<int>();
        var app = Scene(root =>
        {
            var go = new GameObject("Choice", root);
            go.Rect.TopLeft(100, y, 600, 120);
            dd = go.AddComponent<Dropdown>();
            dd.SetOptions(Enumerable.Range(1, options).Select(i => "Opción " + i));
            dd.OnValueChanged.AddListener(v => changes.Add(v));
            extra?.Invoke(root);
        });
        return (app, dd, changes);
    }

    // ---- drop-down ----

    [Theory]
    [InlineData(3, 2, 2, 1)]
    [InlineData(3, -5, 0, 0)]   // already 0: clamped, no change
    [InlineData(3, 99, 2, 1)]
    [InlineData(0, 5, 0, 0)]
    public void Dropdown_ProgramSetClampsAndRaisesOnlyOnChange(int count, int set, int expected, int events)
    {
        // With three options the last index is 2, so setting 99 stores 2 and raises one change
        // that carries 2, not 99. With no options the value stays 0 and the caption is empty.
        var (_, dd, changes) = DropdownScene(count);
        dd.Value = set;
        Assert.Equal(expected, dd.Value);
        Assert.Equal(events, changes.Count);
        // Assert.All passes on an empty list, so this line also holds for the rows that expect no
        // event.
        Assert.All(changes, v => Assert.Equal(expected, v));
        dd.Value = set;   // same value again
        Assert.Equal(events, changes.Count);
        Assert.Equal(count == 0 ? "" : "Opción " + (expected + 1), dd.Caption);
    }

    [Fact]
    public void Dropdown_SilentSetAndShrinkingOptions()
    {
        var (_, dd, changes) = DropdownScene(31);
        // A silent set to the last of 31 options. Cutting the list to 28 then pushes the value
        // down to 27, and since that is a real change it is raised although the earlier set was
        // not.
        dd.SetValueWithoutNotify(30);
        Assert.Equal(30, dd.Value);
        Assert.Empty(changes);
        dd.SetOptions(Enumerable.Range(1, 28).Select(i => i.ToString()));
        Assert.Equal(27, dd.Value);
        Assert.Equal(new[] { 27 }, changes);
        Assert.Equal("28", dd.Caption);
    }

    [Fact]
    public void Dropdown_TapOpensBelow_TapRowSelectsAndCloses()
    {
        var (app, dd, changes) = DropdownScene(5);
        Tap(app, dd.Rect.WorldRect.Center);
        Assert.True(dd.IsOpen);
        var popup = dd.Popup!;
        Assert.True(popup.DrawOnTop);
        Assert.True(popup.Rect.WorldRect.Y >= dd.Rect.WorldRect.Bottom);
        Assert.Equal(5 * Dropdown.RowHeight, popup.Rect.WorldRect.H, 1);

        var row = dd.ItemObject(2)!;
        // The hit test must return the row itself, which shows that nothing lies in front of it
        // before it is tapped.
        Assert.Equal(app.Events.HitTest(row.Rect.WorldRect.Center), row);
        Tap(app, row.Rect.WorldRect.Center);
        Assert.False(dd.IsOpen);
        // Rows can be looked up while the list is open; once it is closed the lookup gives null.
        Assert.Null(dd.ItemObject(2));
        Assert.Equal(2, dd.Value);
        Assert.Equal(new[] { 2 }, changes);
        // No active on-top object may remain after closing, or it could still cover the scene and
        // take later taps.
        Assert.DoesNotContain(app.AllObjects(), o => o.DrawOnTop && o.ActiveInHierarchy);
        Assert.Contains("Opción 3", app.LastDrawList!.Texts);
    }

    [Fact]
    public void Dropdown_TapOutsideClosesWithoutChangeAndDoesNotReachWhatIsBehind()
    {
        ClickSpot spot = null!;
        var (app, dd, changes) = DropdownScene(5, extra: root =>
        {
            var s = new GameObject("Behind", root);
            // Covers (800, 1700) to (1000, 1850), so the taps at (900, 1775) hit its centre, well
            // away from the drop-down and its list.
            s.Rect.TopLeft(800, 1700, 200, 150);
            spot = s.AddComponent<ClickSpot>();
        });
        Tap(app, dd.Rect.WorldRect.Center);
        Assert.True(dd.IsOpen);
        // This tap closes the list and is used up by doing so. The same tap repeated below does
        // reach the spot, which proves that the count of 0 was due to the open list and not to a
        // bad position.
        Tap(app, new Vec2(900, 1775));
        Assert.False(dd.IsOpen);
        Assert.Empty(changes);
        Assert.Equal(0, spot.Clicks);
        Tap(app, new Vec2(900, 1775));
        Assert.Equal(1, spot.Clicks);
    }

    [Fact]
    public void Dropdown_NearTheBottomOpensAbove()
    {
        // The drop-down spans 1700 to 1820, so the list has to end at or above 1700 and still
        // start on the screen.
        var (app, dd, _) = DropdownScene(5, y: 1700);
        Tap(app, dd.Rect.WorldRect.Center);
        var popup = dd.Popup!.Rect.WorldRect;
        Assert.True(popup.Bottom <= dd.Rect.WorldRect.Y);
        Assert.True(popup.Y >= 0);
    }

    [Fact]
    public void Dropdown_LongListScrollsToTheLastRowAndWheelScrollsBack()
    {
        var (app, dd, changes) = DropdownScene(31);
        Tap(app, dd.Rect.WorldRect.Center);
        var popup = dd.Popup!.Rect.WorldRect;
        // The list is capped at eight rows however many options there are; the rest is reached by
        // scrolling.
        Assert.Equal(8 * Dropdown.RowHeight, popup.H, 1);
        Assert.True(popup.Bottom <= App.VirtualHeight);

        // No wheel or drag is sent here, yet row 30 must be in view after this lookup and one
        // Step, so the lookup has to bring the row into the eight-row window.
        var last = dd.ItemObject(30)!;
        app.Step(Dt);
        Assert.True(Inside(popup, last.Rect.WorldRect));
        Tap(app, last.Rect.WorldRect.Center);
        Assert.Equal(30, dd.Value);
        Assert.Equal(new[] { 30 }, changes);

        // Reopened, the chosen row is in view; the wheel takes the list back to the first row.
        Tap(app, dd.Rect.WorldRect.Center);
        // Looked up by path and not with ItemObject, so the scroll position stays as reopening
        // left it and the first row can be found out of view.
        var first = dd.Popup!.Find("Content/Item 0")!;
        Assert.False(Inside(dd.Popup.Rect.WorldRect, first.Rect.WorldRect));
        // A positive wheel value scrolls towards the start; 40 is far more than needed, and the
        // list stops at its first row.
        app.Events.Wheel(dd.Popup.Rect.WorldRect.Center, 40); app.Step(Dt);
        Assert.True(Inside(dd.Popup.Rect.WorldRect, first.Rect.WorldRect));
        Assert.True(dd.IsOpen);
    }

    [Fact]
    public void Dropdown_Keyboard()
    {
        var (app, dd, changes) = DropdownScene(5);
        bool escapeLeaked = false;
        // Raised when no control uses the Escape key, so it must stay silent while Escape closes
        // the list.
        app.Events.UnhandledEscape += () => escapeLeaked = true;
        app.Events.SetFocus(dd);

        // While closed, the arrows change the value directly: 0 to 1, 1 to 2 and back to 1, with
        // an event for each step.
        Key(app, Halvora.Engine.Key.Down);
        Key(app, Halvora.Engine.Key.Down);
        Key(app, Halvora.Engine.Key.Up);
        Assert.Equal(new[] { 1, 2, 1 }, changes);
        Assert.False(dd.IsOpen);

        Key(app, Halvora.Engine.Key.Enter);
        Assert.True(dd.IsOpen);
        // While open, the arrows move a highlight that starts at the current value, from 1 to 3,
        // and Enter then makes it the value in a single change.
        Key(app, Halvora.Engine.Key.Down);
        Key(app, Halvora.Engine.Key.Down);
        Assert.Equal(1, dd.Value);   // moving the highlight does not choose
        Key(app, Halvora.Engine.Key.Enter);
        Assert.False(dd.IsOpen);
        Assert.Equal(3, dd.Value);
        Assert.Equal(new[] { 1, 2, 1, 3 }, changes);

        Key(app, Halvora.Engine.Key.Space);
        Key(app, Halvora.Engine.Key.Down);
        // Moves the highlight off the value first, so that Escape has something to discard; the
        // value must remain 3.
        Key(app, Halvora.Engine.Key.Escape);
        Assert.False(dd.IsOpen);
        Assert.Equal(3, dd.Value);
        Assert.False(escapeLeaked);
        Assert.Same(dd, app.Events.Focused);
    }

    [Fact]
    public void Dropdown_AndAnimator_CopiesOwnTheirLists()
    {
        var (app, dd, _) = DropdownScene(3);
        var anim = dd.GameObject.AddComponent<Animator>();
        anim.AddState(new AnimState { Name = "A", Alpha = 1 });
        anim.DefaultState = "A";
        // The copy must own its lists: if it shared them with its source, the edits below would
        // change both objects.
        var copy = app.Instantiate(dd.GameObject, app.SceneRoot);
        var cdd = copy.GetComponent<Dropdown>()!;
        var canim = copy.GetComponent<Animator>()!;
        cdd.SetOptions(new[] { "x" });
        canim.AddState(new AnimState { Name = "B", Alpha = 0 });
        Assert.Equal(3, dd.Options.Count);
        Assert.Equal(new[] { "A" }, anim.StateNames);
        Assert.Equal("A", canim.CurrentState);

        // Opening the copy must leave the source closed, so the copy's handlers have to act on the
        // copy.
        Tap(app, copy.Rect.WorldRect.Center);
        Assert.True(cdd.IsOpen);
        Assert.False(dd.IsOpen);
    }

    // ---- scroll view ----

    private static (App app, ScrollView sv, List<ClickSpot> spots) ScrollScene(int rows)
    {
        ScrollView sv = null!;
        var spots = new List<ClickSpot>();
        var app = Scene(root =>
        {
            var view = new GameObject("View", root);
            view.Rect.TopLeft(0, 200, 1080, 800);
            sv = view.AddComponent<ScrollView>();
            var content = new GameObject("Content", view);
            sv.Content = content;
            sv.AutoContentHeight = true;
            for (int i = 0; i < rows; i++)
            {
                var row = new GameObject("Row" + i, content);
                row.Rect.TopBand(i * 150, 140, 20);
                spots.Add(row.AddComponent<ClickSpot>());
            }
        });
        return (app, sv, spots);
    }

    [Fact]
    public void ScrollView_WheelAndDragStayInsideTheContent()
    {
        var (app, sv, spots) = ScrollScene(20);   // 2990 px of content in an 800 px view
        Assert.True(sv.GameObject.ClipChildren);
        // The scroll range is content minus view: 2990 - 800 = 2190.
        Assert.Equal(2190, sv.MaxScrollY, 1);
        var mid = new Vec2(540, 600);

        // One wheel notch moves 120 px, and a negative value scrolls down. Five notches back would
        // reach -480 and stop at 0; a hundred down would reach 12,000 and stop at 2190.
        app.Events.Wheel(mid, -1); app.Step(Dt);
        Assert.Equal(120, sv.ScrollY, 1);
        Assert.Equal(200 - 120, spots[0].Rect.WorldRect.Y, 1);
        app.Events.Wheel(mid, 5); app.Step(Dt);
        Assert.Equal(0, sv.ScrollY);
        app.Events.Wheel(mid, -100); app.Step(Dt);
        Assert.Equal(2190, sv.ScrollY, 1);

        sv.ScrollTo(0);
        // The content follows the pointer one to one, so 400 px of drag gives 400 px of scroll.
        // This is checked before release because the view may glide on afterwards.
        Drag(app, new Vec2(540, 900), new Vec2(540, 500), beforeRelease: () => Assert.Equal(400, sv.ScrollY, 1));
        float afterRelease = sv.ScrollY;
        Assert.True(afterRelease >= 380, $"dragged 400 px, scrolled {afterRelease}");
        app.Advance(0.6);
        float settled = sv.ScrollY;
        Assert.True(settled >= afterRelease && settled <= sv.MaxScrollY);
        // Compared without a tolerance: once the glide is over, the position must not change at
        // all.
        app.Advance(0.5);
        Assert.Equal(settled, sv.ScrollY);   // the glide has stopped

        // Starts from a scrolled position and drags down by 690 px; the view must come to rest at
        // exactly 0.
        Drag(app, new Vec2(540, 300), new Vec2(540, 990), steps: 3);
        app.Advance(0.6);
        Assert.Equal(0, sv.ScrollY);
        // The first drag starts at content y 700, inside row 4 (600..740), so a drag mistaken for
        // a click would be counted here.
        Assert.All(spots, s => Assert.Equal(0, s.Clicks));
    }

    [Fact]
    public void ScrollView_ShortContentDoesNotScroll()
    {
        // Three rows end at 440 px, less than the 800 px view, so there is no range to scroll and
        // both wheel and drag leave 0.
        var (app, sv, _) = ScrollScene(3);
        app.Events.Wheel(new Vec2(540, 400), -3); app.Step(Dt);
        Drag(app, new Vec2(540, 700), new Vec2(540, 300));
        Assert.Equal(0, sv.ScrollY);
    }

    [Fact]
    public void ScrollView_DragStartingOnAButtonScrollsWithoutClicking()
    {
        var (app, sv, spots) = ScrollScene(20);
        var start = spots[2].Rect.WorldRect.Center;
        Drag(app, start, start - new Vec2(0, 250));
        // The drag covers 250 px, and the lower bound leaves room for a small loss before
        // scrolling begins.
        Assert.True(sv.ScrollY > 200);
        Assert.Equal(0, spots[2].Clicks);

        // Lets the glide end first, because the row's centre is read once and must still be right
        // when the tap lands. The tap then shows that clicks work again after a drag.
        app.Advance(1);
        var target = spots[5].Rect.WorldRect.Center;
        Tap(app, target);
        Assert.Equal(1, spots[5].Clicks);
    }

    [Fact]
    public void ScrollView_EnsureVisibleScrollsTheLeastNeeded()
    {
        var (_, sv, spots) = ScrollScene(20);
        sv.EnsureVisible(spots[10].GameObject);
        // Row 10 spans 1500..1640 in content: its bottom meets the view's bottom.
        Assert.Equal(1640 - 800, sv.ScrollY, 1);
        // Row 1 spans 150..290 and now lies above the view, so the shortest scroll brings its top
        // to the view's top, at 150.
        sv.EnsureVisible(spots[1].GameObject);
        Assert.Equal(150, sv.ScrollY, 1);
    }

    // ---- layouts ----

    [Fact]
    public void GridLayout_SevenColumnsSkipsHiddenAndFitsHeight()
    {
        GridLayout grid = null!;
        var cells = new List<GameObject>();
        var app = Scene(root =>
        {
            var g = new GameObject("Grid", root);
            g.Rect.TopBand(100, 10);
            grid = g.AddComponent<GridLayout>();
            grid.Spacing = new Vec2(4, 6);
            grid.PaddingLeft = 10;
            grid.PaddingTop = 20;
            grid.FitHeight = true;
            for (int i = 0; i < 11; i++) cells.Add(new GameObject("C" + i, g));
            // A hidden child takes no place in the flow, so the children after it move up by one
            // cell.
            cells[3].SetActive(false);
        });
        app.Step(Dt);
        // Shown children: 0,1,2,4..10 -> cell 8 is child 9, second row, second column.
        var r = cells[9].Rect.WorldRect;
        // The pitch is 150 + 4 = 154 across and 150 + 6 = 156 down. Without the hidden cell this
        // one has index 8 among those shown, and 8 = 1 * 7 + 1 puts it at row 1, column 1,
        // counting from 0.
        Assert.Equal(new RectF(10 + 154, 100 + 20 + 156, 150, 150), r);
        Assert.Equal(new RectF(10 + 6 * 154, 120, 150, 150), cells[7].Rect.WorldRect);
        // Ten cells need two rows: top padding 20, two heights of 150 and one gap of 6 make 326.
        Assert.Equal(20 + 2 * 150 + 6, grid.Rect.SizeDelta.Y, 1);

        cells[3].SetActive(true);
        // The layout has to run again before the positions are read. With all eleven cells shown,
        // cell 9 has index 9 and moves one column to the right.
        app.Step(Dt);
        Assert.Equal(new RectF(10 + 2 * 154, 120 + 156, 150, 150), cells[9].Rect.WorldRect);
    }

    [Fact]
    public void VerticalLayout_StacksShownChildrenWithTheirOwnHeights()
    {
        VerticalLayout v = null!;
        var kids = new List<GameObject>();
        var app = Scene(root =>
        {
            var g = new GameObject("Stack", root);
            g.Rect.TopBand(50, 10);
            v = g.AddComponent<VerticalLayout>();
            v.Spacing = 10; v.PaddingTop = 20; v.PaddingBottom = 30; v.PaddingX = 40; v.FitHeight = true;
            foreach (var h in new[] { 100f, 70f, 200f })
            {
                var k = new GameObject("K" + h, g);
                // The layout keeps the height given here but replaces the width of 300: the
                // padding of 40 on both sides of 1080 leaves 1000.
                k.Rect.TopLeft(0, 0, 300, h);
                kids.Add(k);
            }
            kids[1].SetActive(false);
        });
        app.Step(Dt);
        Assert.Equal(new RectF(40, 70, 1000, 100), kids[0].Rect.WorldRect);
        // The hidden child adds neither its height nor a gap, so this one starts at 50 + 20 + 100
        // + 10 = 180.
        Assert.Equal(new RectF(40, 180, 1000, 200), kids[2].Rect.WorldRect);
        Assert.Equal(20 + 100 + 10 + 200 + 30, v.Rect.SizeDelta.Y, 1);
    }

    // ---- pager ----

    private static (App app, PagedView pv, List<GameObject> pages, List<int> changes) PagerScene()
    {
        PagedView pv = null!;
        var pages = new List<GameObject>();
        var changes = new List<int>();
        var app = Scene(root =>
        {
            var view = new GameObject("Pager", root);
            view.Rect.TopLeft(0, 300, 1080, 900);
            pv = view.AddComponent<PagedView>();
            var content = new GameObject("Pages", view);
            for (int i = 0; i < 3; i++) pages.Add(new GameObject("P" + i, content));
            pv.Content = content;
            pv.OnPageChanged.AddListener(p => changes.Add(p));
        });
        // Runs the layout once so that the pages have their size and place before a test reads
        // them: side by side, 1080 px apart.
        app.Step(Dt);
        return (app, pv, pages, changes);
    }

    [Fact]
    public void PagedView_GoToPageJumpsOrEasesAndClamps()
    {
        var (app, pv, pages, changes) = PagerScene();
        Assert.Equal(3, pv.PageCount);
        Assert.Equal(new RectF(1080, 300, 1080, 900), pages[1].Rect.WorldRect);

        // A jump takes effect at once; the page's position is read without a Step in between.
        pv.GoToPage(1, animate: false);
        Assert.Equal(1, pv.CurrentPage);
        Assert.Equal(0, pages[1].Rect.WorldRect.X, 1);

        // The target is clamped to the last page, 2, and CurrentPage reports it straight away
        // while the pages are still moving towards it.
        pv.GoToPage(9);
        Assert.Equal(2, pv.CurrentPage);
        app.Advance(0.15);
        float x = pages[2].Rect.WorldRect.X;
        Assert.True(x > 0 && x < 1080, $"half way the last page is at {x}");
        app.Advance(0.3);
        Assert.Equal(0, pages[2].Rect.WorldRect.X, 1);
        // One event per change of page, for the jump and the eased move alike; the asked-for 9 is
        // reported as 2.
        Assert.Equal(new[] { 1, 2 }, changes);

        pv.GoToPage(-3, animate: false);
        Assert.Equal(0, pv.CurrentPage);
        Assert.Equal(0, pages[0].Rect.WorldRect.X, 1);
    }

    [Theory]
    [InlineData(0, -0.30f, 1)]   // swipe left: next page
    [InlineData(0, -0.05f, 0)]   // too short: back to the same page
    [InlineData(1, 0.30f, 0)]    // swipe right: previous page
    [InlineData(0, 0.30f, 0)]    // nothing before the first page
    [InlineData(1, -0.70f, 2)]
    public void PagedView_DragSnaps(int startPage, float fraction, int expected)
    {
        var (app, pv, pages, changes) = PagerScene();
        pv.GoToPage(startPage, animate: false);
        // Drops the event raised by going to the start page, so the list holds just the result of
        // the drag.
        changes.Clear();
        var from = new Vec2(540, 700);
        Drag(app, from, from + new Vec2(fraction * 1080, 0), beforeRelease: () =>
        {
            Assert.True(pv.Dragging);
            // The pages follow the pointer, reluctantly past the first page.
            float expectedOffset = startPage * 1080 - fraction * 1080;
            // Dragging right by 0.30 from page 0 asks for an offset of -324, and past the edge it
            // is scaled by 0.3 to -97.2. From page 1, a drag of -0.70 gives 1080 + 756 = 1836 with
            // no scaling.
            if (expectedOffset < 0) expectedOffset *= 0.3f;
            Assert.Equal(expectedOffset, pv.Offset, 1);
        });
        Assert.False(pv.Dragging);
        app.Advance(0.5);
        Assert.Equal(expected, pv.CurrentPage);
        Assert.Equal(0, pages[expected].Rect.WorldRect.X, 1);
        // Snapping back to the start page is not a change and must raise nothing.
        Assert.Equal(expected == startPage ? Array.Empty<int>() : new[] { expected }, changes);
    }

    // ---- animator ----

    private static (App app, Animator anim, List<string> entered) AnimScene()
    {
        Animator anim = null!;
        var entered = new List<string>();
        var app = Scene(root =>
        {
            var panel = new GameObject("Panel", root);
            panel.Rect.TopLeft(0, 0, 1080, 600);
            anim = panel.AddComponent<Animator>();
            anim.AddState(new AnimState { Name = "Hidden", Position = new Vec2(0, -600), Alpha = 0, ActiveAtEnd = false });
            anim.AddState(new AnimState { Name = "Shown", Position = new Vec2(0, 0), Alpha = 1, ActiveAtEnd = true });
            anim.AddTransition("show", "Hidden", "Shown", 0.3f);
            anim.AddTransition("hide", "*", "Hidden", 0.2f);
            anim.DefaultState = "Hidden";
            anim.StateEntered += s => entered.Add(s);
        });
        return (app, anim, entered);
    }

    [Fact]
    public void Animator_TriggerTweensToTheTargetAndEntersOnce()
    {
        var (app, anim, entered) = AnimScene();
        var go = anim.GameObject;
        Assert.Equal("Hidden", anim.CurrentState);
        Assert.False(go.ActiveSelf);
        Assert.Equal(0, go.Rect.Alpha);

        // An unknown trigger name is ignored and does not throw.
        anim.SetTrigger("nope");
        anim.SetTrigger("hide");   // already hidden: nothing to do
        Assert.False(anim.InTransition);

        anim.SetTrigger("show");
        // The panel must become active as soon as the transition starts, or its movement could not
        // be seen; Hidden had switched it off.
        Assert.True(go.ActiveSelf);
        app.Advance(0.15);
        Assert.True(anim.InTransition);
        // Half-way through the 0.3 s the current state is still the one being left; it changes on
        // arrival. The wide ranges below show movement without fixing the shape of the easing.
        Assert.Equal("Hidden", anim.CurrentState);
        Assert.InRange(go.Rect.Alpha, 0.05f, 0.95f);
        Assert.InRange(go.Rect.AnchoredPosition.Y, -590f, -10f);

        app.Advance(0.3);
        Assert.False(anim.InTransition);
        Assert.Equal("Shown", anim.CurrentState);
        Assert.Equal(1, go.Rect.Alpha);
        Assert.Equal(Vec2.Zero, go.Rect.AnchoredPosition);
        // Extra time after arrival, to show that the state is not entered a second time.
        app.Advance(0.5);
        Assert.Equal(new[] { "Shown" }, entered);
    }

    [Fact]
    public void Animator_TriggerDuringATransitionWaitsForItsEnd()
    {
        var (app, anim, entered) = AnimScene();
        anim.SetTrigger("show");
        app.Advance(0.1);
        anim.SetTrigger("hide");
        // The second trigger waits: the running transition keeps its target and is not turned
        // round half-way.
        Assert.Equal("Shown", anim.TargetState);
        // Now 0.35 s in, past the 0.3 s of "show": Shown has been entered and the waiting "hide"
        // has begun. It lasts 0.2 s, so the next 0.3 s are enough to finish it.
        app.Advance(0.25);
        Assert.Equal(new[] { "Shown" }, entered);
        Assert.True(anim.InTransition);
        Assert.Equal("Hidden", anim.TargetState);
        app.Advance(0.3);
        Assert.Equal(new[] { "Shown", "Hidden" }, entered);
        Assert.Equal("Hidden", anim.CurrentState);
        Assert.False(anim.GameObject.ActiveSelf);

        // Applies the state at once, including the active flag and the alpha, with no time
        // advanced.
        anim.Play("Shown");
        Assert.Equal("Shown", anim.CurrentState);
        Assert.True(anim.GameObject.ActiveSelf);
        Assert.Equal(1, anim.GameObject.Rect.Alpha);
        Assert.Equal(2, entered.Count);   // a jump is not a transition
    }
}
