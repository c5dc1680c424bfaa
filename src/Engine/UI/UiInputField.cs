using System.Globalization;
using System.Text;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Engine.UI;

/// <summary>The string event of an input field.</summary>
[Serializable]
public sealed class UiInputFieldEvent : SceneEvent<string>
{
}

/// <summary>What an input field lets the user type.</summary>
public enum InputContentType
{
    /// <summary>Any printable character.</summary>
    Standard,

    /// <summary>Digits with one leading sign.</summary>
    IntegerNumber,

    /// <summary>
    /// Digits, one leading sign, the culture's decimal separator (once), its group separator, and an
    /// exponent ("e" or "E", with its own sign): everything a culture-aware float parse accepts.
    /// </summary>
    DecimalNumber,
}

/// <summary>
/// A single-line text field. A click (or a submit while selected) gives it the keyboard
/// (<see cref="Input.Input.SetKeyboardFocus"/>), so while it is being edited no key reaches the
/// game's named inputs; Enter, Escape, a click anywhere else, losing the selection or being disabled
/// take the keyboard back and raise <see cref="OnEndEdit"/>. Typed text goes in at the caret and
/// replaces the selection; Backspace, Delete, the arrows, Home and End edit and move the caret.
/// Dragging over the text selects it, a double click selects all. Setting <see cref="Text"/> to a
/// different string, from code or by typing, raises <see cref="OnValueChanged"/>. The text and the
/// caret are drawn clipped to the field, and the text scrolls sideways to keep the caret in view.
/// </summary>
public class UiInputField : UiSelectable, IBeginDrag, IDrag, IEndDrag, ISubmitHandler
{
    /// <summary>Seconds the caret is shown, then hidden, while the field is being edited (unscaled).</summary>
    public const float CaretBlinkSeconds = 0.53f;

    [Stored] private string _text = "";
    [Stored] private UiText? _textComponent;
    [Stored] private UiGraphic? _placeholder;
    [Stored] private UiInputCaret? _caretGraphic;
    [Stored] private InputContentType _contentType;
    [Stored] private int _characterLimit;
    [Stored] private bool _selectAllOnFocus = true;
    [Stored] private Color _caretColor = new(0.9f, 0.9f, 0.9f, 1f);
    [Stored] private Color _selectionColor = new(0.66f, 0.8f, 1f, 0.45f);
    [Stored] private UiInputFieldEvent _onValueChanged = new();
    [Stored] private UiInputFieldEvent _onEndEdit = new();

    private bool _focused;
    private int _focusFrame = -1;
    private int _caret;
    private int _anchor;
    private float _scroll;
    private double _blinkStart;

    /// <summary>Raised with the new text after each change (not by <see cref="SetTextWithoutNotify"/>).</summary>
    public UiInputFieldEvent OnValueChanged => _onValueChanged;

    /// <summary>Raised with the text when an edit ends (Enter, Escape, a click elsewhere, deselection, disabling).</summary>
    public UiInputFieldEvent OnEndEdit => _onEndEdit;

    /// <summary>The text; setting a different one raises <see cref="OnValueChanged"/>. Null reads as "".</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>The label that shows the text (a child); the field keeps its text in step.</summary>
    public UiText? TextComponent
    {
        get => _textComponent != null ? _textComponent : null;
        set
        {
            _textComponent = value;
            ShowText();
        }
    }

    /// <summary>Shown instead of the text while the text is empty (a hint such as "File name").</summary>
    public UiGraphic? Placeholder
    {
        get => _placeholder != null ? _placeholder : null;
        set
        {
            _placeholder = value;
            ShowText();
        }
    }

    /// <summary>What may be typed; text set from code is not filtered.</summary>
    public InputContentType ContentType
    {
        get => _contentType;
        set => _contentType = value;
    }

