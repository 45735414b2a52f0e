/*
 * Drives buttons, a blur overlay, toggles and text fields through a running App: pointer, key and
 * character events go in, one Step follows, and then the control's state, its recorded events or
 * the last draw list is checked. OneButton and OneField build the common scenes, while other tests
 * call Scene directly. The scene callback assigns captured locals, so those stay null until Scene
 * has run it. Drawing checks read LastDrawList, which shows the frame last drawn, so a change must
 * be stepped before its look can be tested.
 */
using System.Globalization;
using Halvora.Engine;
using Xunit;
using static Halvora.Tests.Engine.ControlScene;

namespace Halvora.Tests.Engine;

/// <summary>A target for bound operations: counts its calls.</summary>
public sealed class PressCounter : Component
{
    public int Hits;
    /// <summary>
    /// Takes no arguments, so the same method can be bound to a button's OnClick and to a toggle's
    /// OnValueChanged, which carries a bool.
    /// </summary>
    public void Press() => Hits++;
}

public class ControlsATests
{
    /// <summary>
    /// Sends a key-down and one frame but no key-up, so pressing the same key twice in a row has to
    /// count as two presses.
    /// </summary>
    private static void Press(App app, Key k, bool ctrl = false, bool shift = false)
    {
        app.Events.KeyDown(k, ctrl, shift); app.Step(Dt);
    }

    /// <summary>
    /// Sends one Char event per code point, not per UTF-16 unit, so an emoji arrives as a single
    /// value. The whole string is queued up before one Step; an empty string just advances a frame.
    /// </summary>
    private static void Type(App app, string s)
    {
        foreach (var rune in s.EnumerateRunes()) app.Events.Char(rune.Value);
        app.Step(Dt);
    }

    /// <summary>
    /// Builds one button covering x 100..500 and y 100..240, so (300, 170) is its centre. The
    /// counter sits on the root and is bound by method name, which is why the tests can later ask
    /// the event what it runs.
    /// </summary>
    private static (App app, Button button, PressCounter counter) OneButton(bool interactable = true)
    {
        Button b = null!; PressCounter c = null!;
        var app = Scene(root =>
        {
            c = root.AddComponent<PressCounter>();
            var go = new GameObject("Boton", root);
            go.Rect.TopLeft(100, 100, 400, 140);
            b = go.AddComponent<Button>();
            b.Text = "Guardar";
            b.Interactable = interactable;
            b.OnClick.Bind(c, nameof(PressCounter.Press));
        });
        return (app, b, c);
    }

    // ---- Button ----

    public static TheoryData<string, bool, Vec2[], int> Gestures => new()
    {
        { "tap", true, [new(300, 170)], 1 },
        { "not interactable", false, [new(300, 170)], 0 },
        { "press, move away, release outside", true, [new(300, 170), new(800, 900)], 0 },
        { "press, jitter a few pixels, release", true, [new(300, 170), new(305, 173)], 1 },
    };

    /// <summary>
    /// The first point of the path is the press, the rest are moves, and the last point is also
    /// where the release happens. A one-point path is therefore a plain tap. In the jitter row the
    /// pointer moves by (5, 3), about 5.8 px, and that must still count as a click.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gestures))]
    public void Button_pointer_gestures_run_the_bound_operation_only_on_a_real_click(string _, bool interactable, Vec2[] path, int expected)
    {
        var (app, button, counter) = OneButton(interactable);
        app.Events.PointerDown(path[0]); app.Step(Dt);
        // A button that is not interactable must not even enter the pressed state, so the expected
        // value is the flag itself.
        Assert.Equal(interactable, button.Pressed);
        foreach (var p in path.Skip(1)) { app.Events.PointerMove(p); app.Step(Dt); }
        app.Events.PointerUp(path[^1]); app.Step(Dt);
        Assert.Equal(expected, counter.Hits);
        Assert.False(button.Pressed);
        // The binding has to survive the gesture whether or not it ran.
        Assert.True(button.OnClick.Runs(nameof(PressCounter), nameof(PressCounter.Press), null));
    }

