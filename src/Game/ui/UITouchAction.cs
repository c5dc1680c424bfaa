using Orbitkin.Engine.Rendering;

namespace Orbitkin.Game.Ui;

/// <summary>One entry of a touch button's action table: the action and the sprites it shows.</summary>
[Serializable]
public class UITouchAction
{
    public enum TouchActionId
    {
        None = 0,
        Interact = 1,
        EnterPipe = 2,
        EnterLander = 3,
        ExitLander = 4,
        Jump = 5,
        ThrowBubble = 6,
        TakeOff = 7,
        Land = 8,
        Satellite = 9,
        SwitchPlayerAstronaut = 10,
        Attack = 11,
        ClimbDown = 12,
        SwitchPlayerKitten = 13,
        ReleaseRope = 14,
        Count = 15,
    }

    /// <summary>The priority of each action on the context button, indexed by its value; a higher one wins.</summary>
    public static readonly int[] TouchActionPrio = { 0, 1, 2, 4, 5, 6, 7, 8, 9, 10, 3, 7, 7, 3, 10 };

    public TouchActionId actionId;
    public Sprite? defaultSprite;
    public Sprite? pressedSprite;
}
