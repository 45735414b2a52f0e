/*
 * Edits and draws a text box whose every index is a UTF-16 position resting on a text-element
 * boundary. Keys, characters, clipboard text and assigned strings pass through Sanitize where they
 * add text, then SetRaw stores the string and rebuilds the boundary table that caret moves,
 * deletion and hit-testing search. Draw records the text area and scroll offsets, and pointer and
 * vertical-caret code reads them back so that clicks match what was last shown. Wrapped lines are
 * cached by EnsureLines, which must run before anything reads the line list. Events are raised
 * after the new text and caret are in place.
 */
using System.Globalization;
using System.Text;

namespace Halvora.Engine;

/// <summary>
/// The type is applied by Sanitize as text comes in; changing ContentType later does not filter
/// text already held.
/// </summary>
public enum InputContentType { Standard, IntegerNumber }

/// <summary>
/// A text field: Unicode typing, caret keys, clipboard, a character limit counted in text elements
/// (with a "60/60" counter while a full field is being edited), integer-only input, and an optional multi-line mode that wraps. The caret sits on text-element
/// boundaries, so a surrogate pair or a letter with its combining accent is never split.
/// </summary>
public sealed class InputField : Selectable, IDrawable, IRaycastTarget, IPointerClickHandler, IFocusable
{
    private string _text = "";
    /// <summary>
    /// UTF-16 index into _text, equal to some entry of _bounds.
    /// </summary>
    private int _caret;
    /// <summary>
    /// Start index of each text element, ascending, with the text length as the last entry. For
    /// "a", "e" plus a combining accent, "b" it is [0, 1, 3, 4], so there are three elements and no
    /// caret stop at 2. Empty text gives [0].
    /// </summary>
    private int[] _bounds = [0];
    /// <summary>
    /// Selection is all or nothing: there is no partial range, and the caret keeps its own position
    /// while this is set.
    /// </summary>
    private bool _allSelected;
    /// <summary>
    /// App time of the last Touch; the caret's blink is counted from here, so it shows solid right
    /// after typing or moving.
    /// </summary>
    private double _blinkStart;
    /// <summary>
    /// First half of a surrogate pair waiting for its second in OnChar, or -1 when none waits.
    /// </summary>
    private int _pendingHigh = -1;

    // Scroll state from the last draw; click placement uses it.
    private float _scrollX, _scrollY;
    /// <summary>
    /// Text area of the last draw, already reduced by the counter's room. Until a draw has set it,
    /// callers fall back to ContentArea of the current rectangle.
    /// </summary>
    private RectF _area;
    /// <summary>
    /// Visual lines as start-inclusive, end-exclusive ranges of _text. A hard line break belongs to
    /// neither of the lines it separates, while spaces at a wrap stay with the line before.
    /// </summary>
    private List<(int Start, int End)> _lines = new();
    /// <summary>
    /// The inputs _lines was built from; a difference in any of them makes EnsureLines wrap again.
    /// </summary>
    private (string Text, float Width, float Size) _linesKey;

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    public UIEvent<string> OnSubmit { get; } = new();
    public bool RaycastTarget { get; set; } = true;

    public string Placeholder { get; set; } = "";
    /// <summary>
    /// Most text elements typing or pasting can fill the field with; 0 means no limit. Text set by the program
    /// is kept whole, so a stored value shown for editing is never cut behind the user's back.
    /// </summary>
    public int CharacterLimit { get; set; }
    /// <summary>Text elements in the field (a letter with its accent, or an emoji, is one).</summary>
    public int ElementCount => _bounds.Length - 1;
    /// <summary>True while the field is full: nothing more can be typed until something is erased.</summary>
    public bool AtLimit => CharacterLimit > 0 && ElementCount >= CharacterLimit;
    /// <summary>What the field shows while it is full and being edited, such as "60/60"; empty when not full.</summary>
    public string LimitCounter => AtLimit
        ? ElementCount.ToString(CultureInfo.InvariantCulture) + "/" + CharacterLimit.ToString(CultureInfo.InvariantCulture)
        : "";
    public Color CounterColor { get; set; } = new(176, 62, 52);
    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    /// <summary>Enter inserts a line break and long lines wrap; otherwise Enter submits.</summary>
    public bool Multiline { get; set; }
    public float FontSize { get; set; } = 44;
    public float CornerRadius { get; set; } = 20;
    public float Padding { get; set; } = 24;

