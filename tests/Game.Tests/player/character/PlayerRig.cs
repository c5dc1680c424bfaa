using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Tests.Player;

/// <summary>
/// A lone player for controller tests: physics at 0.02 s frames, gameplay settings, an audio manager
/// that logs every event, a player object with a rigid body (no world gravity), health, foot and wall
/// points, four touch buttons and an animator with the body's parameters and the states "Idle",
/// "Attack" and "ExternalControl". Input is held by switching input reading off and writing the
/// flags directly (they keep their values then).
/// </summary>
internal sealed class PlayerRig : IDisposable
{
    public readonly EngineHost Host;
    public readonly PlayerControl Player;
    public readonly PlayerHealth Health;
    public readonly Body2D Body;
    public readonly Animator Anim;
    public readonly GameplaySettings Settings;
    public readonly UITouchArea[] Buttons = new UITouchArea[4];
    public readonly LogCapture Log = Engine.Diagnostics.Log.Capture();

    public PlayerRig(bool worldManager = true)
    {
        Host = GravityFixture.Host(worldManager);
        Settings = new SceneObject("Settings").AddComponent<GameplaySettings>();
        new SceneObject("Audio").AddComponent<AudioManager>().LogAllEvents = true;
        var o = new SceneObject("Player") { Tag = Tags.Player, Layer = Layers.Player };
        Body = o.AddComponent<Body2D>();
        Body.GravityScale = 0f;
        Body.FreezeRotation = true;
        Health = o.AddComponent<PlayerHealth>();
        Child(o, "groundCheck", new Vector3(0f, -0.5f, 0f));
        Child(o, "wallCheck", new Vector3(0.4f, 0f, 0f));
        Player = o.AddComponent<PlayerControl>();
        for (int i = 0; i < 4; i++) Buttons[i] = new SceneObject("Button" + i).AddComponent<UITouchArea>();
        Player.touchArea = Buttons;
        Anim = new SceneObject("Figure").AddComponent<Animator>();
        Anim.Transform.SetParent(o.Transform, worldPositionStays: false);
        Anim.Controller = Controller();
        Player.anim = Anim;
        Host.Step();
    }

    public static AnimatorController Controller()
    {
        var controller = new AnimatorController("Body");
        var idle = controller.BaseLayer.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        var attack = controller.BaseLayer.AddState("Attack", new AnimationClip("Attack", 1f, loop: false));
        var carried = controller.BaseLayer.AddState("ExternalControl", new AnimationClip("ExternalControl", 1f, loop: true));
        controller.AddParameter("state", AnimatorParameterType.Int);
        controller.AddParameter("substate", AnimatorParameterType.Int);
        controller.AddParameter("subState", AnimatorParameterType.Int);
        controller.AddParameter("blend", AnimatorParameterType.Float);
        controller.AddParameter("transitionToSelf", AnimatorParameterType.Trigger);
        controller.BaseLayer.AddAnyStateTransition(carried).WhenEquals("state", 3).WithBlend(0.25f);
        _ = idle;
        _ = attack;
        return controller;
    }

    public static Transform Child(SceneObject parent, string name, Vector3 local)
    {
        var c = new SceneObject(name);
        c.Transform.SetParent(parent.Transform, worldPositionStays: false);
        c.Transform.LocalPosition = local;
        return c.Transform;
    }

    /// <summary>Input off: the test writes the jump, attack and direction flags itself.</summary>
    public PlayerRig HoldInput()
    {
        Player.canInputControl = false;
        return this;
    }

    /// <summary>
    /// The per-frame decisions alone: without its body the player's physics step stops at its start,
    /// so the flags a test writes (ground, water, jump) stay as written.
    /// </summary>
    public PlayerRig DecisionsOnly()
    {
        Player.rigidBody2D = null;
        return this;
    }

    /// <summary>Standing on <paramref name="ground"/> (found by the foot line).</summary>
    public void Stand(Collider ground)
    {
        Player.groundCollider = ground;
        Player.groundCheckCollider = true;
    }

    public Collider Ground(Vector2 at, Vector2 size)
    {
        var o = new SceneObject("Ground") { Layer = 12 };
        o.Transform.Position = new Vector3(at.x, at.y, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public int Sounds(string name) => Log.TextsAt(LogLevel.Info).Count(t => t.StartsWith($"AudioManager: Trying event '{name}'", StringComparison.Ordinal));

    public void Dispose()
    {
        Log.Dispose();
        Host.Shutdown();
    }
}
