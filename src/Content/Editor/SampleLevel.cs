using static Orbitkin.Content.Editor.LevelNodeText;

namespace Orbitkin.Content.Editor;

/// <summary>
/// The level the editor opens at start: a planet, a rock, a teleport pipe and bubbles, one of them
/// holding two bubbles' worth (its diff), and a cluster of two bubbles under an empty group object.
/// </summary>
public static class SampleLevel
{
    private const string Bubble = "placeable-bubble";

    /// <summary>The doubled bubble's diff: its pickup's count and health bonus at 2.</summary>
    private const string DoubledBubble = """
        "components": [
            "Orbitkin.Game.Actors.BubblePickup"
        ],
        "values": [
            {
                "bubbleCount": {
                    "$content": 2,
                    "$type": "System.Int32"
                },
                "healthBonus": {
                    "$content": 2,
                    "$type": "System.Int32"
                }
            }
        ]
        """;

    public static readonly string Text = Root(
        Placed("Planet", "placeable-planet", -14.0, -12.0),
        Placed("Rock", "placeable-rock", 0.0, -6.0, scale: (6.0, 3.0)),
        // Turned 15 degrees.
        Placed("TeleportPipe", "placeable-teleport-pipe", -12.0, -4.0, turn: (0.1305262, 0.9914449)),
        Placed("Bubble", Bubble, -4.0, 3.0),
        Placed("Bubble", Bubble, 2.5, 4.5, scale: (1.5, 1.5), diff: DoubledBubble),
        Placed("Bubble", Bubble, 9.0, 1.0),
        Group("Bubble Cluster", 12.0, 6.0,
            Placed("Bubble", Bubble, 11.0, 6.0),
            Placed("Bubble", Bubble, 13.0, 6.5)));
}
