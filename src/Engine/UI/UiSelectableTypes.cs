using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Engine.UI;

/// <summary>The look a control shows.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>How a control shows its state on its target graphic.</summary>
public enum UiTransition
{
    None,
    ColorTint,
    SpriteSwap,
}

/// <summary>How a control finds its neighbour for a move.</summary>
public enum NavigationMode
{
    /// <summary>Moves do nothing.</summary>
    None,

    /// <summary>The nearest control in the move's direction on the screen.</summary>
    Automatic,

    /// <summary>The four neighbours given by hand.</summary>
    Explicit,
}

/// <summary>A control's navigation: its mode and, for <see cref="NavigationMode.Explicit"/>, its four neighbours.</summary>
[Serializable]
public struct UiNavigation
{
    public NavigationMode Mode;
    public UiSelectable? SelectOnUp;
    public UiSelectable? SelectOnDown;
    public UiSelectable? SelectOnLeft;
    public UiSelectable? SelectOnRight;

    /// <summary>Automatic navigation.</summary>
    public static UiNavigation Automatic => new() { Mode = NavigationMode.Automatic };

    /// <summary>Explicit neighbours (any may be null: no move that way).</summary>
    public static UiNavigation Explicit(UiSelectable? up, UiSelectable? down, UiSelectable? left, UiSelectable? right) =>
        new() { Mode = NavigationMode.Explicit, SelectOnUp = up, SelectOnDown = down, SelectOnLeft = left, SelectOnRight = right };
}

/// <summary>The tint of each state for <see cref="UiTransition.ColorTint"/>, times <see cref="Multiplier"/>, faded over <see cref="FadeDuration"/> unscaled seconds.</summary>
[Serializable]
public struct UiColorBlock
{
    public Color Normal;
    public Color Highlighted;
    public Color Pressed;
    public Color Selected;
    public Color Disabled;
    public float Multiplier;
    public float FadeDuration;

    /// <summary>White at rest, slightly dimmer when hovered or selected, darker when pressed, half transparent when disabled.</summary>
    public static UiColorBlock Default => new()
    {
        Normal = Color.white,
        Highlighted = new Color(0.95f, 0.95f, 0.95f, 1f),
        Pressed = new Color(0.78f, 0.78f, 0.78f, 1f),
        Selected = new Color(0.95f, 0.95f, 0.95f, 1f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        Multiplier = 1f,
        FadeDuration = 0.1f,
    };

    /// <summary>The tint of a state.</summary>
    public readonly Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>The sprites of each state for <see cref="UiTransition.SpriteSwap"/>; normal shows the image's own sprite.</summary>
[Serializable]
public struct UiSpriteState
{
    public Sprite? Highlighted;
    public Sprite? Pressed;
    public Sprite? Selected;
    public Sprite? Disabled;

    /// <summary>The sprite of a state, or null for the image's own.</summary>
    public readonly Sprite? For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => null,
    };
}