    /// <summary>
    /// Null means not set: each getter then reads Look afresh, so unset colours follow a change of
    /// style. These setters request no redraw themselves.
    /// </summary>
    private Color? _backgroundColor;
    public Color BackgroundColor { get => _backgroundColor ?? Look.Surface; set => _backgroundColor = value; }
    private Color? _disabledBackgroundColor;
    public Color DisabledBackgroundColor { get => _disabledBackgroundColor ?? Look.DisabledSurface; set => _disabledBackgroundColor = value; }
    private Color? _borderColor;
    public Color BorderColor { get => _borderColor ?? Look.Border; set => _borderColor = value; }
    private Color? _focusBorderColor;
    public Color FocusBorderColor { get => _focusBorderColor ?? Look.Accent; set => _focusBorderColor = value; }
    private Color? _textColor;
    public Color TextColor { get => _textColor ?? Look.Text; set => _textColor = value; }
    private Color? _disabledTextColor;
    public Color DisabledTextColor { get => _disabledTextColor ?? Look.DisabledText; set => _disabledTextColor = value; }
    private Color? _placeholderColor;
    public Color PlaceholderColor { get => _placeholderColor ?? Look.Placeholder; set => _placeholderColor = value; }
    private Color? _caretColor;
    public Color CaretColor { get => _caretColor ?? Look.Accent; set => _caretColor = value; }
    private Color? _selectionColor;
    public Color SelectionColor { get => _selectionColor ?? Look.Selection; set => _selectionColor = value; }

