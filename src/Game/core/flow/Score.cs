using Orbitkin.Engine.Objects;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Core;

/// <summary>A score record for scene data; it has no behaviour.</summary>
public class Score : Behaviour
{
    public int score;
    public PlayerControl? playerControl;
    public int previousScore;
}
