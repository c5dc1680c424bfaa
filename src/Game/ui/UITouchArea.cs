using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Timing;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Ui;

/// <summary>
/// An on-screen touch button. It records presses and releases as frame numbers (+frame of the press
/// while held, −frame of the last release), so the player, the lander and the rope can ask in their
/// own frame steps whether it is held, was pressed or was released in this frame. It shows the
/// sprites of the action it stands for.
/// </summary>
public class UITouchArea : UiBehaviour, IPointerDown, IPointerUp, IPointerEnter, IPointerExit
{
    /// <summary>The action table (scene data).</summary>
    public UITouchAction[] touchActions = Array.Empty<UITouchAction>();

    [Stored] private UITouchAction.TouchActionId currentActionId = UITouchAction.TouchActionId.None;

    /// <summary>Shown while held.</summary>
    public Sprite? pressedSprite;

    [NotStored] public int touchedFrame;
    [NotStored] public int pointerID;
    [NotStored] public UiImage? image;

    /// <summary>Shown while not held; the image's sprite at creation.</summary>
    [NotStored] public Sprite? defaultSprite;

    protected internal override void OnCreate()
    {
        base.OnCreate();
        image = Get<UiImage>();
        if (image != null) defaultSprite = image.Sprite;
    }

    public bool Touched() => touchedFrame > 0;

    public bool TouchedDown() => touchedFrame == Clock.FrameCount;

    public bool TouchedUp() => Clock.FrameCount == -touchedFrame;

    /// <summary>The action shown. Writing another value takes that action's sprites from the table.</summary>
    public UITouchAction.TouchActionId TouchActionId
    {
        get => currentActionId;
        set
        {
            if (value == currentActionId) return;
            foreach (var entry in touchActions)
            {
                if (entry == null || entry.actionId != value) continue;
                if (entry.defaultSprite != null) defaultSprite = entry.defaultSprite;
                if (entry.pressedSprite != null) pressedSprite = entry.pressedSprite;
                break;
            }
            UpdateImageSprite(Touched());
            currentActionId = value;
        }
    }

    /// <summary>Shows the pressed sprite (when pressed and it exists) or the default one (when not and it exists).</summary>
    public void UpdateImageSprite(bool pressed)
    {
        if (image == null) image = Get<UiImage>();
        if (image == null) return;
        if (pressed && pressedSprite != null) image.Sprite = pressedSprite;
        else if (!pressed && defaultSprite != null) image.Sprite = defaultSprite;
    }

    public virtual void OnPointerDown(PointerData pointer) => Press(pointer);

    public virtual void OnPointerUp(PointerData pointer) => Release(pointer);

    /// <summary>A finger sliding onto the button presses it.</summary>
    public virtual void OnPointerEnter(PointerData pointer) => Press(pointer);

    /// <summary>A finger sliding off the button releases it.</summary>
    public virtual void OnPointerExit(PointerData pointer) => Release(pointer);

    protected void Press(PointerData pointer)
    {
        if (touchedFrame > 0) return;
        touchedFrame = Clock.FrameCount;
        pointerID = pointer.PointerId;
        UpdateImageSprite(true);
    }

    protected void Release(PointerData pointer)
    {
        if (pointer.PointerId != pointerID) return;
        touchedFrame = -Clock.FrameCount;
        UpdateImageSprite(false);
    }
}