    [Fact]
    public void Button_pressed_look_shows_only_while_held()
    {
        var (app, button, _) = OneButton();
        // Finds the button's fill by its exact rectangle. Single throws when no fill, or more than
        // one, has that rectangle, so a second fill of the same size would break this lookup. The
        // first call comes before any Step in this test, so Scene must leave a drawn frame behind.
        Color FillNow() => app.LastDrawList!.Commands.OfType<RectCmd>().Single(r => r.R == button.Rect.WorldRect).C;
        Assert.Equal(button.NormalColor, FillNow());
        app.Events.PointerDown(new Vec2(300, 170)); app.Step(Dt);
        Assert.Equal(button.PressedColor, FillNow());
        app.Events.PointerUp(new Vec2(300, 170)); app.Step(Dt);
        // Asserts just that the pressed colour is gone, which leaves the released button free to
        // show a look other than its normal one.
        Assert.NotEqual(button.PressedColor, FillNow());
        button.Interactable = false; app.Step(Dt);
        Assert.Equal(button.DisabledColor, FillNow());
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Button_focused_runs_on_enter_and_space(Key key)
    {
        var (app, button, counter) = OneButton();
        Press(app, Key.Tab);
        Assert.True(button.HasFocus);
        Press(app, key);
        Assert.Equal(1, counter.Hits);
        // The button got its focus while it was interactable; from here the same key must leave
        // the count at 1.
        button.Interactable = false;
        Press(app, key);
        Assert.Equal(1, counter.Hits);
    }

    /// <summary>
    /// Starting with no focus, four Tabs give 0, 2, 0, 2: the disabled middle button is passed over
    /// and the order wraps at the end. Shift+Tab then goes from 2 back to 0, skipping the middle
    /// one in that direction as well.
    /// </summary>
    [Fact]
    public void Tab_cycles_focus_between_buttons_and_skips_the_one_not_interactable()
    {
        var buttons = new Button[3];
        var app = Scene(root =>
        {
            for (int i = 0; i < 3; i++)
            {
                var go = new GameObject("B" + i, root);
                go.Rect.TopLeft(100, 100 + i * 200, 400, 140);
                buttons[i] = go.AddComponent<Button>();
            }
            buttons[1].Interactable = false;
        });
        var seen = new List<int>();
        for (int n = 0; n < 4; n++)
        {
            Press(app, Key.Tab);
            // FindIndex gives -1 when no button has focus, so a lost focus would show up in the
            // list instead of passing unnoticed.
            seen.Add(Array.FindIndex(buttons, b => b.HasFocus));
        }
        Assert.Equal([0, 2, 0, 2], seen);
        Press(app, Key.Tab, shift: true);
        Assert.True(buttons[0].HasFocus);
        Assert.Contains(app.LastDrawList!.Commands, c => c is RectLinesCmd l && l.C == Selectable.FocusRingColor);
    }

    [Fact]
    public void Blur_overlay_blurs_and_keeps_the_button_under_it_from_being_pressed()
    {
        PressCounter c = null!;
        var app = Scene(root =>
        {
            c = root.AddComponent<PressCounter>();
            var go = new GameObject("Boton", root);
            go.Rect.TopLeft(100, 100, 400, 140);
            go.AddComponent<Button>().OnClick.Bind(c, nameof(PressCounter.Press));
            // Added after the button under the same root, so it lies in front and takes the tap.
            var veil = new GameObject("Velo", root);
            veil.Rect.Stretch();
            veil.AddComponent<BlurOverlay>();
        });
        Tap(app, new Vec2(300, 170));
        Assert.Equal(0, c.Hits);
        var blur = Assert.Single(app.LastDrawList!.Commands.OfType<BlurCmd>());
        Assert.Equal(app.ScreenRect, blur.R);
        // The veil has to be partly transparent: 0 would add no tint, and 255 would hide the blur
        // completely.
        Assert.True(blur.Veil.A is > 0 and < 255);
    }

    // ---- Toggle ----

    [Fact]
    public void Toggle_flips_by_click_and_keys_and_raises_its_new_value()
    {
        Toggle t = null!; PressCounter c = null!;
        var app = Scene(root =>
        {
            c = root.AddComponent<PressCounter>();
            var go = new GameObject("Sonido", root);
            go.Rect.TopLeft(100, 100, 800, 120);
            t = go.AddComponent<Toggle>();
            t.Text = "Sonido de aviso";
            t.OnValueChanged.Bind(c, nameof(PressCounter.Press));
        });
        var values = new List<bool>();
        // A code listener is added beside the bound operation, so the test can check both the
        // values raised and the number of bound calls.
        t.OnValueChanged.AddListener(v => values.Add(v));

        Tap(app, new Vec2(200, 160));
        Assert.True(t.IsOn);
        Press(app, Key.Space);
        Press(app, Key.Enter);
        t.IsOn = true;                 // same value: no event
        // This does change the state, from true to false, but must stay silent. The disabled tap
        // after it must change nothing, so IsOn ends false after three events: true from the tap,
        // false from Space, true from Enter.
        t.SetIsOnWithoutNotify(false);
        t.Interactable = false;
        Tap(app, new Vec2(200, 160));

        Assert.Equal([true, false, true], values);
        Assert.Equal(3, c.Hits);
        Assert.False(t.IsOn);
    }

    // ---- InputField ----

    private static (App app, InputField field, List<string> changes, List<string> ends) OneField(Action<InputField>? setup = null)
    {
        InputField f = null!;
        var app = Scene(root =>
        {
            var go = new GameObject("Campo", root);
            go.Rect.TopLeft(40, 200, 1000, 130);
            f = go.AddComponent<InputField>();
            setup?.Invoke(f);
            var other = new GameObject("Otro", root);
            other.Rect.TopLeft(40, 600, 400, 140);
            other.AddComponent<Button>();
        });
        var changes = new List<string>();
        var ends = new List<string>();
        f.OnValueChanged.AddListener(v => changes.Add(v));
        f.OnEndEdit.AddListener(v => ends.Add(v));
        Tap(app, new Vec2(500, 265));
        Assert.True(f.HasFocus);
        return (app, f, changes, ends);
    }

    [Fact]
    public void Typing_accented_spanish_and_emoji_and_erasing_whole_characters()
    {
        var (app, f, changes, _) = OneField();
        Type(app, "¿Cómo está? Ñandú, pingüino ¡sí! 😀");
        Assert.Equal("¿Cómo está? Ñandú, pingüino ¡sí! 😀", f.Text);
        Assert.Equal(f.Text, changes[^1]);

        Press(app, Key.Backspace);   // the emoji is one character: both halves go
        Assert.Equal("¿Cómo está? Ñandú, pingüino ¡sí! ", f.Text);

        f.Text = "a😀b";
        // Assigning Text leaves the caret at the end, here 4, because positions count UTF-16
        // units. The first Left goes to 3 and the second steps over both halves of the emoji to 1.
        Press(app, Key.Left);
        Press(app, Key.Left);
        Assert.Equal(1, f.CaretPosition);
        Press(app, Key.Delete);
        Assert.Equal("ab", f.Text);

        // A letter with a combining accent is one text element too.
        f.Text = "bebe\u0301";
        // The text is five units long, and Left goes from 5 to 3 because the accent belongs to the
        // letter before it. Backspace then removes the unit at index 2, the second b, and leaves
        // the accented letter whole.
        Press(app, Key.Left);
        Assert.Equal(3, f.CaretPosition);
        Press(app, Key.Backspace);
        Assert.Equal("bee\u0301", f.Text);

        // Astral characters delivered as two UTF-16 halves are joined.
        f.Text = "";
        app.Events.Char(0xD83D); app.Events.Char(0xDE00); app.Step(Dt);
        Assert.Equal("😀", f.Text);
    }

    /// <summary>
    /// A limit of 0 means no limit. A single-line field turns a line break into one space, and
    /// "\r\n" counts as one break. The limit counts whole characters, so "a😀b😀" fits in 4 although
    /// it takes 6 UTF-16 units. In an integer field a minus is refused once digits stand before it
    /// ("12" plus "-3" gives "123"), and an accepted minus uses up room: "-12345" with limit 3
    /// becomes "-12".
    /// </summary>
    public static TheoryData<bool, int, InputContentType, string, string, string> PasteCases => new()
    {
        // multiline, limit, content, already typed, clipboard, expected
        { false, 0, InputContentType.Standard, "", "uno\ndos\r\ntres", "uno dos tres" },
        { true, 0, InputContentType.Standard, "", "uno\ndos\r\ntres", "uno\ndos\ntres" },
        { false, 10, InputContentType.Standard, "", "uno\ndos\r\ntres", "uno dos tr" },
        { false, 4, InputContentType.Standard, "", "a😀b😀c", "a😀b😀" },
        { false, 3, InputContentType.Standard, "ab", "😀😀", "ab😀" },
        { false, 3, InputContentType.Standard, "abc", "x", "abc" },
        { false, 0, InputContentType.IntegerNumber, "", "-4x5-\n6", "-456" },
        { false, 0, InputContentType.IntegerNumber, "12", "-3", "123" },
        { false, 3, InputContentType.IntegerNumber, "", "-12345", "-12" },
    };

    [Theory]
    [MemberData(nameof(PasteCases))]
    public void Paste_follows_line_mode_limit_and_content_type(bool multiline, int limit, InputContentType type, string typed, string clip, string expected)
    {
        var (app, f, _, _) = OneField(x => { x.Multiline = multiline; x.CharacterLimit = limit; x.ContentType = type; });
        Type(app, typed);
        app.Backend.SetClipboard(clip);
        Press(app, Key.V, ctrl: true);
        Assert.Equal(expected, f.Text);
        // The caret must end up behind the pasted text, also when part of the clipboard was
        // refused.
        Assert.Equal(f.Text.Length, f.CaretPosition);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_full_field_takes_no_more_typing_or_pasting_and_shows_its_counter(bool multiline)
    {
        var (app, f, changes, _) = OneField(x => { x.CharacterLimit = 5; x.Multiline = multiline; });
        var field = f.Rect.WorldRect;
        // Recognises the counter by its slash, so text typed in this test must not contain one.
        // SingleOrDefault returns null when the counter is hidden and throws if two texts match.
        TextCmd? Counter() => app.LastDrawList!.Commands.OfType<TextCmd>().SingleOrDefault(t => t.Text.Contains('/'));

        Type(app, "abcd");
        Assert.Null(Counter());
        // One place is left, so "e" is taken and the emoji, "f" and "g" are refused.
        Type(app, "e😀fg");
        Assert.Equal("abcde", f.Text);
        Assert.True(f.AtLimit);
        var counter = Counter()!;
        Assert.NotNull(counter);
        Assert.Equal("5/5", counter.Text);
        Assert.True(field.Contains(counter.R.Min) && counter.R.Right <= field.Right && counter.R.Bottom <= field.Bottom);
        // The text is clipped short of the counter.
        var clip = app.LastDrawList.Commands.OfType<ClipCmd>().First(c => c.Push).R;
        // A multiline field keeps the counter below its text, a single-line field keeps it to the
        // right; the clip must end before it on that side.
        Assert.True(multiline ? clip.Bottom <= counter.R.Y : clip.Right <= counter.R.X);

        Press(app, Key.Backspace);
        Assert.Null(Counter());
        app.Backend.SetClipboard("xyz 123");
        Press(app, Key.V, ctrl: true);
        Assert.Equal("abcdx", f.Text);
        Assert.Equal("5/5", Counter()?.Text);
        // Refused characters raise no change.
        Assert.Equal(["a", "ab", "abc", "abcd", "abcde", "abcd", "abcdx"], changes);

        // At rest a full field looks like any other.
        Tap(app, new Vec2(900, 1500));
        Assert.False(f.HasFocus);
        Assert.Null(Counter());

        // A stored value longer than the limit is shown whole; it can be shortened but not grown.
        f.Text = "0123456789";
        Tap(app, new Vec2(500, 265));
        Assert.Equal("10/5", Counter()?.Text);
        Type(app, "x");
        Assert.Equal("0123456789", f.Text);
        Press(app, Key.Backspace);
        Assert.Equal("012345678", f.Text);
        // Selected text is replaced, so its room is free again: nine characters go out and five of
        // the eight pasted ones come in, which brings the overlong value back within the limit.
        Press(app, Key.A, ctrl: true);
        app.Backend.SetClipboard("abcdefgh");
        Press(app, Key.V, ctrl: true);
        Assert.Equal("abcde", f.Text);
    }

    [Theory]
    [InlineData("-12a-3", "-123")]
    [InlineData("007", "007")]
    [InlineData("4-2", "42")]
    [InlineData("1.5e3", "153")]
    public void Integer_field_takes_only_digits_and_one_leading_minus(string typed, string expected)
    {
        // Characters are filtered one by one and the result is not parsed as a number, so "007"
        // keeps its zeros. In "-12a-3" the first minus is taken, then "a" and the second minus are
        // dropped, giving "-123".
        var (app, f, _, _) = OneField(x => x.ContentType = InputContentType.IntegerNumber);
        Type(app, typed);
        Assert.Equal(expected, f.Text);
        // A digit may not go in front of the minus.
        if (f.Text.StartsWith('-'))
        {
            Press(app, Key.Home);
            Type(app, "9");
            Assert.Equal(expected, f.Text);
        }
    }

    [Fact]
    public void End_edit_fires_on_focus_loss_and_enter_submits_keeping_focus()
    {
        var (app, f, _, ends) = OneField();
        var submits = new List<string>();
        f.OnSubmit.AddListener(v => submits.Add(v));

        Type(app, "Keppra");
        Press(app, Key.Enter);
        Assert.Equal(["Keppra"], submits);
        // Enter raises both events, submit and end of edit, although the field keeps its focus.
        Assert.Equal(["Keppra"], ends);
        Assert.True(f.HasFocus);
        Assert.Equal("Keppra", f.Text);

        Type(app, " 500");
        Tap(app, new Vec2(900, 1500));           // empty space: focus goes away
        Assert.False(f.HasFocus);
        Assert.Equal(["Keppra", "Keppra 500"], ends);

        Tap(app, new Vec2(500, 265));
        Press(app, Key.Tab);                     // to the button
        // Nothing was typed since the field was focused again, so end of edit follows the loss of
        // focus and not a change of text.
        Assert.Equal(3, ends.Count);
        Tap(app, new Vec2(500, 265));
        Press(app, Key.Escape);
        Assert.Equal(4, ends.Count);
        Assert.False(f.HasFocus);
    }

    [Fact]
    public void Multiline_enter_inserts_a_break_and_arrows_move_between_lines()
    {
        var (app, f, _, ends) = OneField(x => x.Multiline = true);
        var submits = new List<string>();
        f.OnSubmit.AddListener(v => submits.Add(v));
        Type(app, "uno");
        Press(app, Key.Enter);
        Type(app, "dos");
        Assert.Equal("uno\ndos", f.Text);
        Assert.Empty(submits);
        // The text is seven units long with the break at index 3. Up goes from 7 to 3, the end of
        // the first line; Home goes to 0; Down to 4, just past the break; End to 7. Home and End
        // thus work on the current line.
        Press(app, Key.Up);
        Assert.Equal(3, f.CaretPosition);
        Press(app, Key.Home);
        Assert.Equal(0, f.CaretPosition);
        Press(app, Key.Down);
        Assert.Equal(4, f.CaretPosition);
        Press(app, Key.End);
        Assert.Equal(7, f.CaretPosition);
        Assert.Empty(ends);
    }

    [Fact]
    public void Click_places_the_caret_near_the_pointer_and_clipboard_keys_work()
    {
        var (app, f, _, _) = OneField();
        f.Text = "abcdefgh";
        app.Step(Dt);
        // The width of "a" stands for the other letters too, so the aims below depend on their
        // widths being close to it.
        float charW = app.Backend.Text.Measure("a", f.FontSize);
        float left = f.Rect.WorldRect.X + f.Padding;
        // 3.2 widths is nearest to the gap at 3, and 5.8 to the gap at 6: a click rounds to the
        // closest gap. A click beyond the last letter gives the text length, 8.
        Tap(app, new Vec2(left + charW * 3.2f, 265));
        Assert.Equal(3, f.CaretPosition);
        Tap(app, new Vec2(left + charW * 5.8f, 265));
        Assert.Equal(6, f.CaretPosition);
        Tap(app, new Vec2(f.Rect.WorldRect.Right - 10, 265));
        Assert.Equal(8, f.CaretPosition);

        // No selection has been made at this point, and the copy still takes the full text.
        Press(app, Key.C, ctrl: true);
        Assert.Equal("abcdefgh", app.Backend.GetClipboard());
        Press(app, Key.A, ctrl: true);
        Type(app, "x");
        Assert.Equal("x", f.Text);
    }

    /// <summary>
    /// Random editing with a fixed seed, so a failure can be repeated. Of ten draws, five type a
    /// piece, four press an editing key and one pastes. The pieces include surrogate pairs, a
    /// combining accent and an emoji made of two code points, and a piece is typed code point by
    /// code point.
    /// </summary>
    [Fact]
    public void Caret_never_leaves_the_text_or_splits_a_character()
    {
        var (app, f, _, _) = OneField(x => x.CharacterLimit = 40);
        var rnd = new Random(1234);
        string[] pieces = ["a", "ñ", "😀", "e\u0301", " ", "¿", "👍🏽"];
        Key[] keys = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End];
        for (int i = 0; i < 400; i++)
        {
            int r = rnd.Next(10);
            if (r < 5) { foreach (var rune in pieces[rnd.Next(pieces.Length)].EnumerateRunes()) app.Events.Char(rune.Value); }
            else if (r < 9) app.Events.KeyDown(keys[rnd.Next(keys.Length)]);
            else { app.Backend.SetClipboard(pieces[rnd.Next(pieces.Length)] + "\n😀"); app.Events.KeyDown(Key.V, ctrl: true); }
            // Five times in the run the caret is set to a value from -5 to 59, which may lie
            // outside the text or inside a character, so the setter must correct it.
            if (i % 97 == 0) f.CaretPosition = rnd.Next(-5, 60);
            app.Step(Dt);
            int c = f.CaretPosition;
            Assert.InRange(c, 0, f.Text.Length);
            // At the end of the text there is no character to look at, so that case is tested
            // first to avoid an index error.
            Assert.True(c == f.Text.Length || !char.IsLowSurrogate(f.Text[c]), $"caret {c} splits \"{f.Text}\"");
            // The limit counts text elements, so the string itself may be longer than 40 units.
            Assert.True(new StringInfo(f.Text).LengthInTextElements <= 40);
        }
        // Guards against a run in which the checks above passed merely because the field stayed
        // empty.
        Assert.NotEmpty(f.Text);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Ten_thousand_characters_draw_only_what_shows(bool multiline, bool withSpaces)
    {
        var (app, f, _, _) = OneField(x => x.Multiline = multiline);
        // The plain "x" run offers no space to wrap at, while "palabra " does. One extra copy
        // covers the rounding of the division: 10,000 / 8 + 1 = 1,251 copies make 10,008
        // characters, which are then cut to 10,000.
        string unit = withSpaces ? "palabra " : "x";
        var big = string.Concat(Enumerable.Repeat(unit, 10_000 / unit.Length + 1))[..10_000];
        f.Text = big;
        app.Step(Dt);
        // Ctrl+Home goes to the start of the whole text, so the typed letter must be the first one
        // drawn.
        Press(app, Key.Home, ctrl: true);
        Type(app, "é");
        Assert.Equal(10_001, f.Text.Length);
        var cmds = app.LastDrawList!.Commands;
        // Keeps texts that start within the field's height, 200 to 330, which leaves out what is
        // drawn for the button at 600.
        var fieldTexts = cmds.OfType<TextCmd>().Where(t => t.R.Y >= 200 && t.R.Y < 330).ToList();
        Assert.NotEmpty(fieldTexts);
        Assert.StartsWith("é", fieldTexts[0].Text);
        Assert.True(cmds.Count < 40, $"{cmds.Count} commands");
        Assert.True(fieldTexts.Sum(t => t.Text.Length) < 400, "draws far more text than fits");
        Assert.Contains(cmds, c => c is ClipCmd { Push: true });
    }
}
