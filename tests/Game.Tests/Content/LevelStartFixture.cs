using Orbitkin.Engine.Hosting;

namespace Orbitkin.Game.Tests.Content;

/// <summary>
/// Tests of one level that each start a new game there when they are ready to, at 0.02 s frames
/// (physics steps one a frame); the game ends with the test.
/// </summary>
public abstract class LevelStartFixture : IDisposable
{
    public const double StepFrame = 0.02;

    private readonly string _scene;
    private readonly bool _animation;

    protected LevelStartFixture(string scene, bool animation = false)
    {
        _scene = scene;
        _animation = animation;
    }

    /// <summary>The game <see cref="Start"/> began; null before.</summary>
    protected ContentGame? Game { get; private set; }

    /// <summary>A new game started in the level, its host returned.</summary>
    protected EngineHost Start()
    {
        Game = new ContentGame(_scene, StepFrame, animation: _animation);
        return Game.Host;
    }

    public void Dispose() => Game?.Dispose();
}
