/*
 * Holds a string and two indexes into it, anchor and focus: the span between them is the
 * selection, and the caret is at focus. Typed or pasted text goes through Insert, which filters it
 * with Validate; insertions and deletions then meet in Replace, which rewrites the string, moves
 * the caret and raises the change event. Typing and keys act only between ActivateInputField and
 * EndEdit. Focus is shared with the event system, whose selection calls come back through OnSelect
 * and OnDeselect, so both ends of a focus session are guarded by isFocused.
 */
using System.Text;

namespace Guida.Engine;

public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }
public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

/// <summary>
/// An editable text box. Focus comes from a press on it (through the event system); then typed text
/// and keys edit it: caret and selection, Backspace/Delete, arrows, Home/End, Enter submits, Escape
/// cancels back to the text it had when focused, Ctrl+A/C/X/V through <see cref="Clipboard"/>.
/// </summary>
public sealed class InputField : Selectable, IPointerDownHandler, IPointerClickHandler, ISelectHandler, IDeselectHandler, IKeyboardHandler
{
    string value = "";
    string textAtFocus = "";
    /// <summary>
    /// anchor is the end of the selection that stays put, focus the end that moves. Both must lie
    /// between 0 and value.Length, or slicing the selection throws.
    /// </summary>
    int anchor, focus;

    public ContentType contentType = ContentType.Standard;
    public LineType lineType = LineType.SingleLine;
    /// <summary>Longest text accepted from typing and pasting; 0 for no limit.</summary>
    public int characterLimit;
    public bool readOnly;
    public char asteriskChar = '*';
    public bool onFocusSelectAll = true;
    /// <summary>The label that shows the text (masked for passwords).</summary>
    public Text? textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;

    public readonly UiEvent<string> onValueChanged = new();
    public readonly UiEvent<string> onEndEdit = new();
    public readonly UiEvent<string> onSubmit = new();

    public bool isFocused { get; private set; }
    public bool wasCanceled { get; private set; }

    public string text
    {
        get => value;
        set
        {
            var v = value ?? "";
            // Assigned text is cut to the limit but doesn't pass through Validate, which serves
            // typing and pasting only.
            if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
            if (v == this.value) return;
            this.value = v;
            // Indexes are pulled in before the event, so a listener that reads the selection gets
            // a valid range: a caret at 5 moves to 2 when the text becomes "hi".
            anchor = Math.Min(anchor, v.Length);
            focus = Math.Min(focus, v.Length);
            onValueChanged.Invoke(v);
            Refresh();
        }
    }

    /// <summary>
    /// Applies the same cut and index clamping as the setter, but raises no event and refreshes the
    /// label even if the text is unchanged.
    /// </summary>
    public void SetTextWithoutNotify(string v)
    {
        v ??= "";
        if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
        value = v;
        anchor = Math.Min(anchor, v.Length);
        focus = Math.Min(focus, v.Length);
        Refresh();
    }

    /// <summary>
    /// Setting the caret also collapses the selection, while the two selection properties below
    /// move one end each.
    /// </summary>
    public int caretPosition { get => focus; set { focus = anchor = Math.Clamp(value, 0, this.value.Length); } }
    public int selectionAnchorPosition { get => anchor; set => anchor = Math.Clamp(value, 0, this.value.Length); }
    public int selectionFocusPosition { get => focus; set => focus = Math.Clamp(value, 0, this.value.Length); }
    public string selectedText => value[SelStart..SelEnd];
    int SelStart => Math.Min(anchor, focus);
    int SelEnd => Math.Max(anchor, focus);
    bool multiLine => lineType != LineType.SingleLine;

    /// <summary>What the label shows: the text, or one mask character per character for passwords and PINs.</summary>
    public string displayText => contentType is ContentType.Password or ContentType.Pin ? new string(asteriskChar, value.Length) : value;

    public override void Start() => Refresh();
    /// <summary>
    /// Repeated each frame so that changes to plain fields, such as contentType or textComponent,
    /// reach the label without a call.
    /// </summary>
    public override void LateUpdate() => Refresh();

    void Refresh()
    {
        if (textComponent != null)
        {
            textComponent.supportRichText = false;
            textComponent.text = displayText;
        }
        if (placeholder != null) placeholder.enabled = value.Length == 0;
    }

    // ---------- focus ----------

    int activatedFrame = -1;
    bool focusedBeforePress;

    // The event system selects (and so focuses) the field just before this call.
    public void OnPointerDown(PointerEventData e) => focusedBeforePress = isFocused && activatedFrame != node.engine.frameCount;

    /// <summary>A click on a field that already had the focus puts the caret where it landed.</summary>
    public void OnPointerClick(PointerEventData e)
    {
        // The click that gave the focus is skipped, as moving the caret would undo the select-all
        // made on activation.
        if (isFocused && focusedBeforePress) caretPosition = CaretIndexAt(e.position);
    }

