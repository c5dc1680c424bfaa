/*
 * Swaps the sprite and colour of extra graphics and shifts them while the button is pressed,
 * beside whatever the base button does. OnCreate records each graphic's normal look, and
 * OnStateTransition applies the pressed look or puts the recorded one back. The isDirty flag of
 * each graphic ties the two directions together, so a shift is added once and taken off once.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Ui;

/// <summary>A button whose extra graphics swap sprite and colour and shift while it is pressed.</summary>
public class UIButton : UiButton
{
    [Serializable]
    public class UIButtonGraphic
    {
        public UiImage? targetGraphic;
        [NotStored] public Sprite? defaultSprite;
        [NotStored] public Color defaultColor;
        public Sprite? pressedSprite;

        /// <summary>Transparent black (0, 0, 0, 0) leaves the colour unchanged.</summary>
        public Color pressedColor;
        public Vector2 pressedOffset;
        /// <summary>
        /// True while the pressed look is on; it must change together with the position, or the
        /// offset would pile up.
        /// </summary>
        [NotStored] public bool isDirty;
    }

    public UIButtonGraphic[]? additionalGraphics;

    protected internal override void OnCreate()
    {
        base.OnCreate();
        if (additionalGraphics == null) return;
        foreach (var g in additionalGraphics)
        {
            // Entries without a target are skipped here and in the transition, so array slots may
            // stay empty.
            if (g == null || g.targetGraphic == null) continue;
            g.defaultSprite = g.targetGraphic.Sprite;
            g.defaultColor = g.targetGraphic.Color;
        }
    }

    protected override void OnStateTransition(SelectionState state, bool instant)
    {
        base.OnStateTransition(state, instant);
        if (additionalGraphics == null) return;
        var none = new Color(0f, 0f, 0f, 0f);
        foreach (var g in additionalGraphics)
        {
            if (g == null || g.targetGraphic == null) continue;
            var target = g.targetGraphic;
            var p = target.Transform.LocalPosition;
            if (state == SelectionState.Pressed)
            {
                if (g.isDirty) continue;
                if (g.pressedSprite != null) target.Sprite = g.pressedSprite;
                if (g.pressedColor != none) target.Color = g.pressedColor;
                // The shift is relative to the current position: with offset (0, -4), y goes from
                // 10 to 6, and release subtracts the offset to reach 10 again.
                target.Transform.LocalPosition = new Vector3(p.x + g.pressedOffset.x, p.y + g.pressedOffset.y, 0f);
                g.isDirty = true;
            }
            else
            {
                // Changes between states other than Pressed end here, leaving the graphic
                // untouched.
                if (!g.isDirty) continue;
                if (g.defaultSprite != null) target.Sprite = g.defaultSprite;
                if (g.defaultColor != none) target.Color = g.defaultColor;
                target.Transform.LocalPosition = new Vector3(p.x - g.pressedOffset.x, p.y - g.pressedOffset.y, 0f);
                g.isDirty = false;
            }
        }
    }
}
