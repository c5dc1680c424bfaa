using Orbitkin.Engine.Input;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Editor;

/// <summary>
/// A number field whose value is scrubbed by dragging across it with the right mouse button (or the
/// left one while the left Alt key is held): a tenth of the pointer's movement per pixel, along
/// whichever axis moved more. Other drags select text as in any field.
/// </summary>
public class ed_DraggableInputField : UiInputField
{
    [NotStored] public bool isDraggingValue;
    [NotStored] public float value;
    private bool _altPress;

    public override void OnPointerDown(PointerData pointer)
    {
        // An Alt press starts a scrub, not an edit: the field stays without the keyboard.
        _altPress = pointer.Button == PointerButton.Left && !IsFocused && Input.Key(Key.LeftAlt);
        if (_altPress) return;
        base.OnPointerDown(pointer);
    }

    public override void OnBeginDrag(PointerData pointer)
    {
        bool number = ContentType is InputContentType.IntegerNumber or InputContentType.DecimalNumber;
        bool scrubButton = pointer.Button == PointerButton.Right || (pointer.Button == PointerButton.Left && _altPress);
        if (number && IsInteractable() && scrubButton)
        {
            value = ed_NumberText.TryParse(Text, out float parsed) ? parsed : 0f;
            isDraggingValue = true;
            return;
        }
        base.OnBeginDrag(pointer);
    }

    public override void OnDrag(PointerData pointer)
    {
        if (!isDraggingValue)
        {
            base.OnDrag(pointer);
            return;
        }
        var d = pointer.Delta;
        value += (MathF.Abs(d.x) > MathF.Abs(d.y) ? d.x : d.y) / 10f;
        Text = ContentType == InputContentType.DecimalNumber
            ? ed_NumberText.Format(value)
            : ((int)MathF.Truncate(value)).ToString(App.Culture);
    }

    public override void OnEndDrag(PointerData pointer)
    {
        isDraggingValue = false;
        _altPress = false;
        base.OnEndDrag(pointer);
    }
}