    /// <summary>
    /// Measures each prefix of the shown text and returns the length whose right edge lies nearest
    /// to the pointer. Without a label, with no text, or in multi-line fields it falls back to the
    /// end of the text.
    /// </summary>
    int CaretIndexAt(Vector2 p)
    {
        var label = textComponent;
        var shown = displayText;
        if (label == null || multiLine || shown.Length == 0) return value.Length;
        var m = node.engine.TextMeasurer;
        bool bold = label.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        int size = label.usedFontSize;
        var area = label.node.rect.GetWorldRect();
        // Converts measured widths from the label's own units to the world units of the pointer
        // position; the lower bound avoids dividing by a zero width.
        float scale = area.width / Math.Max(1e-3f, label.node.rect.width);
        float full = m.MeasureWidth(shown, label.font, size, bold) * scale;
        // The remainder 0, 1 or 2 means left, centre or right and becomes 0, 0.5 or 1. Text 80
        // wide, right-aligned in an area 200 wide, starts 120 from its left edge.
        float align = (int)label.alignment % 3 * 0.5f;
        float x0 = area.x + (area.width - full) * align;
        int best = 0;
        float bestDistance = Math.Abs(p.X - x0);
        for (int i = 1; i <= shown.Length; i++)
        {
            float d = Math.Abs(p.X - (x0 + m.MeasureWidth(shown[..i], label.font, size, bold) * scale));
            if (d < bestDistance) { best = i; bestDistance = d; }
        }
        return best;
    }

    public void OnSelect()
    {
        if (!IsInteractable()) return;
        ActivateInputField();
    }

    public void OnDeselect() => EndEdit(canceled: false);

    /// <summary>Takes the keyboard focus.</summary>
    public void ActivateInputField()
    {
        // Stops the loop in which SetSelected below calls OnSelect, which calls this method again;
        // isFocused is set before that happens.
        if (isFocused) return;
        isFocused = true;
        activatedFrame = node.engine.frameCount;
        wasCanceled = false;
        // Kept so that Escape can bring this text back.
        textAtFocus = value;
        if (onFocusSelectAll) { anchor = 0; focus = value.Length; } else caretPosition = value.Length;
        var es = node.engine.EventSystem;
        if (es.selected != this) es.SetSelected(this);
    }

    public void DeactivateInputField()
    {
        // A selected field is ended through the event system, so its selection is cleared too;
        // otherwise the edit is ended directly.
        var es = node.engine.EventSystem;
        if (es.selected == this) es.SetSelected(null); // calls OnDeselect
        else EndEdit(false);
    }

    void EndEdit(bool canceled)
    {
        // Makes onEndEdit fire once per focus session, although several paths can reach this
        // method for the same session.
        if (!isFocused) return;
        isFocused = false;
        wasCanceled = canceled;
        anchor = focus = value.Length;
        onEndEdit.Invoke(value);
    }

    public override void OnDisable()
    {
        base.OnDisable();
        if (isFocused) DeactivateInputField();
    }

    // ---------- typing ----------

    public void OnTextInput(string typed)
    {
        if (!isFocused || readOnly) return;
        foreach (var ch in typed)
        {
            if (ch == '\n' || ch == '\r')
            {
                if (lineType == LineType.MultiLineNewline) Insert("\n");
                else { Submit(); return; }
                // A line break that submits also ends the loop, so the rest of the typed text is
                // dropped.
                continue;
            }
            if (char.IsControl(ch)) continue;
            Insert(ch.ToString());
        }
    }

    public void OnKeyDown(KeyCode key)
    {
        if (!isFocused) return;
        var input = node.engine.Input;
        bool ctrl = input.control, shift = input.shift;
        switch (key)
        {
            case KeyCode.Backspace:
                if (readOnly) break;
                if (SelStart != SelEnd) DeleteSelection();
                else if (focus > 0) Replace(focus - 1, focus, "");
                break;
            case KeyCode.Delete:
                if (readOnly) break;
                if (SelStart != SelEnd) DeleteSelection();
                else if (focus < value.Length) Replace(focus, focus + 1, "");
                break;
            // Without shift, an arrow collapses a selection to its edge instead of stepping: with
            // 2 to 5 selected, Left goes to 2 and Right to 5. MoveCaret clamps the -1 or the
            // position past the end that can arise here.
            case KeyCode.LeftArrow: MoveCaret(SelStart != SelEnd && !shift ? SelStart : focus - 1, shift); break;
            case KeyCode.RightArrow: MoveCaret(SelStart != SelEnd && !shift ? SelEnd : focus + 1, shift); break;
            case KeyCode.Home: MoveCaret(multiLine ? LineStart(focus) : 0, shift); break;
            case KeyCode.End: MoveCaret(multiLine ? LineEnd(focus) : value.Length, shift); break;
            case KeyCode.Return or KeyCode.KeypadEnter:
                // A read-only multi-line field can't take the line break, so Enter submits there.
                if (lineType == LineType.MultiLineNewline && !readOnly) Insert("\n");
                else Submit();
                break;
            case KeyCode.Escape:
                if (!readOnly && value != textAtFocus) { value = textAtFocus; onValueChanged.Invoke(value); }
                var es = node.engine.EventSystem;
                // Must come before the deselection: OnDeselect ends the edit as not cancelled, and
                // finds nothing left to do only because isFocused is already false.
                EndEdit(canceled: true);
                if (es.selected == this) es.SetSelected(null);
                break;
            case KeyCode.A when ctrl: anchor = 0; focus = value.Length; break;
            case KeyCode.C when ctrl: if (CanCopy && SelStart != SelEnd) Clipboard.text = selectedText; break;
            case KeyCode.X when ctrl:
                if (CanCopy && SelStart != SelEnd && !readOnly) { Clipboard.text = selectedText; DeleteSelection(); }
                break;
            case KeyCode.V when ctrl: if (!readOnly) Insert(Clipboard.text); break;
        }
        Refresh();
    }