    /// <summary>The most characters typing may leave in the field; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set => _characterLimit = Math.Max(0, value);
    }

    /// <summary>Whether the click that starts an edit selects the whole text (so typing replaces it).</summary>
    public bool SelectAllOnFocus
    {
        get => _selectAllOnFocus;
        set => _selectAllOnFocus = value;
    }

    public Color CaretColor
    {
        get => _caretColor;
        set => _caretColor = value;
    }

    public Color SelectionColor
    {
        get => _selectionColor;
        set => _selectionColor = value;
    }

    /// <summary>True while the field has the keyboard.</summary>
    public bool IsFocused => _focused;

    /// <summary>The caret's place: the number of characters before it.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = _anchor = Math.Clamp(value, 0, _text.Length);
            CaretMoved();
        }
    }

    /// <summary>The start of the selection (the end is <see cref="SelectionEnd"/>); equal when nothing is selected.</summary>
    public int SelectionStart => Math.Min(_caret, _anchor);

    public int SelectionEnd => Math.Max(_caret, _anchor);

    /// <summary>The selected part of the text.</summary>
    public string SelectedText => _text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    /// <summary>Selects characters [start, end) and puts the caret at the end.</summary>
    public void SetSelection(int start, int end)
    {
        _anchor = Math.Clamp(start, 0, _text.Length);
        _caret = Math.Clamp(end, 0, _text.Length);
        CaretMoved();
    }

    /// <summary>Selects the whole text.</summary>
    public void SelectAll() => SetSelection(0, _text.Length);

    /// <summary>
    /// Builds a field under <paramref name="parent"/>: a dark background that the field tints, a
    /// clipped child label (left, vertically centred, <paramref name="fontSize"/> tall) and the caret.
    /// </summary>
    public static T Create<T>(string name, UiRect? parent, Vector2 size, Font? font = null, float fontSize = 14f) where T : UiInputField, new()
    {
        var rect = UiRect.Create(name, parent, size);
        var background = rect.SceneObject.AddComponent<UiImage>();
        background.Color = new Color(0.12f, 0.13f, 0.16f, 0.95f);
        rect.SceneObject.AddComponent<UiRectMask>();
        var field = rect.SceneObject.AddComponent<T>();
        field.TargetGraphic = background;

        var caretRect = UiRect.Create("Caret", rect, Vector2.Zero);
        caretRect.Stretch();
        var caret = caretRect.SceneObject.AddComponent<UiInputCaret>();
        caret.RaycastTarget = false;
        caret.Field = field;
        field._caretGraphic = caret;

        var textRect = UiRect.Create("Text", rect, Vector2.Zero);
        textRect.Stretch();
        textRect.SizeDelta = new Vector2(-2f * TextPadding, 0f);
        var text = textRect.SceneObject.AddComponent<UiText>();
        if (font != null) text.Font = font;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = Color.white;
        text.RaycastTarget = false;
        field.TextComponent = text;
        return field;
    }

    /// <summary>A standard field (see <see cref="Create{T}"/>).</summary>
    public static UiInputField Create(string name, UiRect? parent, Vector2 size, Font? font = null, float fontSize = 14f) =>
        Create<UiInputField>(name, parent, size, font, fontSize);

    /// <summary>Blank canvas units between the field's edges and its text in fields made by <see cref="Create{T}"/>.</summary>
    public const float TextPadding = 4f;

    /// <summary>Gives the field the keyboard (when it is active, interactable and an input system exists).</summary>
    public void ActivateInputField()
    {
        if (_focused || !IsActive || !IsInteractable() || Input.Input.Map == null) return;
        _focused = true;
        _focusFrame = Clock.FrameCount;
        Input.Input.SetKeyboardFocus(this);
        if (_selectAllOnFocus) SelectAll();
        else CaretPosition = _text.Length;
        RestartBlink();
    }

    /// <summary>Takes the keyboard back and raises <see cref="OnEndEdit"/> (nothing when not editing).</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        Input.Input.ClearKeyboardFocus(this);
        _anchor = _caret;
        ApplyScroll(0f);
        _onEndEdit.Invoke(_text);
    }

    // ---- lifecycle ----

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        ShowText();
    }

    protected internal override void OnDisabled()
    {
        DeactivateInputField();
        base.OnDisabled();
    }

    protected internal override void OnDestroyed()
    {
        if (_focused)
        {
            _focused = false;
            Input.Input.ClearKeyboardFocus(this);
        }
        base.OnDestroyed();
    }

    protected internal override void OnFrame()
    {
        if (!_focused) return;
        if (!IsActive || !IsInteractable() || !ReferenceEquals(Input.Input.KeyboardFocus, this))
        {
            // Someone else took the keyboard (the console), or the field cannot be edited any more.
            DeactivateInputField();
            return;
        }
        if (PressedOutside())
        {
            DeactivateInputField();
            return;
        }
        ProcessKeys();
    }

    // ---- pointers ----

    public override void OnPointerDown(PointerData pointer)
    {
        base.OnPointerDown(pointer);
        if (pointer.Button != PointerButton.Left || !IsActive || !IsInteractable()) return;
        if (!_focused)
        {
            ActivateInputField();
            if (!_selectAllOnFocus) CaretPosition = IndexAt(pointer.Position);
        }
        else if (pointer.ClickCount >= 2)
        {
            SelectAll();
        }
        else
        {
            CaretPosition = IndexAt(pointer.Position);
        }
        RestartBlink();
    }

    /// <summary>Starts a drag selection at the press position (while editing).</summary>
    public virtual void OnBeginDrag(PointerData pointer)
    {
        if (pointer.Button != PointerButton.Left || !_focused) return;
        _anchor = IndexAt(pointer.PressPosition);
        _caret = IndexAt(pointer.Position);
        CaretMoved();
    }

    /// <summary>Extends the drag selection to the pointer.</summary>
    public virtual void OnDrag(PointerData pointer)
    {
        if (pointer.Button != PointerButton.Left || !_focused) return;
        _caret = IndexAt(pointer.Position);
        CaretMoved();
    }

    public virtual void OnEndDrag(PointerData pointer)
    {
    }

    /// <summary>A submit (Enter or the pad's confirm button while selected) starts an edit.</summary>
    public virtual void OnSubmit(UiEventData data)
    {
        if (!_focused) ActivateInputField();
    }

    public override void OnDeselect(UiEventData data)
    {
        DeactivateInputField();
        base.OnDeselect(data);
    }

    private bool PressedOutside()
    {
        if (Input.Input.MouseButtonPressed(0) && !UiRect.ContainsScreenPoint(Input.Input.MousePosition)) return true;
        foreach (var touch in Input.Input.Touches)
            if (touch.Phase == Input.TouchPhase.Began && !UiRect.ContainsScreenPoint(touch.Position)) return true;
        return false;
    }

    // ---- keys and typing ----

    private void ProcessKeys()
    {
        if (Input.Input.KeyPressedOrRepeated(Key.Escape))
        {
            DeactivateInputField();
            return;
        }
        // The Enter that started the edit (a submit) does not also end it.
        bool enter = Input.Input.KeyPressedOrRepeated(Key.Enter) || Input.Input.KeyPressedOrRepeated(Key.KeypadEnter);
        if (enter && Clock.FrameCount != _focusFrame)
        {
            DeactivateInputField();
            return;
        }

        string typed = Input.Input.TypedText;
        if (typed.Length > 0) Insert(typed);

        if (Input.Input.KeyPressedOrRepeated(Key.Backspace)) Erase(forward: false);
        if (Input.Input.KeyPressedOrRepeated(Key.Delete)) Erase(forward: true);
        if (Input.Input.KeyPressedOrRepeated(Key.LeftArrow)) CaretPosition = _caret != _anchor ? SelectionStart : _caret - 1;
        if (Input.Input.KeyPressedOrRepeated(Key.RightArrow)) CaretPosition = _caret != _anchor ? SelectionEnd : _caret + 1;
        if (Input.Input.KeyPressedOrRepeated(Key.Home) || Input.Input.KeyPressedOrRepeated(Key.UpArrow)) CaretPosition = 0;
        if (Input.Input.KeyPressedOrRepeated(Key.End) || Input.Input.KeyPressedOrRepeated(Key.DownArrow)) CaretPosition = _text.Length;
    }

    /// <summary>Types <paramref name="typed"/> at the caret as if from the keyboard: the selection is replaced, characters the content type refuses are dropped.</summary>
    public void Insert(string typed)
    {
        if (string.IsNullOrEmpty(typed)) return;
        var text = new StringBuilder(_text);
        int start = SelectionStart;
        text.Remove(start, SelectionEnd - start);
        int caret = start;
        foreach (char raw in typed)
        {
            if (char.IsControl(raw)) continue;
            if (_characterLimit > 0 && text.Length >= _characterLimit) break;
            char c = raw;
            if (!Accepts(text, caret, ref c)) continue;
            text.Insert(caret, c);
            caret++;
        }
        string result = text.ToString();
        if (result == _text && caret == _caret) return;
        Replace(result, caret);
    }

    private void Erase(bool forward)
    {
        int start = SelectionStart, end = SelectionEnd;
        if (start == end)
        {
            if (forward)
            {
                if (end >= _text.Length) return;
                end++;
            }
            else
            {
                if (start == 0) return;
                start--;
            }
        }
        Replace(_text.Remove(start, end - start), start);
    }

    private void Replace(string text, int caret)
    {
        _caret = _anchor = Math.Clamp(caret, 0, text.Length);
        SetText(text, notify: true);
        RestartBlink();
    }

    /// <summary>
    /// Whether <paramref name="c"/> may go in at <paramref name="at"/> under the content type; a
    /// blank typed where the culture groups digits with a no-break space becomes that space.
    /// </summary>
    protected virtual bool Accepts(StringBuilder text, int at, ref char c)
    {
        if (_contentType == InputContentType.Standard) return true;
        var format = App.Culture.NumberFormat;
        bool signAt0 = text.Length > 0 && IsSign(text[0], format);
        if (char.IsAsciiDigit(c)) return !(at == 0 && signAt0);
        if (IsSign(c, format))
        {
            if (at == 0) return !signAt0;
            if (_contentType != InputContentType.DecimalNumber) return false;
            // The exponent's own sign, right after the marker.
            return (text[at - 1] == 'e' || text[at - 1] == 'E') && (at >= text.Length || !IsSign(text[at], format));
        }
        if (_contentType != InputContentType.DecimalNumber) return false;

        string s = text.ToString();
        int exponent = s.IndexOfAny(new[] { 'e', 'E' });
        if (c == 'e' || c == 'E')
        {
            if (exponent >= 0 || at == 0) return false;
            // The marker follows the mantissa's digits.
            bool digitBefore = false;
            for (int i = 0; i < at; i++) digitBefore |= char.IsAsciiDigit(s[i]);
            return digitBefore;
        }
        bool inMantissa = exponent < 0 || at <= exponent;
        string decimalSeparator = format.NumberDecimalSeparator;
        if (decimalSeparator.Length > 0 && decimalSeparator.Contains(c))
            return inMantissa && !s.Contains(decimalSeparator, StringComparison.Ordinal) && !(at == 0 && signAt0);
        string group = format.NumberGroupSeparator;
        if (group.Length > 0)
        {
            if (c == ' ' && group is "\u00A0" or "\u202F") c = group[0];
            if (group.Contains(c))
            {
                int separator = decimalSeparator.Length > 0 ? s.IndexOf(decimalSeparator, StringComparison.Ordinal) : -1;
                return inMantissa && (separator < 0 || at <= separator) && !(at == 0 && signAt0);
            }
        }
        return false;
    }

    private static bool IsSign(char c, NumberFormatInfo format) =>
        c == '-' || c == '+' || (format.NegativeSign.Length == 1 && c == format.NegativeSign[0]) || (format.PositiveSign.Length == 1 && c == format.PositiveSign[0]);

    // ---- text and caret ----

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (value == _text) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        ShowText();
        if (notify) _onValueChanged.Invoke(_text);
        // A listener may have rewritten the text (a clamp); keep the caret inside whatever it left.
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        KeepCaretInView();
    }

    private void CaretMoved()
    {
        RestartBlink();
        KeepCaretInView();
    }

    private void RestartBlink() => _blinkStart = Clock.UnscaledTimeAsDouble;

    /// <summary>True in the visible half of the caret's blink.</summary>
    internal bool CaretVisible => _focused && ((Clock.UnscaledTimeAsDouble - _blinkStart) % (2.0 * CaretBlinkSeconds)) < CaretBlinkSeconds;

    private void ShowText()
    {
        var label = TextComponent;
        if (label != null) label.Text = _text;
        var placeholder = Placeholder;
        if (placeholder != null) placeholder.Enabled = _text.Length == 0;
    }

    /// <summary>How far (canvas units of the label) the text is scrolled left to keep the caret in view.</summary>
    public float Scroll => _scroll;

    private void KeepCaretInView()
    {
        var label = TextComponent;
        if (label == null) return;
        float width = label.UiRect.Rect.width;
        float caretX = OffsetOf(_caret);
        float textWidth = OffsetOf(_text.Length);
        float scroll = _scroll;
        if (!_focused || width <= 0f) scroll = 0f;
        else
        {
            if (caretX - scroll > width) scroll = caretX - width;
            if (caretX - scroll < 0f) scroll = caretX;
            scroll = Math.Clamp(scroll, 0f, Math.Max(0f, textWidth - width));
        }
        ApplyScroll(scroll);
    }

    /// <summary>Slides the label left by the scroll (relative to where it was authored).</summary>
    private void ApplyScroll(float scroll)
    {
        if (scroll == _scroll) return;
        var label = TextComponent;
        if (label != null) label.UiRect.AnchoredPosition += new Vector2(_scroll - scroll, 0f);
        _scroll = scroll;
    }

    /// <summary>The x of the boundary before character <paramref name="index"/>, in the label's canvas units from the text's start.</summary>
    internal float OffsetOf(int index)
    {
        var label = TextComponent;
        if (label == null || index <= 0) return 0f;
        index = Math.Min(index, _text.Length);
        return TextMetrics.Measure(_text[..index], label.Font, label.FontSize).x;
    }

    /// <summary>Where the text starts on the screen (pixels), scrolling and alignment included.</summary>
    internal float TextStartScreenX(out float pixelsPerUnit)
    {
        var label = TextComponent!;
        var rect = label.UiRect.WorldRect;
        pixelsPerUnit = MathF.Abs(label.Transform.LossyScale.y);
        float width = OffsetOf(_text.Length) * pixelsPerUnit;
        return ((int)label.Alignment % 3) switch
        {
            0 => rect.xMin,
            1 => rect.center.x - width * 0.5f,
            _ => rect.xMax - width,
        };
    }

    /// <summary>The character boundary nearest to a screen point.</summary>
    protected int IndexAt(Vector2 screenPoint)
    {
        if (TextComponent == null || _text.Length == 0) return 0;
        float left = TextStartScreenX(out float scale);
        float x = (screenPoint.x - left) / Math.Max(scale, 1e-6f);
        float previous = 0f;
        for (int i = 1; i <= _text.Length; i++)
        {
            float offset = OffsetOf(i);
            if (x < (previous + offset) * 0.5f) return i - 1;
            previous = offset;
        }
        return _text.Length;
    }
}