    public string Text
    {
        get => _text;
        set
        {
            // Compared after cleaning, so assigning "a\tb" over "a b" raises no event, though the
            // caret still moves to the end.
            var old = _text;
            SetTextWithoutNotify(value);
            if (_text != old) OnValueChanged.Invoke(_text);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        // Null becomes empty text. The filter uses Multiline and ContentType as they are now, so
        // set those before the text: a line break assigned while Multiline is false is stored as a
        // space.
        var s = Sanitize(value ?? "", "", "", limit: false);
        SetRaw(s, s.Length);
        _allSelected = false;
    }

    /// <summary>Caret as a UTF-16 index into Text, kept on a text-element boundary.</summary>
    public int CaretPosition
    {
        get => _caret;
        set { _caret = Snap(value); _allSelected = false; Touch(); }
    }

    /// <summary>Ctrl+A marks the whole text; the next edit replaces it.</summary>
    public bool AllSelected => _allSelected;

    /// <summary>
    /// Hides the base property, which is not virtual, to add the caret reset and the end-edit
    /// event. The flag itself stays in the base, so both read the same, but setting it through a
    /// Selectable reference skips the work done here.
    /// </summary>
    public new bool HasFocus
    {
        get => base.HasFocus;
        set
        {
            // Repeated focusing must change nothing, or a click would throw the caret to the end
            // and a second blur would raise OnEndEdit again.
            if (base.HasFocus == value) return;
            base.HasFocus = value;
            _allSelected = false;
            _pendingHigh = -1;
            if (value) { _caret = _text.Length; Touch(); }
            else OnEndEdit.Invoke(_text);
            GameObject?.App?.MarkDirty();
        }
    }

    /// <summary>
    /// Routes focus changes made through the interface to the setter above instead of the inherited
    /// one.
    /// </summary>
    bool IFocusable.HasFocus { get => HasFocus; set => HasFocus = value; }

    /// <summary>
    /// Measuring needs a running app. Setting text does not measure, so it works before the object
    /// has one.
    /// </summary>
    private ITextMeasurer Metrics => App.Backend.Text;

    protected internal override Component CloneForInstantiate()
    {
        var c = (InputField)base.CloneForInstantiate();
        // EnsureLines clears and refills its list in place, so a list shared by two fields would
        // show one field the other's line breaks. The key and area are reset with it, making the
        // copy wrap and place clicks from its own rectangle until it is drawn. _bounds needs no
        // such care because SetRaw builds a new array.
        c._lines = new List<(int Start, int End)>();
        c._linesKey = default;
        c._area = default;
        return c;
    }

    // ---- pointer ----
    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!Interactable || e.Button != 0) return;
        // Focus comes first because gaining it puts the caret at the end; placing the caret
        // afterwards lets the pressed position win.
        App.Events.SetFocus(this);
        PlaceCaretAt(e.Position);
    }

    /// <summary>
    /// Focuses without placing the caret, which the press has already done.
    /// </summary>
    public void OnPointerClick(PointerEventData e)
    {
        if (!Interactable || e.Button != 0) return;
        App.Events.SetFocus(this);
    }

    private void PlaceCaretAt(Vec2 p)
    {
        var area = _area.IsEmpty ? ContentArea(Rect.WorldRect) : _area;
        _allSelected = false;
        if (Multiline)
        {
            EnsureLines(area.W);
            float lh = Metrics.LineHeight(FontSize);
            int li = Math.Clamp((int)MathF.Floor((p.Y - area.Y + _scrollY) / lh), 0, _lines.Count - 1);
            var (s, end) = _lines[li];
            _caret = NearestBoundary(s, end, p.X - area.X);
        }
        else
        {
            _caret = NearestBoundary(0, _text.Length, p.X - area.X + _scrollX);
        }
        Touch();
    }

    /// <summary>The boundary in [start, end] whose x (measured from start) is closest to x.</summary>
    private int NearestBoundary(int start, int end, float x)
    {
        int lo = BoundIndex(start), hi = BoundIndexAtOrBefore(end);
        if (x <= 0 || hi <= lo) return _bounds[lo];
        // Largest boundary whose prefix fits before x.
        int a = lo, b = hi;
        // Binary search, which relies on prefix widths not shrinking as text is added. Rounding
        // the middle up is what lets a = m make progress when a and b are neighbours.
        while (a < b)
        {
            int m = (a + b + 1) / 2;
            if (Width(start, _bounds[m]) <= x) a = m; else b = m - 1;
        }
        // Picks the nearer of the two boundaries around x, the left one on a tie. With boundaries
        // at 20 and 30, x = 25 gives 20 and x = 26 gives 30.
        if (a >= hi) return _bounds[hi];
        float wa = Width(start, _bounds[a]), wb = Width(start, _bounds[a + 1]);
        return x - wa <= wb - x ? _bounds[a] : _bounds[a + 1];
    }

    // ---- keyboard ----
    public override bool OnKey(KeyEvent e)
    {
        if (!Interactable) return false;
        switch (e.Key)
        {
            case Key.Backspace:
                // Without a selection a whole element goes at once, so a letter and its combining
                // accent are deleted together. The key counts as handled even when there is
                // nothing to erase.
                if (_allSelected) ReplaceAll("");
                else if (_caret > 0) Remove(PrevBoundary(_caret), _caret);
                return true;
            case Key.Delete:
                if (_allSelected) ReplaceAll("");
                else if (_caret < _text.Length) Remove(_caret, NextBoundary(_caret));
                return true;
            case Key.Left:
                // With everything selected, Left and Right collapse the selection to the text's
                // start or end instead of stepping from the caret.
                MoveCaret(_allSelected ? 0 : PrevBoundary(_caret)); return true;
            case Key.Right:
                MoveCaret(_allSelected ? _text.Length : NextBoundary(_caret)); return true;
            case Key.Home:
                MoveCaret(Multiline && !e.Ctrl ? LineOf(_caret).Start : 0); return true;
            case Key.End:
                MoveCaret(Multiline && !e.Ctrl ? LineOf(_caret).End : _text.Length); return true;
            case Key.Up or Key.Down:
                // A single-line field has no use for these keys and reports them unhandled,
                // leaving them to the caller.
                if (!Multiline) return false;
                MoveVertically(e.Key == Key.Up ? -1 : 1);
                return true;
            case Key.Enter:
                // Ctrl+Enter submits a multi-line field, where plain Enter is taken by the line
                // break.
                if (Multiline && !e.Ctrl) { InsertText("\n"); return true; }
                OnSubmit.Invoke(_text);
                // Submitting does not drop focus here, so OnEndEdit is raised again when focus
                // later leaves.
                OnEndEdit.Invoke(_text);
                return true;
            case Key.Space:
                // The space itself arrives as a character; the key must not activate anything.
                return true;
            case Key.V when e.Ctrl:
                InsertText(App.Backend.GetClipboard() ?? ""); return true;
            case Key.C when e.Ctrl:
                // Copy and cut take the whole text whether or not it is marked as selected.
                App.Backend.SetClipboard(_text); return true;
            case Key.X when e.Ctrl:
                App.Backend.SetClipboard(_text); ReplaceAll(""); return true;
            case Key.A when e.Ctrl:
                _allSelected = _text.Length > 0; Touch(); return true;
        }
        return false;
    }

    /// <summary>
    /// Joins surrogate halves and inserts the result: 0xD83D followed by 0xDE00 becomes U+1F600. A
    /// second half with no first is ignored, and an ordinary character discards a waiting first
    /// half.
    /// </summary>
    public override void OnChar(int codepoint)
    {
        if (!Interactable) return;
        // Some platforms deliver astral characters as two UTF-16 halves.
        if (codepoint is >= 0xD800 and <= 0xDBFF) { _pendingHigh = codepoint; return; }
        if (codepoint is >= 0xDC00 and <= 0xDFFF)
        {
            if (_pendingHigh < 0) return;
            codepoint = char.ConvertToUtf32((char)_pendingHigh, (char)codepoint);
        }
        _pendingHigh = -1;
        // Control codes are dropped here because Enter, Backspace and Delete act through OnKey.
        // The range test also keeps ConvertFromUtf32 from throwing.
        if (codepoint < 0x20 || codepoint == 0x7F || codepoint > 0x10FFFF) return;
        InsertText(char.ConvertFromUtf32(codepoint));
    }

    // ---- editing ----
    private void InsertText(string raw)
    {
        string before, after;
        // A full selection is treated as already gone, so the replacement may use the entire
        // character limit.
        if (_allSelected) { before = ""; after = ""; }
        else { before = _text[.._caret]; after = _text[_caret..]; }
        var s = Sanitize(raw, before, after);
        // When nothing survives the filter the field stays as it was, selection included: typing a
        // letter over a selected number does not erase it.
        if (s.Length == 0) return;
        SetRaw(before + s + after, before.Length + s.Length);
        _allSelected = false;
        Changed();
    }

    /// <summary>
    /// Both ends must be element boundaries with from before to; the caret lands where the removed
    /// piece began.
    /// </summary>
    private void Remove(int from, int to)
    {
        SetRaw(_text.Remove(from, to - from), from);
        Changed();
    }

    /// <summary>
    /// Empty text returns early, so clearing an empty field raises no OnValueChanged.
    /// </summary>
    private void ReplaceAll(string s)
    {
        _allSelected = false;
        if (_text.Length == 0) return;
        SetRaw(s, s.Length);
        Changed();
    }

    private void MoveCaret(int pos)
    {
        _allSelected = false;
        _caret = Snap(pos);
        Touch();
    }

    /// <summary>
    /// The event is raised last, so a handler sees the finished text and caret and may itself
    /// assign Text.
    /// </summary>
    private void Changed()
    {
        Touch();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>
    /// The one place that replaces _text and _bounds, which must change together or every caret
    /// search would use stale positions. It does no filtering; callers pass cleaned text. The caret
    /// is snapped after the rebuild because an edit can merge elements: putting "e" before a lone
    /// combining accent leaves bounds [0, 2], and caret 1 moves back to 0.
    /// </summary>
    private void SetRaw(string text, int caret)
    {
        _text = text;
        var starts = StringInfo.ParseCombiningCharacters(text);
        _bounds = new int[starts.Length + 1];
        starts.CopyTo(_bounds, 0);
        _bounds[^1] = text.Length;
        _caret = Snap(caret);
        Touch();
    }

    /// <summary>
    /// What of s may be inserted between before and after: line breaks per mode, no control characters,
    /// digits (and one leading minus) for integers, and (when limit is set) no more than the character limit.
    /// </summary>
    private string Sanitize(string s, string before, string after, bool limit = true)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            // Makes "\r\n" and a lone "\r" one line break each, so "a\r\nb" becomes "a b" in a
            // single-line field, with one space and not two.
            if (c == '\r') { if (i + 1 < s.Length && s[i + 1] == '\n') continue; c = '\n'; }
            if (c == '\n') { sb.Append(Multiline ? '\n' : ' '); continue; }
            if (c == '\t') { sb.Append(' '); continue; }
            if (char.IsControl(c)) continue;
            if (char.IsSurrogate(c))
            {
                // Keeps complete surrogate pairs and drops lone halves, so stored text can be cut
                // at element boundaries without invalid characters.
                if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { sb.Append(c).Append(s[++i]); }
                continue;
            }
            sb.Append(c);
        }
        var r = sb.ToString();

        if (ContentType == InputContentType.IntegerNumber)
        {
            var nb = new StringBuilder(r.Length);
            foreach (char c in r)
            {
                // Position is judged in the resulting text, not in the pasted piece. Pasting "1-2"
                // into an empty field gives "12", and a digit typed in front of "-5" is refused
                // because the minus must stay first. The result may still be empty, a lone "-", or
                // longer than an int can hold.
                bool atStart = before.Length + nb.Length == 0;
                bool minusAfter = after.StartsWith('-');
                bool hasMinus = before.StartsWith('-') || (nb.Length > 0 && nb[0] == '-');
                if (char.IsAsciiDigit(c) && !(atStart && minusAfter)) nb.Append(c);
                else if (c == '-' && atStart && !minusAfter && !hasMinus) nb.Append(c);
            }
            r = nb.ToString();
        }

        if (limit && CharacterLimit > 0 && r.Length > 0)
        {
            // Room is counted in text elements: with a limit of 60 and 58 in use, a paste of five
            // keeps its first two. Text already over the limit leaves negative room, so nothing is
            // added, but nothing is cut.
            int used = before.Length + after.Length == 0 ? 0 : new StringInfo(before + after).LengthInTextElements;
            int room = CharacterLimit - used;
            if (room <= 0) return "";
            var si = new StringInfo(r);
            if (si.LengthInTextElements > room) r = si.SubstringByTextElements(0, room);
        }
        return r;
    }

    // ---- text elements ----
    private int BoundIndex(int pos)
    {
        // For a missing value BinarySearch returns the complement of the next larger entry's
        // index, so ~i - 1 is the boundary before pos. In [0, 1, 3, 4], position 2 gives index 1.
        // Positions below 0 give index 0.
        int i = Array.BinarySearch(_bounds, pos);
        return i >= 0 ? i : Math.Max(0, ~i - 1);
    }

    private int BoundIndexAtOrBefore(int pos) => BoundIndex(Math.Clamp(pos, 0, _text.Length));
    private int Snap(int pos) => _bounds[BoundIndexAtOrBefore(pos)];

    private int PrevBoundary(int pos)
    {
        int i = BoundIndex(pos);
        // On a boundary, step to the one before; inside an element, its own start is already the
        // answer.
        if (_bounds[i] == pos) i--;
        return i < 0 ? 0 : _bounds[i];
    }

    private int NextBoundary(int pos)
    {
        int i = BoundIndex(pos) + 1;
        return i < _bounds.Length ? _bounds[i] : _text.Length;
    }

    private float Width(int from, int to) =>
        to <= from ? 0 : Metrics.Measure(_text.Substring(from, to - from), FontSize);

    /// <summary>
    /// Restarts the blink and asks for a redraw. Without an app it does nothing, which lets text be
    /// set up before the object runs.
    /// </summary>
    private void Touch()
    {
        if (GameObject?.App is { } app) { _blinkStart = app.Time; app.MarkDirty(); }
    }

    // ---- layout ----
    private RectF ContentArea(RectF rect) =>
        Multiline
            ? new RectF(rect.X + Padding, rect.Y + Padding * 0.75f, MathF.Max(1, rect.W - 2 * Padding), MathF.Max(1, rect.H - Padding * 1.5f))
            : new RectF(rect.X + Padding, rect.Y + 4, MathF.Max(1, rect.W - 2 * Padding), MathF.Max(1, rect.H - 8));

    /// <summary>Visual lines of the multi-line text: word wrap, hard breaks, over-long words cut by element.</summary>
    private void EnsureLines(float width)
    {
        // Comparing the string by reference is cheap and enough, as each edit stores a new string;
        // an equal but different instance merely costs another wrap.
        if (ReferenceEquals(_linesKey.Text, _text) && _linesKey.Width == width && _linesKey.Size == FontSize && _lines.Count > 0) return;
        _linesKey = (_text, width, FontSize);
        _lines.Clear();
        int segStart = 0;
        while (true)
        {
            // Each stretch between line breaks is wrapped separately and yields at least one line:
            // "ab\ncd" gives (0, 2) and (3, 5), and empty text gives (0, 0). _lines is therefore
            // never empty afterwards, which the index clamps rely on.
            int nl = _text.IndexOf('\n', segStart);
            int segEnd = nl < 0 ? _text.Length : nl;
            WrapSegment(segStart, segEnd, width);
            if (nl < 0) break;
            segStart = nl + 1;
        }
    }

    /// <summary>
    /// Adds words greedily, each with its trailing spaces. Only the word has to fit, so spaces may
    /// hang past the edge. At width 100 with 10 per character, "aaaaaa bbbb" uses 70 for the first
    /// word and space; 70 + 40 is too wide, so the lines are (0, 7) and (7, 11).
    /// </summary>
    private void WrapSegment(int a, int b, float width)
    {
        int lineStart = a;
        float lineW = 0;
        int pos = a;
        // A line cannot hold more than this many elements unless the glyphs are almost zero wide.
        int maxElems = (int)(width / MathF.Max(1, FontSize * 0.15f)) + 1;
        while (pos < b)
        {
            int wordEnd = pos;
            while (wordEnd < b && _text[wordEnd] != ' ') wordEnd++;
            int tokEnd = wordEnd;
            while (tokEnd < b && _text[tokEnd] == ' ') tokEnd++;
            // Words far longer than a line are not measured whole (a pasted 10,000-letter string).
            float wordW = wordEnd - pos > 4 * maxElems ? float.MaxValue : Width(pos, wordEnd);
            if (lineW + wordW <= width)
            {
                lineW += Width(pos, tokEnd);
                pos = tokEnd;
                continue;
            }
            if (lineW > 0)
            {
                // pos stays put, so the same word is tried again on an empty line before it is
                // ever cut.
                _lines.Add((lineStart, pos));
                lineStart = pos; lineW = 0;
                continue;
            }
            // A word wider than the line: cut it at the last element that fits (at least one).
            int lo = BoundIndex(pos), hi = Math.Min(BoundIndexAtOrBefore(wordEnd), lo + maxElems);
            // Starts at one element, so a line too narrow for a single letter still takes one and
            // the loop moves on.
            int k = lo + 1;
            int x = lo + 1, y = hi;
            while (x <= y)
            {
                int m = (x + y) / 2;
                if (Width(pos, _bounds[m]) <= width) { k = m; x = m + 1; } else y = m - 1;
            }
            int cut = Math.Min(_bounds[Math.Min(k, _bounds.Length - 1)], b);
            if (cut <= pos) cut = Math.Min(b, NextBoundary(pos));
            _lines.Add((lineStart, cut));
            lineStart = pos = cut; lineW = 0;
        }
        _lines.Add((lineStart, b));
    }

    /// <summary>
    /// Expects EnsureLines to have run. Line starts ascend, so a binary search finds the line; in
    /// "ab\ncd" caret 2 stays on the first line because the second starts at 3.
    /// </summary>
    private int LineIndexOf(int caret)
    {
        // The last line starting at or before the caret: a caret at a wrap point shows at the next line's start.
        int lo = 0, hi = _lines.Count - 1;
        while (lo < hi)
        {
            int m = (lo + hi + 1) / 2;
            if (_lines[m].Start <= caret) lo = m; else hi = m - 1;
        }
        return lo;
    }

    private (int Start, int End) LineOf(int caret)
    {
        EnsureLines((_area.IsEmpty ? ContentArea(Rect.WorldRect) : _area).W);
        return _lines[LineIndexOf(caret)];
    }

    private void MoveVertically(int dir)
    {
        var area = _area.IsEmpty ? ContentArea(Rect.WorldRect) : _area;
        EnsureLines(area.W);
        int li = LineIndexOf(_caret);
        int target = li + dir;
        _allSelected = false;
        if (target < 0) { _caret = 0; Touch(); return; }
        if (target >= _lines.Count) { _caret = _text.Length; Touch(); return; }
        // The horizontal position is measured from the caret's present place on each press; no
        // column is remembered between presses. Moving past the first or last line goes to the
        // start or end of the text.
        float x = Width(_lines[li].Start, _caret);
        var (s, e) = _lines[target];
        _caret = NearestBoundary(s, e, x);
        Touch();
    }

    // ---- drawing ----
    public void Draw(DrawContext ctx, RectF rect)
    {
        bool on = Interactable;
        bool focused = HasFocus && on;
        ctx.Rect(rect, on ? BackgroundColor : DisabledBackgroundColor, CornerRadius);
        ctx.RectLines(rect, focused ? FocusBorderColor : BorderColor, focused ? 4 : 3, CornerRadius);

        var area = ContentArea(rect);
        // Shown while editing, where the user meets the limit; a filled year field at rest stays plain.
        string counter = focused ? LimitCounter : "";
        RectF counterRect = default;
        float counterSize = FontSize * 0.72f;
        if (counter.Length > 0)
        {
            // The counter takes its room from the text: beside it on one line, below it when wrapping (so lines keep their breaks).
            float cw = ctx.Metrics.Measure(counter, counterSize), ch = ctx.Metrics.LineHeight(counterSize);
            if (Multiline)
            {
                counterRect = new RectF(area.Right - cw, area.Bottom - ch, cw, ch);
                area = area with { H = MathF.Max(1, area.H - ch) };
            }
            else
            {
                counterRect = new RectF(area.Right - cw, area.Y, cw, area.H);
                area = area with { W = MathF.Max(1, area.W - cw - Padding / 2) };
            }
        }
        // Stored after the counter has taken its share, so clicks and caret keys work with the
        // area the text really occupies.
        _area = area;
        float lh = ctx.Metrics.LineHeight(FontSize);
        // Visible for the first half of each second since the last Touch.
        bool caretOn = focused && ((ctx.App.Time - _blinkStart) % 1.0) < 0.5;
        var textColor = on ? TextColor : DisabledTextColor;

        var clip = new RectF(rect.X + 3, rect.Y + 3, MathF.Max(0, rect.W - 6), MathF.Max(0, rect.H - 6));
        // Text never runs under the counter.
        if (counter.Length > 0)
            clip = Multiline ? clip with { H = MathF.Max(0, counterRect.Y - clip.Y) } : clip with { W = MathF.Max(0, area.Right + Padding / 4 - clip.X) };
        ctx.List.PushClip(clip);
        if (_text.Length == 0)
        {
            if (Placeholder.Length > 0)
                ctx.FittedText(Placeholder, area, FontSize, PlaceholderColor, HAlign.Left, Multiline ? VAlign.Top : VAlign.Middle, Multiline);
            // Stale offsets would otherwise shift the first text typed after clearing.
            _scrollX = _scrollY = 0;
            if (caretOn) DrawCaret(ctx, area.X, Multiline ? area.Y : area.Center.Y - lh / 2, lh);
        }
        else if (Multiline) DrawMultiline(ctx, area, lh, textColor, caretOn, focused);
        else DrawSingleLine(ctx, area, lh, textColor, caretOn, focused);
        ctx.List.PopClip();
        if (counter.Length > 0) ctx.Text(counter, counterRect, counterSize, CounterColor, HAlign.Right, VAlign.Middle, false);
    }

    private void DrawCaret(DrawContext ctx, float x, float top, float lh)
    {
        float h = MathF.Min(lh, FontSize * 1.15f);
        float y = top + (lh - h) / 2;
        ctx.Line(new Vec2(x, y), new Vec2(x, y + h), 3, CaretColor);
    }

    private void DrawSingleLine(DrawContext ctx, RectF area, float lh, Color color, bool caretOn, bool focused)
    {
        // An unfocused field is treated as having its caret at 0, which scrolls long text back to
        // its beginning.
        int caret = focused ? _caret : 0;
        float caretX = Width(0, caret);
        float total = caret == _text.Length ? caretX : Width(0, _text.Length);
        const float caretRoom = 4;
        // Scrolls just enough to keep the caret in view. In an area 300 wide, a caret at 500 gives
        // 500 - 300 + 4 = 204. Moving it back to 200 passes the left edge, so the offset becomes
        // 200 - 100 = 100, leaving a third of the width visible before the caret. The final clamp
        // pulls the text back after deletions.
        if (caretX - _scrollX > area.W - caretRoom) _scrollX = caretX - area.W + caretRoom;
        if (caretX < _scrollX) _scrollX = MathF.Max(0, caretX - area.W / 3);
        _scrollX = Math.Clamp(_scrollX, 0, MathF.Max(0, total - area.W + caretRoom));

        // Only the elements that can show are drawn, so a very long text stays cheap.
        int first = LastBoundaryAtOrBeforeX(0, _scrollX);
        int last = FirstBoundaryAtOrAfterX(first, _scrollX + area.W);
        float x0 = area.X + Width(0, _bounds[first]) - _scrollX;
        string visible = _text.Substring(_bounds[first], _bounds[last] - _bounds[first]);
        float vw = Width(_bounds[first], _bounds[last]);
        if (_allSelected && focused) ctx.Rect(new RectF(x0, area.Center.Y - lh / 2, vw, lh), SelectionColor, 6);
        ctx.Text(visible, new RectF(x0, area.Y, vw + FontSize, area.H), FontSize, color, HAlign.Left, VAlign.Middle);
        if (caretOn) DrawCaret(ctx, area.X + caretX - _scrollX, area.Center.Y - lh / 2, lh);
    }

    /// <summary>Index into _bounds of the last boundary whose prefix width is at most x.</summary>
    private int LastBoundaryAtOrBeforeX(int fromIdx, float x)
    {
        int a = fromIdx, b = _bounds.Length - 1;
        while (a < b)
        {
            int m = (a + b + 1) / 2;
            if (Width(0, _bounds[m]) <= x) a = m; else b = m - 1;
        }
        return a;
    }

    /// <summary>
    /// Returns the last index when no boundary reaches x, so the end of the text is drawn whole.
    /// </summary>
    private int FirstBoundaryAtOrAfterX(int fromIdx, float x)
    {
        int a = fromIdx, b = _bounds.Length - 1;
        while (a < b)
        {
            int m = (a + b) / 2;
            if (Width(0, _bounds[m]) >= x) b = m; else a = m + 1;
        }
        return a;
    }

    private void DrawMultiline(DrawContext ctx, RectF area, float lh, Color color, bool caretOn, bool focused)
    {
        EnsureLines(area.W);
        int caretLine = focused ? LineIndexOf(_caret) : 0;
        float caretTop = caretLine * lh;
        if (caretTop < _scrollY) _scrollY = caretTop;
        if (caretTop + lh > _scrollY + area.H) _scrollY = caretTop + lh - area.H;
        _scrollY = Math.Clamp(_scrollY, 0, MathF.Max(0, _lines.Count * lh - area.H));

        int firstLine = Math.Max(0, (int)MathF.Floor(_scrollY / lh));
        int lastLine = Math.Min(_lines.Count - 1, (int)MathF.Ceiling((_scrollY + area.H) / lh));
        for (int i = firstLine; i <= lastLine; i++)
        {
            var (s, e) = _lines[i];
            float y = area.Y + i * lh - _scrollY;
            var line = _text.Substring(s, e - s);
            // The width is capped because spaces kept at a wrap can reach past the area; empty
            // lines get no highlight.
            if (_allSelected && focused && e > s)
                ctx.Rect(new RectF(area.X, y, MathF.Min(area.W, Width(s, e)), lh), SelectionColor, 6);
            ctx.Text(line, new RectF(area.X, y, area.W + FontSize, lh), FontSize, color, HAlign.Left, VAlign.Middle);
        }
        if (caretOn)
        {
            var (s, _) = _lines[caretLine];
            DrawCaret(ctx, area.X + Width(s, _caret), area.Y + caretTop - _scrollY, lh);
        }
    }
}
