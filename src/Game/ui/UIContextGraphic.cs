/*
 * Switches images and sprite renderers between their normal and gamepad sprites. OnCreate stores
 * the normal sprites before OnEnabled first calls UpdateContext, which picks the variant from
 * InputManager. While enabled, the component also repeats that choice on each "UseGamepad" message
 * sent to its scene object.
 */
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Ui;

/// <summary>Shows the gamepad variants of its images and sprites while a gamepad is present.</summary>
public class UIContextGraphic : Behaviour
{
    [Serializable]
    public class UIGraphic
    {
        public UiImage? targetGraphic;
        public SpriteRenderer? targetSpriteRenderer;
        [NotStored] public Sprite? defaultSprite;
        public Sprite? gamepadSprite;
    }

    public UIGraphic[] additionalGraphics = Array.Empty<UIGraphic>();

    protected internal override void OnCreate()
    {
        foreach (var g in additionalGraphics)
        {
            if (g == null) continue;
            if (g.targetGraphic != null) g.defaultSprite = g.targetGraphic.Sprite;
            // With both targets set, the renderer's sprite is the one kept; only the renderer is
            // restored from it.
            if (g.targetSpriteRenderer != null) g.defaultSprite = g.targetSpriteRenderer.Sprite;
        }
    }

    protected internal override void OnEnabled()
    {
        Messenger.AddListener<bool>(SceneObject, "UseGamepad", OnUseGamepad);
        // Messages are not heard while disabled, so the state is read afresh here.
        UpdateContext();
    }

    protected internal override void OnDisabled() => Messenger.RemoveListener<bool>(SceneObject, "UseGamepad", OnUseGamepad);

    /// <summary>
    /// The message only triggers a refresh; its flag is ignored and InputManager is asked instead.
    /// </summary>
    public void OnUseGamepad(bool active) => UpdateContext();

    public void UpdateContext()
    {
        var input = InputManager.Instance;
        // Without an InputManager the normal sprites are shown.
        bool gamepad = input != null && input.hasGamepad == true;
        foreach (var g in additionalGraphics)
        {
            if (g == null) continue;
            if (g.targetGraphic != null) g.targetGraphic.OverrideSprite = gamepad ? g.gamepadSprite : null;
            if (g.targetSpriteRenderer != null) g.targetSpriteRenderer.Sprite = gamepad ? g.gamepadSprite : g.defaultSprite;
        }
    }
}
