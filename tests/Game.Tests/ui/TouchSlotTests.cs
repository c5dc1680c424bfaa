/*
 * Enters and leaves the lander once with each body and checks that slot 3 shows Land on board and,
 * afterwards, the attack that fits the current player model.
 */
using Orbitkin.Content.Scenes;
using Orbitkin.Game.Tests.Content;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Tests.Ui;

/// <summary>The attack slot of the touch buttons after leaving the lander, for each body.</summary>
public sealed class TouchSlotTests
{
    [Fact]
    public void Leaving_the_lander_gives_the_astronaut_the_bubble_throw_and_the_kitten_the_swipe()
    {
        using var game = new ContentGame(WorldSystemScenes.Reef);
        var ui = UIManager.Instance!;
        var attackSlot = ui.touchArea[3];

        // Called directly rather than through the "LanderControl" message, so no frame is needed
        // before the slot is read.
        ui.OnLanderControl(true);
        Assert.Equal(UITouchAction.TouchActionId.Land, attackSlot.TouchActionId);
        ui.OnLanderControl(false);
        Assert.True(game.Gm.player!.PlayerModel!.gunRigged);
        Assert.Equal(UITouchAction.TouchActionId.ThrowBubble, attackSlot.TouchActionId);

        game.Gm.SwitchPlayer();
        // Gm.player is read again after the switch, since the checks below concern the new body.
        game.Step(2);
        Assert.False(game.Gm.player!.PlayerModel!.gunRigged);
        // The round trip is repeated so that leaving the lander chooses the attack for a body
        // without the gun.
        ui.OnLanderControl(true);
        ui.OnLanderControl(false);
        Assert.Equal(UITouchAction.TouchActionId.Attack, attackSlot.TouchActionId);
    }
}
