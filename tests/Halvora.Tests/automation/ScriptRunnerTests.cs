/*
 * Checks the script runner from the outside: each test feeds it lines of JSON, one step per line,
 * then compares the exit code, the message and the state of the scene. A script that holds gives
 * 0, a step that fails gives 1 and stops the run, and a malformed script gives 2 before any step
 * runs. Failure messages start with the line number and the step, so many expected strings are
 * exact. Extra steps are added with RegisterStep, whose handler returns null when the step holds
 * or the reason when it fails.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Halvora.Engine;
using Halvora.Engine.Automation;
using Xunit;

namespace Halvora.Tests.Automation;

public sealed class ScriptRunnerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so presses, edits and
    /// destroyed objects in one case don't reach the next.
    /// </summary>
    private readonly AutomationScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>A test step that records where a selector leads.</summary>
    private List<string> RecordResolutions()
    {
        // The list is returned empty and fills as "where" steps run, so call this before Run and
        // read the list afterwards.
        var seen = new List<string>();
        _s.Runner.RegisterStep("where", (ctx, a) =>
        {
            var (obj, comp, err) = ctx.ResolveSelector(a.GetProperty("where").GetString()!);
            // A component is written only when the selector led to one: a field holding a Button
            // gives "path <Button>", a field holding a GameObject or a plain path gives the path
            // alone.
            seen.Add(obj == null ? "error: " + err : obj.Path + (comp != null ? " <" + comp.GetType().Name + ">" : ""));
            return null;
        });
        return seen;
    }

    [Theory]
    [InlineData("AutomationScreen.title", "Test/Panel/Title <Label>")]
    [InlineData("AutomationScreen.okButton", "Test/Panel/Ok <Button>")]
    [InlineData("AutomationScreen.listRoot", "Test/Panel/List")]
    [InlineData("AutomationScreen.rows[2]", "Test/Panel/List/Row2")]
    [InlineData("AutomationScreen.rows[2]/Text", "Test/Panel/List/Row2/Text")]
    [InlineData("AutomationScreen.listRoot/1", "Test/Panel/List/Row2")] // Row1 is hidden: /i counts shown children
    [InlineData("AutomationScreen.listRoot/1/Text", "Test/Panel/List/Row2/Text")]
    [InlineData("@AutomationScreen.Accept", "Test/Panel/Ok <Button>")]
    [InlineData("@AutomationScreen.ChangePanel", "Test/Panel/Menu/Item3 <Button>")]
    [InlineData("@AutomationScreen.ChangePanel(8)", "Test/Panel/Menu/Item8 <Button>")]
    [InlineData("@AutomationScreen.Open(vISTA)", "Test/Panel/Menu/ViewButton <Button>")]
    [InlineData("@AutomationScreen.Remember", "Test/Panel/Remember <Toggle>")]
    [InlineData("@AutomationScreen.Secret", "Test/Panel/Off <Button>")] // shown before hidden
    [InlineData("Panel/List/Row0/Text", "Test/Panel/List/Row0/Text")]
    [InlineData("Test/Panel/Title", "Test/Panel/Title")]
    [InlineData("Hidden/SecretButton", "Test/Hidden/SecretButton")]
    [InlineData("AutomationScreen.nothing", "error: AutomationScreen.nothing is null")]
    [InlineData("AutomationScreen.missing", "error: AutomationScreen has no field missing")]
    [InlineData("AutomationScreen.rows", "error: AutomationScreen.rows is a list: add an index, AutomationScreen.rows[0]")]
    [InlineData("AutomationScreen.rows[3]", "error: AutomationScreen.rows has 3 entries, no [3]")]
    [InlineData("AutomationScreen.okButton[0]", "error: AutomationScreen.okButton is not a list")]
    [InlineData("AutomationScreen.listRoot/5", "error: AutomationScreen.listRoot has 2 active children, no /5")]
    [InlineData("AutomationScreen.listRoot/Nada", "error: AutomationScreen.listRoot has no child \"Nada\"")]
    [InlineData("@AutomationScreen.ChangePanel(9)", "error: no control runs AutomationScreen.ChangePanel(9)")]
    [InlineData("NoSuchType.field", "error: no component type NoSuchType and no object named \"NoSuchType.field\"")]
    [InlineData("Panel/Nada", "error: Panel has no child \"Nada\"")]
    public void Selectors_lead_to_the_object_or_say_why_not(string selector, string expected)
    {
        var seen = RecordResolutions();
        // Serializing instead of pasting the selector into a string keeps the line valid JSON
        // whatever characters the selector holds.
        var r = _s.Run(JsonSerializer.Serialize(new Dictionary<string, string> { ["where"] = selector }));
        // Stays 0 for the error cases too, because the "where" handler records the error and
        // returns null.
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(expected, Assert.Single(seen));
    }

    [Fact]
    public void Operation_selector_finds_hidden_control_when_no_shown_one_runs_it()
    {
        // With Off gone, the only control left that runs Secret is the one under the hidden panel.
        _s.App.Destroy(_s.App.FindPath("Test/Panel/Off")!);
        var seen = RecordResolutions();
        // Resolving and tapping are separate checks: the first step finds the hidden button and
        // holds, the second finds the same button and refuses to press it.
        var r = _s.Run("""{"where":"@AutomationScreen.Secret"}""", """{"tap":"@AutomationScreen.Secret"}""");
        Assert.Equal("Test/Hidden/SecretButton <Button>", Assert.Single(seen));
        Assert.Equal("line 2: tap @AutomationScreen.Secret: not shown (Test/Hidden is hidden)", r.Message);
    }

    /// <summary>
    /// A type of its own lets the test control how many holders exist and in which order, which
    /// AutomationScreen's single instance would not.
    /// </summary>
    private sealed class AutomationHolder : Component
    {
        public GameObject? target;
    }

    [Fact]
    public void Field_selector_reads_the_shown_component_before_a_hidden_one()
    {
        var app = _s.App;
        var hiddenFirst = new GameObject("HiddenHolder", app.SceneRoot);
        // Placing the hidden holder first means a search that simply took the first match in the
        // hierarchy would return it in both runs.
        hiddenFirst.SetSiblingIndex(0);
        hiddenFirst.AddComponent<AutomationHolder>().target = _s.Screen.rows[0];
        hiddenFirst.SetActive(false);
        var seen = RecordResolutions();

        // Run while only the hidden holder exists, so it is used as the fallback and gives Row0.
        // The second run has a shown holder later in the hierarchy, and that one must win with
        // Row2.
        _s.Run("""{"where":"AutomationHolder.target"}""");
        var shown = new GameObject("ShownHolder", app.SceneRoot);
        shown.AddComponent<AutomationHolder>().target = _s.Screen.rows[2];
        _s.Run("""{"where":"AutomationHolder.target"}""");

        Assert.Equal(new[] { "Test/Panel/List/Row0", "Test/Panel/List/Row2" }, seen);
    }

    [Fact]
    public void Tap_presses_through_the_pointer_path_and_runs_the_bound_operation()
    {
        // One tap for each selector form: operation, field and path. The first and last use the
        // same method with different bound arguments, so the recorded 8 then 3 proves both the
        // target and the order.
        var r = _s.Run(
            """{"tap":"@AutomationScreen.ChangePanel(8)"}""",
            """{"tap":"AutomationScreen.okButton"}""",
            """{"tap":"Panel/Menu/Item3"}""");
        Assert.Equal((0, "ok: 3 steps held"), (r.ExitCode, r.Message));
        Assert.Equal(new[] { 8, 3 }, _s.Screen.Panels);
        Assert.Equal(1, _s.Screen.Accepted);
        // A tap must also release; a pointer left down would carry over into the next step.
        Assert.False(_s.App.Events.PointerIsDown);
    }

    /// <summary>
    /// The three cases separate an inactive ancestor, which the message names, an active object
    /// outside the screen, and an object that is itself inactive.
    /// </summary>
    [Theory]
    [InlineData("AutomationScreen.hiddenPanel/SecretButton", "not shown (Test/Hidden is hidden)")]
    [InlineData("AutomationScreen.offScreen", "not on screen")]
    [InlineData("AutomationScreen.rows[1]", "not shown (hidden)")]
    public void Tap_on_an_object_not_on_screen_fails_naming_the_line(string selector, string reason)
    {
        var r = _s.Run(
            "# a comment",
            """{"tap":"AutomationScreen.okButton"}""",
            "",
            $$"""{"tap":"{{selector}}"}""",
            """{"tap":"AutomationScreen.okButton"}""");
        Assert.Equal(1, r.ExitCode);
        // Compares only the start of the message, so further detail after the reason is allowed.
        Assert.StartsWith($"line 4: tap {selector}: {reason}", r.Message);
        Assert.Equal(1, _s.Screen.Accepted); // the step after the failure never ran
        Assert.Equal(0, _s.Screen.Secrets);
    }

    /// <summary>Lays something that takes presses over the OK button, as a pop-up or an overlay would.</summary>
    private void Cover(string how)
    {
        // Each cover has to lie over the button's centre. The button is at 40, 320 and measures
        // 400 by 120, so that point is 240, 380.
        var root = _s.App.SceneRoot!;
        var ok = _s.Screen.okButton.GameObject.Rect.WorldRect;
        switch (how)
        {
            case "overlay": // a full-screen sibling drawn after the panel
                var overlay = new GameObject("Overlay", root);
                overlay.Rect.Stretch();
                overlay.AddComponent<Image>().Color = new Color(0, 0, 0, 120);
                break;
            case "pop-up": // drawn on top although it hangs earlier in the hierarchy
                var menu = _s.App.FindPath("Test/Panel/Menu")!;
                var popup = new GameObject("Popup", menu) { DrawOnTop = true };
                // Positions are relative to the parent, so the menu's own y is taken off: 320 -
                // 160 = 160. The menu starts at x = 0 and needs no such step. On screen the pop-up
                // spans 140 to 340 across and 320 to 520 down, which includes 240, 380.
                popup.Rect.TopLeft(ok.X + 100, ok.Y - menu.Rect.WorldRect.Y, 200, 200);
                popup.AddComponent<Image>();
                break;
            case "card": // a later sibling card over the button's middle; its text takes no presses, the card does
                var card = new GameObject("Aviso", _s.Screen.okButton.GameObject.Parent);
                // Covers y = 340 to 420 and leaves a strip of 20 free above and below, so the
                // button is still partly visible while its centre is blocked.
                card.Rect.TopLeft(ok.X, ok.Y + 20, ok.W, ok.H - 40);
                card.AddComponent<Image>();
                var text = new GameObject("Texto", card);
                text.Rect.Stretch();
                text.AddComponent<Label>().Text = "Aviso";
                break;
        }
        _s.App.Step(1f / 60f);
    }

    [Theory]
    [InlineData("overlay", "covered by Test/Overlay")]
    [InlineData("pop-up", "covered by Test/Panel/Menu/Popup")]
    [InlineData("card", "covered by Test/Panel/Aviso")]
    public void Tap_on_a_covered_control_fails_naming_the_cover_and_presses_nothing(string how, string reason)
    {
        Cover(how);
        var r = _s.Run("""{"tap":"AutomationScreen.okButton"}""");
        // The message names the object that takes the press. For the card that is Aviso, not the
        // Texto label lying on top of it.
        Assert.Equal((1, $"line 1: tap AutomationScreen.okButton: {reason}"), (r.ExitCode, r.Message));
        Assert.Equal(0, _s.Screen.Accepted);
    }

    [Fact]
    public void Tap_through_an_open_drop_down_is_stopped_by_its_blocker()
    {
        // The first tap opens the list, which puts a Blocker object under Kind. The button itself
        // hasn't changed, so the second tap fails only because of that open list.
        var r = _s.Run(
            """{"tap":"AutomationScreen.kind"}""",
            """{"tap":"AutomationScreen.okButton"}""");
        Assert.Equal((1, "line 2: tap AutomationScreen.okButton: covered by Test/Panel/Kind/Blocker"), (r.ExitCode, r.Message));
        Assert.Equal(0, _s.Screen.Accepted);
    }

    [Fact]
    public void Tap_on_a_label_inside_a_button_or_on_a_row_holding_one_presses_the_button()
    {
        // The caption fills the button, so a tap aimed at the label lands on the button's area and
        // has to count as a press of the button.
        var caption = new GameObject("Caption", _s.Screen.okButton.GameObject);
        caption.Rect.Stretch();
        caption.AddComponent<Label>().Text = "Aceptar";
        _s.App.Step(1f / 60f);
        var r = _s.Run(
            """{"tap":"Panel/Ok/Caption"}""",
            """{"tap":"AutomationScreen.okButton"}""",
            """{"tap":"Panel/Menu"}""");
        Assert.Equal((0, "ok: 3 steps held"), (r.ExitCode, r.Message));
        // One press came through the caption and one from the button directly.
        Assert.Equal(2, _s.Screen.Accepted);
        Assert.Equal(new[] { 8 }, _s.Screen.Panels); // the menu row's centre lies on Item8
    }

    [Fact]
    public void Fill_replaces_the_text_through_typing_so_filters_apply()
    {
        // The first value checks that accents and an emoji, which takes two UTF-16 units, survive
        // typing. It also shows that the old "viejo" is replaced, not extended.
        var r = _s.Run(
            """{"fill":"AutomationScreen.nameInput","text":"José Ñandú 😀 ü"}""",
            """{"fill":"Panel/Age","text":"4a2"}""");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("José Ñandú 😀 ü", _s.Screen.nameInput.Text);
        Assert.Equal("42", _s.Screen.ageInput.Text); // integer field drops the letter
        // Focus stays on the input that was filled last.
        Assert.Same(_s.Screen.ageInput, _s.App.Events.Focused);

        _s.Screen.nameInput.Multiline = true;
        // In a raw string the \r\n stays as JSON escapes, so the script is still one line and the
        // break appears only once the JSON is parsed. The input ends up with a single \n.
        Assert.Equal(0, _s.Run("""{"fill":"Panel/Name","text":"línea 1\r\nlínea 2"}""").ExitCode);
        Assert.Equal("línea 1\nlínea 2", _s.Screen.nameInput.Text);
    }

    [Fact]
    public void Fill_fails_on_a_control_that_is_not_a_text_input_or_cannot_take_focus()
    {
        Assert.Equal("line 1: fill AutomationScreen.okButton: not a text input",
            _s.Run("""{"fill":"AutomationScreen.okButton","text":"x"}""").Message);
        // The same kind of control now fails for another reason, and the old text must remain, so
        // the refusal has to come before anything is cleared.
        _s.Screen.nameInput.Interactable = false;
        Assert.Equal("line 1: fill Panel/Name: the text input is not interactable",
            _s.Run("""{"fill":"Panel/Name","text":"x"}""").Message);
        Assert.Equal("viejo", _s.Screen.nameInput.Text);
    }

    [Fact]
    public void Select_picks_an_entry_by_caption_or_index_through_the_open_list()
    {
        // Records change events, so the test sees how many times the value changed as well as
        // where it ended.
        var picked = new List<int>();
        _s.Screen.kind.OnValueChanged.AddListener((int v) => picked.Add(v));
        // Captions match without regard to case: "ausencia" picks "Ausencia" at index 2. The
        // expect step then confirms index and caption together.
        var r = _s.Run(
            """{"select":"AutomationScreen.kind","caption":"ausencia"}""",
            """{"expect":"AutomationScreen.kind","index":2,"caption":"Ausencia"}""",
            """{"select":"Panel/Kind","index":17}""", // needs the list scrolled
            """{"expect":"AutomationScreen.kind","caption":"Opción 17"}""");
        Assert.Equal((0, "ok: 4 steps held"), (r.ExitCode, r.Message));
        Assert.Equal(new[] { 2, 17 }, picked);
        Assert.False(_s.Screen.kind.IsOpen);

        // A wrong caption lists the available entries, so only the start is compared. A wrong
        // index gives the count instead: with 20 entries the last valid index is 19, and 20 is the
        // first to fail.
        Assert.StartsWith("line 1: select Panel/Kind: no entry \"Nada\" (entries: \"Focal\", \"Generalizada\",",
            _s.Run("""{"select":"Panel/Kind","caption":"Nada"}""").Message);
        Assert.Equal("line 1: select Panel/Kind: no entry 20 (20 entries)", _s.Run("""{"select":"Panel/Kind","index":20}""").Message);
        Assert.Equal("line 1: select Panel/Ok: not a drop-down", _s.Run("""{"select":"Panel/Ok","index":0}""").Message);
        // The failed selections must not leave the list open, since its blocker would stop later
        // taps.
        Assert.False(_s.Screen.kind.IsOpen);
    }

    [Fact]
    public void Toggle_taps_only_when_the_state_differs()
    {
        // The repeated step is the point: a tap on both lines would switch the toggle on and then
        // off again, and IsOn would be false at the end.
        var r = _s.Run(
            """{"toggle":"AutomationScreen.remember","on":true}""",
            """{"toggle":"AutomationScreen.remember","on":true}""",
            """{"expect":"AutomationScreen.remember","text":"Recordar"}""");
        Assert.Equal(0, r.ExitCode);
        Assert.True(_s.Screen.remember.IsOn);
        _s.Screen.remember.Interactable = false;
        r = _s.Run("""{"toggle":"AutomationScreen.remember","on":false}""");
        // The step compares the state after its tap with the one asked for, so a control that
        // ignores the press is a failure and not a silent success.
        Assert.Equal("line 1: toggle AutomationScreen.remember: still on after the tap (not interactable)", r.Message);
    }

    [Fact]
    public void Keys_go_to_the_focused_control()
    {
        // The three keys depend on each other: Enter needs the focus that Tab gave, and Escape is
        // what clears it before the last assertion.
        var r = _s.Run("""{"key":"Tab"}""", """{"key":"Enter"}""", """{"key":"Escape"}""");
        Assert.Equal(0, r.ExitCode);
        // Tab focuses the first control in hierarchy order (Item3) and Enter presses it.
        Assert.Equal(new[] { 3 }, _s.Screen.Panels);
        Assert.Null(_s.App.Events.Focused);
    }

    /// <summary>
    /// Each entry is a step and the reason it must fail with, or null when it must hold. Text is
    /// also found on objects below the selected one, so rows[0] gives "fila 0". "active" takes the
    /// parents into account and "activeSelf" does not, so the button under Hidden is false for the
    /// first and true for the second. When several checks in one step fail, their reasons are
    /// joined with "; ".
    /// </summary>
    public static TheoryData<string, string?> ExpectCases => new()
    {
        { """{"expect":"AutomationScreen.title","text":"Hola"}""", null },
        { """{"expect":"AutomationScreen.title","text":"Adiós"}""", "text was \"Hola\", expected \"Adiós\"" },
        { """{"expect":"AutomationScreen.okButton","text":"Aceptar"}""", null },
        { """{"expect":"AutomationScreen.nameInput","text":"viejo"}""", null },
        { """{"expect":"AutomationScreen.rows[0]","text":"fila 0"}""", null }, // first label below
        { """{"expect":"AutomationScreen.listRoot","contains":"fila"}""", null },
        { """{"expect":"AutomationScreen.title","contains":"xyz"}""", "text was \"Hola\", expected it to contain \"xyz\"" },
        { """{"expect":"AutomationScreen.pages","text":"x"}""", "text was \"página 0\", expected \"x\"" },
        { """{"expect":"Panel/Menu","text":"x"}""", "has no text" },
        { """{"expect":"AutomationScreen.rows[1]","active":false,"activeSelf":false}""", null },
        { """{"expect":"AutomationScreen.rows[0]","active":false}""", "active was true, expected false" },
        { """{"expect":"Hidden/SecretButton","active":true}""", "active was false, expected true" },
        { """{"expect":"Hidden/SecretButton","activeSelf":true,"active":false}""", null },
        { """{"expect":"Hidden/SecretButton","activeSelf":false}""", "activeSelf was true, expected false" },
        { """{"expect":"AutomationScreen.title","enabled":true}""", null },
        { """{"expect":"AutomationScreen.title","enabled":false}""", "enabled was true, expected false" },
        { """{"expect":"AutomationScreen.listRoot","enabled":true}""", "has no graphic or control to be enabled" },
        { """{"expect":"Panel/Ok","interactable":true}""", null },
        { """{"expect":"Panel/Ok","interactable":false}""", "interactable was true, expected false" },
        { """{"expect":"AutomationScreen.title","interactable":true}""", "is not a control (nothing to be interactable)" },
        { """{"expect":"AutomationScreen.pages","page":0}""", null },
        { """{"expect":"AutomationScreen.pages","page":2}""", "page was 0, expected 2" },
        { """{"expect":"AutomationScreen.title","page":0}""", "not a paged view" },
        { """{"expect":"AutomationScreen.listRoot","children":2}""", null },
        { """{"expect":"AutomationScreen.listRoot","children":3}""", "children was 2, expected 3" },
        { """{"expect":"AutomationScreen.kind","index":0,"caption":"Focal","text":"Focal"}""", null },
        { """{"expect":"AutomationScreen.kind","index":2}""", "index was 0, expected 2" },
        { """{"expect":"AutomationScreen.kind","caption":"Ausencia"}""", "caption was \"Focal\", expected \"Ausencia\"" },
        { """{"expect":"AutomationScreen.title","index":0}""", "not a drop-down" },
        { """{"expect":"AutomationScreen.title","caption":"a"}""", "not a drop-down" },
        { """{"expect":"AutomationScreen.title","text":"Nope","active":false}""", "text was \"Hola\", expected \"Nope\"; active was true, expected false" },
        { """{"expect":"AutomationScreen.nothing","active":false}""", "AutomationScreen.nothing is null" },
    };

    [Theory]
    [MemberData(nameof(ExpectCases))]
    public void Expect_checks_hold_or_fail_with_the_reason(string line, string? reason)
    {
        var r = _s.Run("""{"frames":1}""", line);
        if (reason == null) Assert.Equal((0, "ok: 2 steps held"), (r.ExitCode, r.Message));
        else
        {
            Assert.Equal(1, r.ExitCode);
            // Rebuilds the label from the step itself: the step name, a space and the selector, as
            // the runner writes it.
            var label = "expect " + JsonDocument.Parse(line).RootElement.GetProperty("expect").GetString();
            Assert.Equal($"line 2: {label}: {reason}", r.Message);
        }
    }

    /// <summary>
    /// These errors are found from the text alone. Selectors such as X.y name nothing in the scene,
    /// yet the message is about the argument, because checking the script comes before resolving
    /// objects.
    /// </summary>
    [Theory]
    [InlineData("{\"tap\":\"Panel/Ok\"", "line 3: not valid JSON")]
    [InlineData("""["tap","Panel/Ok"]""", "line 3: a step must be a JSON object")]
    [InlineData("{}", "line 3: empty step")]
    [InlineData("""{"tap":"Panel/Ok","tap":"Panel/Ok"}""", "line 3: key \"tap\" given twice")]
    [InlineData("""{"jump":"Panel/Ok"}""", "line 3: unknown step \"jump\"")]
    [InlineData("""{"tap":3}""", "line 3: tap: the selector must be a string")]
    [InlineData("""{"tap":""}""", "line 3: tap: empty selector")]
    [InlineData("""{"tap":"@AutomationScreen"}""", "line 3: tap: selector \"@AutomationScreen\": expected @Type.Operation")]
    [InlineData("""{"tap":"@A.B(1"}""", "line 3: tap: selector \"@A.B(1\": missing ')'")]
    [InlineData("""{"tap":"Panel/Ok","dx":3}""", "line 3: tap: unknown argument \"dx\"")]
    [InlineData("""{"fill":"Panel/Name"}""", "line 3: fill: missing \"text\"")]
    [InlineData("""{"drag":"Panel/Ok"}""", "line 3: drag: give dx and/or dy")]
    [InlineData("""{"select":"X.y","index":1,"caption":"a"}""", "line 3: select: give either index or caption")]
    [InlineData("""{"select":"X.y","index":-1}""", "line 3: select: \"index\" must be a whole number, 0 or more")]
    [InlineData("""{"toggle":"X.y","on":"yes"}""", "line 3: toggle: \"on\" must be true or false")]
    [InlineData("""{"key":"F13"}""", "line 3: key: unknown key \"F13\"")]
    [InlineData("""{"now":"05/03/2024 09:05"}""", "line 3: now: expected YYYY-MM-DDTHH:MM")]
    [InlineData("""{"wait":"2"}""", "line 3: wait: \"wait\" must be a number")]
    [InlineData("""{"wait":-1}""", "line 3: wait: seconds must be between 0 and")]
    [InlineData("""{"frames":1.5}""", "line 3: frames: \"frames\" must be a whole number")]
    [InlineData("""{"expect":"Panel/Ok","txt":"a"}""", "line 3: expect: unknown argument \"txt\"")]
    [InlineData("""{"expect":"Panel/Ok","active":"yes"}""", "line 3: expect: \"active\" must be true or false")]
    [InlineData("""{"shot":"../x.png"}""", "line 3: shot: \"../x.png\" must be a plain file name")]
    [InlineData("""{"shot":"a/x.png"}""", "line 3: shot: \"a/x.png\" must be a plain file name")]
    [InlineData("""{"dump":"a\\x.json"}""", "line 3: dump: \"a\\x.json\" must be a plain file name")]
    [InlineData("""{"dump":".."}""", "line 3: dump: \"..\" must be a plain file name")]
    [InlineData("""{"restart":true}""", "line 3: unknown step \"restart\"")]
    public void Malformed_script_exits_2_before_running_anything(string badLine, string message)
    {
        var r = _s.Run("""{"tap":"AutomationScreen.okButton"}""", "  # indented comment", badLine);
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith(message, r.Message);
        Assert.Equal(0, _s.Screen.Accepted);
        // No output folder either, so a rejected script leaves nothing on disk.
        Assert.False(Directory.Exists(_s.ShotsDir));
    }

    [Fact]
    public void Exceptions_inside_steps_fail_the_step_instead_of_crashing()
    {
        // The handler throws instead of returning a reason. The runner turns that into a normal
        // failure with exit code 1, made of the exception's type name and message.
        _s.Runner.RegisterStep("explode", (_, _) => throw new InvalidOperationException("boom"));
        var r = _s.Run("""{"frames":2}""", """{"explode":"now"}""");
        Assert.Equal((1, "line 2: explode now: InvalidOperationException: boom"), (r.ExitCode, r.Message));
        // The final message also goes to the log callback, not only into the result.
        Assert.Contains(r.Message, _s.Log);

        // A component that throws while the app is strict about component errors.
        _s.App.ThrowOnComponentError = true;
        // Adding the component doesn't raise the error; the frame run inside the same step calls
        // Update, which throws. That is why the failure is charged to this step.
        _s.Runner.RegisterStep("blowup", (ctx, _) =>
        {
            ctx.App.FindPath("Test/Panel/Title")!.AddComponent<Thrower>();
            ctx.RunFrames(1);
            return null;
        });
        r = _s.Run("""{"blowup":1}""");
        Assert.Equal((1, "line 1: blowup 1: InvalidOperationException: update failed"), (r.ExitCode, r.Message));
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("update failed");
    }

    [Fact]
    public void Wait_advances_engine_time_so_coroutines_finish()
    {
        // Read before the run because the app has already stepped a frame while the scene was set
        // up.
        double t0 = _s.App.Time;
        // The coroutine waits 2 seconds. After 1.5 the text must be unchanged, and another 0.5
        // brings the total to 2.0. The upper limit of 2.5 leaves room for the frames that the
        // other steps use.
        var r = _s.Run(
            """{"tap":"@AutomationScreen.StartDelayed"}""",
            """{"expect":"AutomationScreen.status","text":"esperando"}""",
            """{"wait":1.5}""",
            """{"expect":"AutomationScreen.status","text":"esperando"}""",
            """{"wait":0.5}""",
            """{"expect":"AutomationScreen.status","text":"listo"}""");
        Assert.Equal(0, r.ExitCode);
        Assert.InRange(_s.App.Time - t0, 2.0, 2.5);
    }

    [Fact]
    public void Now_sets_the_clock_which_then_runs_on_with_engine_time()
    {
        // 90 seconds after 23:59 is 00:00:30 the next day, so the case also crosses a year end.
        // The tolerance allows for time being added up in frames.
        var r = _s.Run("""{"now":"2025-12-31T23:59"}""", """{"wait":90}""");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(new DateTime(2026, 1, 1, 0, 0, 30), _s.App.Clock.Now, TimeSpan.FromSeconds(0.1));
    }

    [Fact]
    public void Drag_swipes_a_paged_view_to_the_next_page()
    {
        // A drag to the left of 600 on a view 1080 wide moves from page 0 to page 1. The
        // half-second wait lets time pass before the page is read.
        var r = _s.Run(
            """{"drag":"AutomationScreen.pages","dx":-600,"dy":0}""",
            """{"wait":0.5}""",
            """{"expect":"AutomationScreen.pages","page":1}""");
        Assert.Equal((0, "ok: 3 steps held"), (r.ExitCode, r.Message));
    }

    [Fact]
    public void Load_switches_scene_and_fails_on_an_unknown_one()
    {
        // Both runs use the same app, so the second one starts in the "Other" scene.
        Assert.Equal(0, _s.Run("""{"load":"Other"}""", """{"expect":"OtherLabel","text":"otra"}""").ExitCode);
        Assert.Equal("line 1: load Nowhere: no scene with that name", _s.Run("""{"load":"Nowhere"}""").Message);
    }

    [Fact]
    public void Program_hooks_run_and_steps_after_a_restart_act_on_the_new_app()
    {
        // Kept so the test can show that the restart step really replaced the app.
        var old = _s.App;
        var log = new List<string> { "arranque", "guardado ok" };
        // The optional third argument checks the step's own arguments: null accepts them, a text
        // rejects the line with that text. The handler swaps the app in the middle of a script.
        _s.Runner.RegisterStep("restart", (ctx, _) => { _s.Restart("Nueva"); return null; },
            a => a.GetProperty("restart").ValueKind == JsonValueKind.True ? null : "use {\"restart\":true}");
        _s.Runner.RegisterStep("expectLog", (_, a) =>
            log.Any(l => l.Contains(a.GetProperty("expectLog").GetString()!)) ? null : "no such line in the log");

        // The last two steps only hold on the new app: the title is "Nueva" there. The press is
        // then counted on the new Screen, whose counter started at 0.
        var r = _s.Run(
            """{"expectLog":"guardado"}""",
            """{"restart":true}""",
            """{"expect":"AutomationScreen.title","text":"Nueva"}""",
            """{"tap":"@AutomationScreen.Accept"}""");
        Assert.Equal(0, r.ExitCode);
        Assert.NotSame(old, _s.App);
        Assert.Equal(1, _s.Screen.Accepted);

        // The rejected argument gives a message without a value after the step name, while the
        // handler's failure below it includes "borrado".
        Assert.Equal("line 1: restart: use {\"restart\":true}", _s.Run("""{"restart":false}""").Message);
        Assert.Equal("line 1: expectLog borrado: no such line in the log", _s.Run("""{"expectLog":"borrado"}""").Message);
    }

    [Fact]
    public void The_runner_log_never_satisfies_a_log_check_by_echoing_the_script()
    {
        // The runner writes to the very list that the step searches, unlike the test above, where
        // the two are separate.
        var log = new List<string>();
        var runner = new ScriptRunner(() => _s.App, new ScriptOptions { ShotsDir = _s.ShotsDir, Log = log.Add });
        runner.RegisterStep("expectLog", (_, a) =>
            log.Any(l => l.Contains(a.GetProperty("expectLog").GetString()!)) ? null : "no such line in the log");
        // The searched text stands in both script lines. Logging a step's text before or after it
        // ran would make the check find its own script, so this one must fail.
        var r = runner.Run("""{"tap":"Panel/Ok"}""" + "\n" + """{"expectLog":"Panel/Ok"}""");
        Assert.Equal((1, "line 2: expectLog Panel/Ok: no such line in the log"), (r.ExitCode, r.Message));
    }

    [Fact]
    public void Shot_writes_the_virtual_screen_as_png()
    {
        var r = _s.Run("""{"shot":"inicio.png"}""");
        Assert.Equal(0, r.ExitCode);
        var bytes = File.ReadAllBytes(Path.Combine(_s.ShotsDir, "inicio.png"));
        // A PNG starts with this fixed eight-byte signature. The IHDR chunk follows, with its
        // length at byte 8, its type at 12, the width at 16 and the height at 20, both big-endian.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }, bytes[..8]);
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(bytes, 12, 4));
        Assert.Equal(1080, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(1920, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
        // No temporary file may be left next to the finished image.
        Assert.Empty(Directory.GetFiles(_s.ShotsDir, "*.tmp"));
    }

    [Fact]
    public void Dump_lists_every_object_with_its_state()
    {
        // Set before the dump so the file has to show the control's current state and not the
        // value it was built with.
        _s.Screen.okButton.Interactable = false;
        Assert.Equal(0, _s.Run("""{"dump":"arbol.json"}""").ExitCode);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_s.ShotsDir, "arbol.json")));
        Assert.Equal("Test", doc.RootElement.GetProperty("scene").GetString());
        // ToDictionary throws on a repeated key, so this also requires that no two dumped objects
        // share a path.
        var objects = doc.RootElement.GetProperty("objects").EnumerateArray()
            .ToDictionary(o => o.GetProperty("path").GetString()!);
        Assert.Equal("Test", objects.Keys.First());

        var title = objects["Test/Panel/Title"];
        Assert.Equal(("Title", "Hola", true, true), (title.GetProperty("name").GetString(), title.GetProperty("text").GetString(),
            title.GetProperty("active").GetBoolean(), title.GetProperty("enabled").GetBoolean()));
        // An object that isn't a control gets null here, which keeps "not applicable" apart from
        // false.
        Assert.Equal(JsonValueKind.Null, title.GetProperty("interactable").ValueKind);
        var rect = title.GetProperty("rect");
        // Equal to the values given to TopLeft in the scene, because the parent panel is stretched
        // over the screen and starts at 0, 0.
        Assert.Equal((40.0, 40.0, 1000.0, 100.0), (rect.GetProperty("x").GetDouble(), rect.GetProperty("y").GetDouble(),
            rect.GetProperty("w").GetDouble(), rect.GetProperty("h").GetDouble()));

        var ok = objects["Test/Panel/Ok"];
        Assert.Equal(("Aceptar", false), (ok.GetProperty("text").GetString(), ok.GetProperty("interactable").GetBoolean()));
        // Hidden objects are dumped too. The parent makes "active" false while the button's own
        // flag stays true.
        Assert.False(objects["Test/Hidden/SecretButton"].GetProperty("active").GetBoolean());
        Assert.True(objects["Test/Hidden/SecretButton"].GetProperty("activeSelf").GetBoolean());
        Assert.Equal("página 1", objects["Test/Panel/Pages/Content/Page1"].GetProperty("text").GetString());
        // The dump gives an object's own text only: List is null although its rows contain labels,
        // while an expect step on the same object would find "fila".
        Assert.Equal(JsonValueKind.Null, objects["Test/Panel/List"].GetProperty("text").ValueKind);
    }
}
