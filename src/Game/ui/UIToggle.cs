/*
 * Listens to the target toggle from first start and, on each value change, swaps the image's base
 * sprite and the toggle's highlighted, selected and pressed sprites together from one table entry.
 */
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Ui;

/// <summary>A toggle whose image sprites follow its value: entry 0 for on, entry 1 for off.</summary>
public class UIToggle : Behaviour
{
    [Serializable]
    public class UIToggleGraphic
    {
        public Sprite? defaultSprite;
        public Sprite? highlightedSprite;
        public Sprite? pressedSprite;
    }

    public UiToggle? targetToggle;
    public UIToggleGraphic[] toggleSprites = Array.Empty<UIToggleGraphic>();

    protected internal override void OnFirstStart()
    {
        if (targetToggle == null) return;
        targetToggle.ToggleTransition = ToggleTransition.None;
        targetToggle.OnValueChanged.AddListener(OnValueChanged);
    }

    private void OnValueChanged(bool on)
    {
        // The table must hold exactly two entries; with another count, or a target graphic that is
        // not a UiImage, the sprites stay as they are.
        if (targetToggle == null || targetToggle.TargetGraphic is not UiImage image || toggleSprites.Length != 2) return;
        var e = toggleSprites[on ? 0 : 1];
        if (e == null) return;
        image.Sprite = e.defaultSprite;
        var state = targetToggle.SpriteState;
        state.Highlighted = e.highlightedSprite;
        state.Selected = e.highlightedSprite;
        state.Pressed = e.pressedSprite;
        targetToggle.SpriteState = state;
    }
}