    /// <summary>
    /// Keeps masked text off the clipboard. Cut tests it as well, so Ctrl+X in such a field deletes
    /// nothing.
    /// </summary>
    bool CanCopy => contentType is not (ContentType.Password or ContentType.Pin);

    void MoveCaret(int to, bool extend)
    {
        focus = Math.Clamp(to, 0, value.Length);
        if (!extend) anchor = focus;
    }

    /// <summary>
    /// Both stop at line breaks without crossing them: in "ab\ncd", LineStart(4) is 3, just after
    /// the break, and LineEnd(1) is 2, on the break itself.
    /// </summary>
    int LineStart(int at) { int i = at; while (i > 0 && value[i - 1] != '\n') i--; return i; }
    int LineEnd(int at) { int i = at; while (i < value.Length && value[i] != '\n') i++; return i; }

    void Submit()
    {
        var v = value;
        // onSubmit runs while the field is still focused; onEndEdit follows from the deactivation.
        onSubmit.Invoke(v);
        DeactivateInputField();
    }

    void DeleteSelection() => Replace(SelStart, SelEnd, "");

    /// <summary>Puts text at the caret (over the selection), keeping only what the content type and
    /// the character limit accept.</summary>
    void Insert(string s)
    {
        int start = SelStart, end = SelEnd;
        var kept = new StringBuilder();
        var before = value[..start];
        var after = value[end..];
        foreach (var ch in s)
        {
            // The selected text is about to go, so it doesn't count: with a limit of 5 and "ell"
            // selected in "hello", two characters remain and three more fit.
            if (characterLimit > 0 && before.Length + kept.Length + after.Length >= characterLimit) break;
            if (ch == '\n' ? lineType != LineType.MultiLineNewline : char.IsControl(ch)) continue;
            // Each character is judged against those already kept, so pasting "1.2.3" into an
            // empty decimal field drops the second point and gives "1.23".
            var c = Validate(before + kept, after, ch);
            if (c != '\0') kept.Append(c);
        }
        // With a selection the method goes on even if nothing was kept, and the selection is
        // removed.
        if (kept.Length == 0 && start == end) return;
        Replace(start, end, kept.ToString());
    }

    /// <summary>
    /// Needs start &lt;= end, both within the text. The caret lands after the inserted part and the
    /// selection collapses before listeners run.
    /// </summary>
    void Replace(int start, int end, string with)
    {
        value = value[..start] + with + value[end..];
        anchor = focus = start + with.Length;
        onValueChanged.Invoke(value);
        Refresh();
    }

    // The accepted character (possibly changed), or '\0' to drop it.
    char Validate(string before, string after, char ch)
    {
        // The selection is in neither part, so a point or @ that is being replaced doesn't block a
        // new one.
        var whole = before + after;
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                // A digit in front of the minus is refused: 3 typed at the start of "-5" would
                // give "3-5".
                if (char.IsAsciiDigit(ch)) return before.Length == 0 && after.StartsWith('-') ? '\0' : ch;
                if (ch == '-' && before.Length == 0 && !after.Contains('-')) return ch;
                return '\0';
            case ContentType.Pin:
                return char.IsAsciiDigit(ch) ? ch : '\0';
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch)) return before.Length == 0 && after.StartsWith('-') ? '\0' : ch;
                if (ch == '-' && before.Length == 0 && !after.Contains('-')) return ch;
                // One point at most, and not in front of a leading minus.
                if (ch == '.' && !whole.Contains('.') && !(before.Length == 0 && after.StartsWith('-'))) return ch;
                return '\0';
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case ContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                if (ch == '@') return whole.Contains('@') ? '\0' : ch;
                // Refuses a point next to another, so ".." can't be typed.
                if (ch == '.') return before.EndsWith('.') || after.StartsWith('.') ? '\0' : ch;
                return "!#$%&'*+-/=?^_`{|}~".Contains(ch) ? ch : '\0';
            case ContentType.Name:
                return char.IsLetter(ch) || ch == ' ' || ch == '\'' || ch == '-' ? ch : '\0';
            default:
                return ch;
        }
    }
}