/// <summary>
/// Draws an input field's selection and blinking caret over its label's line; made by
/// <see cref="UiInputField.Create{T}"/> as a child drawn under the text and clipped with it.
/// </summary>
public sealed class UiInputCaret : UiGraphic
{
    /// <summary>The caret's width in canvas units.</summary>
    public const float Width = 1.5f;

    [Stored] private UiInputField? _field;

    public UiInputField? Field
    {
        get => _field != null ? _field : null;
        set => _field = value;
    }

    protected internal override void Draw(in UiDrawArgs args)
    {
        var field = Field;
        if (field == null || !field.IsFocused) return;
        var label = field.TextComponent;
        if (label == null) return;
        float left = field.TextStartScreenX(out float scale);
        var line = label.UiRect.WorldRect;
        float height = label.FontSize * scale;
        float bottom = line.center.y - height * 0.5f;
        int start = field.SelectionStart, end = field.SelectionEnd;
        if (end > start)
        {
            float x0 = left + field.OffsetOf(start) * scale, x1 = left + field.OffsetOf(end) * scale;
            ScreenDraw.Rectangle(new Rect(x0, bottom, x1 - x0, height), field.SelectionColor * new Color(1f, 1f, 1f, args.Color.a));
        }
        if (!field.CaretVisible) return;
        float x = left + field.OffsetOf(field.CaretPosition) * scale;
        ScreenDraw.Rectangle(new Rect(x, bottom, Math.Max(1f, Width * scale), height), field.CaretColor * new Color(1f, 1f, 1f, args.Color.a));
    }
}
