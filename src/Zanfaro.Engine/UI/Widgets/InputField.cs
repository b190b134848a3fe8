/*
 * Turns keys, typed text and pointer events into operations on a TextEditBuffer, which holds the
 * text, caret and selection anchor. Handlers finish through Edited, which restarts the blink,
 * refreshes the label and raises ValueChanged when the user changed the text. LateUpdate then
 * scrolls the text element and lines up the caret graphic with it. Input is acted on only between
 * OnSelect and the loss of focus, which IsFocused tracks. Positions taken from the text element's
 * layout are used directly as buffer indices, so the displayed string must keep the same length as
 * the buffer's.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Input;
using Zanfaro.Engine.UI.Layout;

namespace Zanfaro.Engine.UI;

/// <summary>
/// A single- or multi-line text input: typing, caret and selection by keys and pointer, clipboard shortcuts,
/// character limit and content rules, password masking, a placeholder while empty, and a blinking caret.
/// Shows its text through <see cref="TextComponent"/>, scrolling it so that the caret stays in view.
/// </summary>
public class InputField : Selectable, IKeyDownHandler, ITextInputHandler, IBeginDragHandler, IDragHandler
{
    private TextEditBuffer buffer = new();
    private Text? textComponent;
    private InputFieldCaret? caretGraphic;
    /// <summary>
    /// Anchored position of the text element at the moment it was assigned. UpdateScroll writes
    /// this value minus scroll every frame, so moving the element directly afterwards does not
    /// last.
    /// </summary>
    private Vector2 textRestPosition;
    private Vector2 scroll;
    /// <summary>
    /// Unscaled time of the last edit or caret move, or 0 while the field is not attached; the
    /// blink phase is counted from here.
    /// </summary>
    private double blinkStart;
    /// <summary>
    /// Caret state at the last LateUpdate, kept so that the caret graphic is redrawn only when the
    /// blink flips.
    /// </summary>
    private bool lastCaretShown;
    private UiEvent<string> valueChanged = new();
    private UiEvent<string> submit = new();
    private UiEvent<string> endEdit = new();

    /// <summary>The text element that shows the value (rich text is switched off on it).</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            if (value is not null)
            {
                // The current position becomes the unscrolled one, so scroll has to restart from
                // zero with it.
                textRestPosition = value.Transform.AnchoredPosition;
                scroll = Vector2.Zero;
            }
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public string Text
    {
        get => buffer.Text;
        set => SetText(value, notify: true);
    }

    public InputContentType ContentType
    {
        get => buffer.ContentType;
        set
        {
            buffer.ContentType = value;
            UpdateLabel();
        }
    }

    public InputLineType LineType
    {
        get => buffer.LineType;
        set
        {
            buffer.LineType = value;
            UpdateLabel();
        }
    }

    public bool IsMultiLine => LineType != InputLineType.SingleLine;

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => buffer.CharacterLimit;
        // Negative limits are stored as 0, which means no limit.
        set => buffer.CharacterLimit = Math.Max(0, value);
    }

    /// <summary>The text can be selected and copied but not changed.</summary>
    public bool ReadOnly { get; set; }

    /// <summary>Shown for every character in password mode.</summary>
    public char AsteriskChar { get; set; } = '*';

    /// <summary>Blink cycles per second; 0 keeps the caret on.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public float CaretWidth { get; set; } = 2f;

    public SKColor CaretColor { get; set; } = new(50, 50, 50);

    public SKColor SelectionColor { get; set; } = new(168, 206, 255, 192);

    /// <summary>Keyboard focus selects the whole text (pointer focus places the caret instead).</summary>
    public bool SelectAllOnFocus { get; set; } = true;

    public bool IsFocused { get; private set; }

    public int CaretPosition
    {
        get => buffer.Caret;
        set
        {
            // Moving without extending also drops any selection.
            buffer.MoveTo(value);
            Edited(changed: false);
        }
    }

    public int SelectionAnchorPosition => buffer.Anchor;

    public bool HasSelection => buffer.HasSelection;

    public string SelectedText => buffer.SelectedText;

    /// <summary>What the text element shows: the text, or mask characters in password mode.</summary>
    public string DisplayedText =>
        ContentType == InputContentType.Password ? new string(AsteriskChar, buffer.Text.Length) : buffer.Text;

    /// <summary>Whether the caret is drawn this frame (focused, editable, in the "on" half of its blink).</summary>
    public bool IsCaretVisible
    {
        get
        {
            // A selection hides the caret, as does a read-only field, although both may still have
            // focus.
            if (!IsFocused || ReadOnly || HasSelection)
            {
                return false;
            }
            if (CaretBlinkRate <= 0)
            {
                return true;
            }
            var elapsed = (AttachedTo is null ? 0 : Time.UnscaledTime) - blinkStart;
            // The fraction of the current cycle decides: at 0.85 cycles per second, 0.5 s gives
            // 0.425 and shows the caret, while 0.7 s gives 0.595 and hides it. Since Edited resets
            // blinkStart, the caret is on right after each key press.
            return elapsed * CaretBlinkRate % 1.0 < 0.5;
        }
    }

    public UiEvent<string> ValueChanged => valueChanged;

    /// <summary>Enter in a field that does not take new lines.</summary>
    public UiEvent<string> Submit => submit;

    /// <summary>The field lost focus.</summary>
    public UiEvent<string> EndEdit => endEdit;

    public override bool IsTabStop => true;

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Takes focus and selects the text, as Tab would.</summary>
    public void ActivateInputField() => InputSystem?.SetSelected(SceneObject, SelectReason.Keyboard);

    public void DeactivateInputField()
    {
        // Checking the selected object first keeps this call from taking focus away from another
        // widget.
        if (InputSystem is { } input && input.Selected == SceneObject)
        {
            input.SetSelected(null);
        }
    }

    public void SelectAll()
    {
        buffer.SelectAll();
        Edited(changed: false);
    }

    public override void OnSelect(SelectReason reason)
    {
        base.OnSelect(reason);
        IsFocused = true;
        // On a pointer press the press itself places the caret.
        if (reason == SelectReason.Keyboard && SelectAllOnFocus)
        {
            buffer.SelectAll();
        }
        else if (reason != SelectReason.Pointer)
        {
            // Reached by keyboard focus with SelectAllOnFocus off and by reasons other than
            // Keyboard and Pointer; the caret goes to the end.
            buffer.MoveTo(buffer.Text.Length);
        }
        Edited(changed: false);
    }

    public override void OnDeselect()
    {
        // Read before the flag is cleared, so that EndEdit is raised only if the field really had
        // focus. A deselect arriving after OnDisable has cleared IsFocused raises nothing.
        var wasFocused = IsFocused;
        base.OnDeselect();
        IsFocused = false;
        // Moving the caret to where it already is collapses the selection.
        buffer.MoveTo(buffer.Caret);
        Edited(changed: false);
        if (wasFocused)
        {
            endEdit.Invoke(buffer.Text);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The base call comes first, so focus gained during it already counts in the IsFocused
        // test below.
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left || !IsFocused || textComponent is null)
        {
            return;
        }
        var index = IndexAt(eventData.Position);
        // One click places the caret, or extends the selection with Shift; two select the word
        // around the index; three or more select everything.
        if (eventData.ClickCount >= 3)
        {
            buffer.SelectAll();
        }
        else if (eventData.ClickCount == 2)
        {
            var (start, end) = WordBoundaries.Around(buffer.Text, index);
            buffer.Select(start, end);
        }
        else
        {
            buffer.MoveTo(index, extend: eventData.Modifiers.HasFlag(KeyModifiers.Shift));
        }
        Edited(changed: false);
        eventData.Use();
    }

    public void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsFocused || textComponent is null)
        {
            return;
        }
        // Extending leaves the anchor where the press put it, so the selection spans from there to
        // the pointer.
        buffer.MoveTo(IndexAt(eventData.Position), extend: true);
        Edited(changed: false);
    }

    public void OnTextInput(string typed)
    {
        if (!IsFocused || ReadOnly || !IsInteractable())
        {
            return;
        }
        // Insert reports whether the text changed, so rejected input raises no ValueChanged.
        Edited(buffer.Insert(typed));
    }

    /// <summary>
    /// ReadOnly is tested per key rather than up front, so that moving, selecting, copying and
    /// submitting still work in a read-only field. Keys handled here are marked used; others return
    /// untouched, including A, C, X and V without Ctrl, whose characters arrive through
    /// OnTextInput.
    /// </summary>
    public void OnKeyDown(KeyEventData e)
    {
        if (!IsFocused || !IsInteractable())
        {
            return;
        }
        var shift = e.Shift;
        var ctrl = e.Control;
        var changed = false;
        switch (e.Key)
        {
            case Key.Backspace:
                changed = !ReadOnly && buffer.Backspace(word: ctrl);
                break;
            case Key.Delete:
                changed = !ReadOnly && buffer.Delete(word: ctrl);
                break;
            case Key.Left:
                buffer.MoveLeft(shift, ctrl);
                break;
            case Key.Right:
                buffer.MoveRight(shift, ctrl);
                break;
            case Key.Home:
                // Without Ctrl, a multi-line field goes to the edge of the displayed line, which
                // may be a wrapped one; a single-line field goes to the edge of the text.
                buffer.MoveTo(ctrl || !IsMultiLine ? 0 : LineStart(), shift);
                break;
            case Key.End:
                buffer.MoveTo(ctrl || !IsMultiLine ? buffer.Text.Length : LineEnd(), shift);
                break;
            case Key.Up:
                buffer.MoveTo(LineNeighbour(-1), shift);
                break;
            case Key.Down:
                buffer.MoveTo(LineNeighbour(+1), shift);
                break;
            case Key.A when ctrl:
                buffer.SelectAll();
                break;
            case Key.C when ctrl:
                Copy();
                break;
            case Key.X when ctrl:
                Copy();
                // Copy refuses passwords, so the deletion must refuse them too, or a cut would
                // lose text that never reached the clipboard. In a read-only field Ctrl+X only
                // copies.
                changed = !ReadOnly && ContentType != InputContentType.Password && buffer.DeleteSelection();
                break;
            case Key.V when ctrl:
                changed = !ReadOnly && InputSystem is { } input && buffer.Insert(input.Clipboard.GetText());
                break;
            case Key.Enter or Key.KeypadEnter:
                // Ctrl+Enter skips this branch, so a field that takes new lines can still be
                // submitted from the keyboard.
                if (LineType == InputLineType.MultiLineNewline && !ctrl)
                {
                    changed = !ReadOnly && buffer.Insert("\n");
                    break;
                }
                e.Use();
                // Taken before focus is given up, so Submit receives the text as it was when Enter
                // was pressed, even if a listener changes the field during the focus change.
                var value = buffer.Text;
                DeactivateInputField();
                submit.Invoke(value);
                return;
            case Key.Escape:
                e.Use();
                DeactivateInputField();
                return;
            default:
                return;
        }
        e.Use();
        Edited(changed);
    }

    /// <summary>The selection as rectangles in the text element's local space, one per line it covers.</summary>
    public IEnumerable<SKRect> SelectionRects(Text text)
    {
        // As an iterator, this reads the selection when enumeration starts, not when the method is
        // called.
        var start = buffer.SelectionStart;
        var end = buffer.SelectionEnd;
        var layout = text.Layout;
        var origin = text.BoxOrigin;
        foreach (var line in layout.Lines)
        {
            var from = Math.Max(start, line.Start);
            var to = Math.Min(end, line.End);
            var coversBreak = end > line.End && start <= line.End && line.End < layout.Text.Length;
            // Here from exceeds to when the line lies wholly outside the selection.
            if (from > to || (from == to && !coversBreak))
            {
                continue;
            }
            var x1 = line.CaretXAt(from);
            var x2 = line.CaretXAt(to) + (coversBreak ? text.FontSize * 0.3f : 0);
            yield return SKRect.Create(origin.X + x1, origin.Y + line.Top, x2 - x1, line.Height);
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        IsFocused = false;
    }

    /// <summary>
    /// The order matters: the label must hold the current text before its layout is measured for
    /// scrolling, and the caret graphic copies the text element's position after scrolling has
    /// moved it. The layout system runs after late updates, so a box resized by layout affects the
    /// scroll one frame later.
    /// </summary>
    protected internal override void LateUpdate()
    {
        UpdateLabel();
        UpdateScroll();
        SyncCaretGraphic();
        var shown = IsCaretVisible;
        if (shown != lastCaretShown)
        {
            lastCaretShown = shown;
            caretGraphic?.MarkDirty();
        }
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        textComponent = map.MapOrNull(textComponent);
        Placeholder = map.MapOrNull(Placeholder);
        caretGraphic = map.MapOrNull(caretGraphic);
        if (caretGraphic is not null)
        {
            // The copied caret graphic must draw for this field, not for the one it was cloned
            // from.
            caretGraphic.Owner = this;
        }
        IsFocused = false;
        valueChanged = valueChanged.Copy();
        submit = submit.Copy();
        endEdit = endEdit.Copy();
        // A separate buffer keeps edits in one field out of the other. The rules are set before
        // the text goes in; caret and selection are not carried over.
        var fresh = new TextEditBuffer { ContentType = buffer.ContentType, LineType = buffer.LineType, CharacterLimit = buffer.CharacterLimit };
        fresh.SetText(buffer.Text);
        buffer = fresh;
    }

    private void SetText(string value, bool notify)
    {
        var before = buffer.Text;
        buffer.SetText(value ?? "");
        // Passing false keeps Edited from raising ValueChanged, which is left to the notify check
        // below. That check compares what the buffer holds before and after, so setting an equal
        // text raises nothing.
        Edited(changed: false);
        if (notify && buffer.Text != before)
        {
            valueChanged.Invoke(buffer.Text);
        }
    }

    /// <summary>
    /// Every change of text, caret or selection should end here. The event comes last, so a
    /// listener that reads the field or sets Text again finds the label already up to date.
    /// </summary>
    private void Edited(bool changed)
    {
        blinkStart = AttachedTo is null ? 0 : Time.UnscaledTime;
        UpdateLabel();
        caretGraphic?.MarkDirty();
        if (changed)
        {
            valueChanged.Invoke(buffer.Text);
        }
    }

    private void Copy()
    {
        // With nothing selected, the clipboard keeps its earlier content.
        if (ContentType != InputContentType.Password && buffer.HasSelection && InputSystem is { } input)
        {
            input.Clipboard.SetText(buffer.SelectedText);
        }
    }

    private int IndexAt(Vector2 canvasPoint) =>
        textComponent is null ? buffer.Caret : textComponent.GetCharIndexAt(canvasPoint);

    private int LineStart()
    {
        if (textComponent is null)
        {
            return 0;
        }
        var layout = textComponent.Layout;
        // Lines come from the text element's layout, so wrapped lines count separately. The
        // buffer's caret is a valid index there because Edited has already brought the label up to
        // date.
        return layout.Lines[layout.LineOf(buffer.Caret)].Start;
    }

    private int LineEnd()
    {
        if (textComponent is null)
        {
            return buffer.Text.Length;
        }
        var layout = textComponent.Layout;
        return layout.Lines[layout.LineOf(buffer.Caret)].End;
    }

    /// <summary>The caret index one line up (-1) or down (+1) at the same x; the start or end past the first or last line.</summary>
    private int LineNeighbour(int direction)
    {
        if (textComponent is null || !IsMultiLine)
        {
            // Without lines to move between, Up goes to the start of the text and Down to its end.
            return direction < 0 ? 0 : buffer.Text.Length;
        }
        var layout = textComponent.Layout;
        var line = layout.LineOf(buffer.Caret);
        var target = line + direction;
        if (target < 0)
        {
            return 0;
        }
        if (target >= layout.Lines.Count)
        {
            return buffer.Text.Length;
        }
        // The x is taken from the present caret on each move; no column is remembered across
        // several moves.
        var x = layout.Lines[line].CaretXAt(buffer.Caret);
        var l = layout.Lines[target];
        // Aiming at the middle of the target line keeps the point off the border between two
        // lines: with top 20 and height 20, y is 30.
        return layout.GetIndexAt(new Vector2(x, l.Top + l.Height / 2));
    }

    private void UpdateLabel()
    {
        if (textComponent is not null)
        {
            // Set again on each refresh, so that typed markup shows as plain characters and
            // wrapping follows LineType.
            textComponent.RichText = false;
            textComponent.Wrap = IsMultiLine;
            var shown = DisplayedText;
            // This runs every frame from LateUpdate, so the text is assigned only when it differs.
            if (textComponent.TextValue != shown)
            {
                textComponent.TextValue = shown;
            }
        }
        if (Placeholder is not null)
        {
            Placeholder.Enabled = buffer.Text.Length == 0;
        }
    }

    /// <summary>Shifts the text inside its box so that the caret stays visible.</summary>
    private void UpdateScroll()
    {
        if (textComponent is null)
        {
            return;
        }
        var box = textComponent.Transform.Size;
        var layout = textComponent.Layout;
        var caret = textComponent.GetCaretPosition(buffer.Caret);
        // Caret position relative to the text's own box, which does not include the scroll; the
        // visible window therefore runs from s to s + box.
        var inBox = caret.Position - textComponent.BoxOrigin;
        var s = scroll;
        if (IsMultiLine)
        {
            s.X = 0;
            if (inBox.Y + caret.Height > s.Y + box.Y)
            {
                s.Y = inBox.Y + caret.Height - box.Y;
            }
            if (inBox.Y < s.Y)
            {
                s.Y = inBox.Y;
            }
            s.Y = Math.Clamp(s.Y, 0, MathF.Max(0, layout.Height - box.Y));
        }
        else
        {
            s.Y = 0;
            // Scrolls only as far as needed. In a box 100 wide with a caret width of 2, a caret at
            // 150 moves the scroll from 0 to 52; going back to 30 then brings it to 30, while
            // positions in between leave it alone.
            if (inBox.X + CaretWidth > s.X + box.X)
            {
                s.X = inBox.X + CaretWidth - box.X;
            }
            if (inBox.X < s.X)
            {
                s.X = inBox.X;
            }
            // After text is deleted, the clamp pulls the rest back instead of leaving a gap at the
            // end. The inner maximum keeps the upper bound from going below 0 when the text fits,
            // because Math.Clamp throws if its bounds are reversed.
            s.X = Math.Clamp(s.X, 0, MathF.Max(0, layout.Width + CaretWidth - box.X));
        }
        scroll = s;
        textComponent.Transform.AnchoredPosition = textRestPosition - scroll;
    }

    /// <summary>Keeps the caret graphic as a sibling just behind the text element, over the same rectangle.</summary>
    private void SyncCaretGraphic()
    {
        // The caret graphic has to be a sibling, so a text element without a parent gets none.
        if (textComponent is null || textComponent.SceneObject.Parent is not { } parent)
        {
            return;
        }
        if (caretGraphic is null || caretGraphic.IsDestroyed)
        {
            var obj = new SceneObject("Caret", parent);
            // Keeps a layout group on the parent from placing or counting the caret object.
            obj.AddComponent<LayoutElement>().IgnoreLayout = true;
            caretGraphic = obj.AddComponent<InputFieldCaret>();
        }
        caretGraphic.Owner = this;
        var caretObj = caretGraphic.SceneObject;
        if (caretObj.Parent != parent)
        {
            caretObj.SetParent(parent);
        }
        var textIndex = textComponent.SceneObject.SiblingIndex;
        if (caretObj.SiblingIndex != textIndex - 1)
        {
            // Taking the caret out from before the text shifts the text down by one, hence
            // textIndex - 1; coming from behind, it takes the text's index and pushes the text up.
            // With caret 0 and text 3 it goes to 2; with caret 5 and text 2 it goes to 2 and the
            // text to 3.
            caretObj.SetSiblingIndex(caretObj.SiblingIndex < textIndex ? textIndex - 1 : textIndex);
        }
        // Copying the whole transform, scroll included, lets caret and selection be drawn in the
        // text element's local coordinates.
        var from = textComponent.Transform;
        var to = caretObj.Transform;
        to.AnchorMin = from.AnchorMin;
        to.AnchorMax = from.AnchorMax;
        to.Pivot = from.Pivot;
        to.SizeDelta = from.SizeDelta;
        to.AnchoredPosition = from.AnchoredPosition;
        to.LocalScale = from.LocalScale;
        to.LocalEulerAngles = from.LocalEulerAngles;
    }
}
