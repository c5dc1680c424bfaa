/*
 * Keeps a table of level objects in step with the levels, then plays one game per row to see that
 * object work. The first test loads the levels in turn and compares what it finds with the table.
 * The second loads a row's level, finds the object by name and kind, and hands it to the helper
 * for that kind. A helper places the player, presses keys and waits for the result with a frame
 * limit. Helpers that check a switch's wiring call Opened before working the switch, because it
 * records where the doors stand at that moment.
 */
using Orbitkin.Content.Scenes;
using Orbitkin.Content.Workshop;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Player;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Tests.Content.Levels;

/// <summary>
/// Every level-object kind the world systems and the Inside levels place, worked from where a player
/// meets it, with the player's own keys where the player works it: each does its job where it stands.
/// </summary>
public sealed class PlacedObjectsTests
{
    /// <summary>Each placed object: its level, its kind and the name of the object carrying it.</summary>
    public static TheoryData<string, string, string> Placed => new()
    {
        { WorldSystemScenes.Reef, nameof(Boulder), "Boulder" },
        { WorldSystemScenes.Reef, nameof(SpringSwitch), "SpringPadSwitch" },
        { WorldSystemScenes.Reef, nameof(DamageZone), "DamageStrip" },
        { WorldSystemScenes.Caverns, nameof(Spike), "Spike" },
        { WorldSystemScenes.Caverns, nameof(CrushBlock), "Block" },
        { WorldSystemScenes.Caverns, nameof(RopeSwitch), "RopeSwitchSwitch" },
        { WorldSystemScenes.Forge, nameof(TriggerSwitch), "DoorLever" },
        { WorldSystemScenes.Forge, nameof(TreadWheel), "TreadWheel" },
        { WorldSystemScenes.Forge, nameof(WeightSwitch), "WeightPlateSwitch" },
        { WorldSystemScenes.Spires, nameof(GravitySwitch), "GravityLever" },
        { WorldSystemScenes.Spires, nameof(MarbleMaze), "MarbleMaze" },
        { InsideWorkshopScene.SceneName, nameof(Boulder), "Boulder" },
        { InsideWorkshopScene.SceneName, nameof(SpringSwitch), "SpringPadSwitch" },
        { InsideWorkshopScene.SceneName, nameof(DamageZone), "DamageStrip" },
        { InsideWorkshopScene.SceneName, nameof(Spike), "Spike" },
        { InsideWorkshopScene.SceneName, nameof(CrushBlock), "Block" },
        { InsideWorkshopScene.SceneName, nameof(RopeSwitch), "RopeSwitchSwitch" },
        { InsideWorkshopScene.SceneName, nameof(TriggerSwitch), "DoorLever" },
        { InsideWorkshopScene.SceneName, nameof(TriggerSwitch), "GateLever" },
        { InsideWorkshopScene.SceneName, nameof(TriggerSwitch), "MazeLever" },
        { InsideWorkshopScene.SceneName, nameof(TreadWheel), "TreadWheel" },
        { InsideWorkshopScene.SceneName, nameof(WeightSwitch), "WeightPlateSwitch" },
        { InsideWorkshopScene.SceneName, nameof(GravitySwitch), "GravityLeverLeft" },
        { InsideWorkshopScene.SceneName, nameof(GravitySwitch), "GravityLeverRight" },
        { InsideWorkshopScene.SceneName, nameof(MarbleMaze), "MarbleMaze" },
    };

    /// <summary>
    /// Matched against the exact runtime type name, so a subclass of one of these would not count.
    /// A kind added here needs its rows in Placed and a case in the theory's switch, whose default
    /// throws.
    /// </summary>
    private static readonly string[] Kinds =
    {
        nameof(TriggerSwitch), nameof(GravitySwitch), nameof(Spike), nameof(DamageZone), nameof(CrushBlock), nameof(Boulder),
        nameof(SpringSwitch), nameof(WeightSwitch), nameof(RopeSwitch), nameof(MarbleMaze), nameof(TreadWheel),
    };

    [Fact]
    public void The_table_holds_every_object_of_these_kinds_the_five_systems_and_the_inside_levels_place()
    {
        // Levels without a row in the table are loaded too, so the comparison also proves that
        // they hold none of these kinds.
        var levels = new[] { Orbitkin.Content.ContentRegistry.FirstLevelName, WorldSystemScenes.Reef, WorldSystemScenes.Caverns, WorldSystemScenes.Forge, WorldSystemScenes.Spires }
            .Concat(InsideEntrances.All.Select(e => e.Inside)).Append(Orbitkin.Content.ContentRegistry.SecondLevelName);
        var placed = new List<string>();
        foreach (var level in levels)
        {
            // A fresh game for each level, disposed before the next starts, since the loaded
            // scenes are looked up through the static Scenes.
            using var game = new ContentGame(level);
            foreach (var o in ContentGame.ObjectsOf(Scenes.LoadedScenes.Single(s => s.Name == level)))
                foreach (var c in o.GetAll<Component>().Where(c => Kinds.Contains(c.GetType().Name)))
                    placed.Add($"{level} {c.GetType().Name} {o.Name}");
        }
        var table = Placed.Select(row => $"{row[0]} {row[1]} {row[2]}");
        // Sorting makes the order of rows irrelevant while duplicates still count: two boulders of
        // one name in one level give two equal strings and would need two rows.
        Assert.Equal(placed.OrderBy(x => x, StringComparer.Ordinal), table.OrderBy(x => x, StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Placed))]
    public void A_placed_object_does_its_job_where_it_stands(string level, string kind, string name)
    {
        using var game = new ContentGame(level, animation: true);
        // Name and kind together must pick exactly one object, or Single throws. The name tells
        // apart the three trigger switches of the Inside workshop, and the kind rules out another
        // object that happens to share the name.
        var o = ContentGame.ObjectsOf(Scenes.LoadedScenes.Single(s => s.Name == level)).Single(x => x.Name == name && x.GetAll<Component>().Any(c => c.GetType().Name == kind));
        // Past the start's grace: a hit counts from here on.
        game.Step(120);
        // The lookup above already matched the component's type name, so the Get calls below find
        // their component. Spike and DamageZone share one check, with the player 0.8 along the
        // object's own up, which also suits one mounted at an angle.
        switch (kind)
        {
            case nameof(TriggerSwitch): Lever(game, o.Get<TriggerSwitch>()!); break;
            case nameof(GravitySwitch): GravityLever(game, o.Get<GravitySwitch>()!); break;
            case nameof(Spike): Hurts(game, o.Transform.Position + o.Transform.Up * 0.8f, 200); break;
            case nameof(DamageZone): Hurts(game, o.Transform.Position + o.Transform.Up * 0.8f, 200); break;
            case nameof(CrushBlock): Crusher(game, o.Get<CrushBlock>()!); break;
            case nameof(Boulder): Rolls(game, o.Get<Boulder>()!); break;
            case nameof(SpringSwitch): Launches(game, o.Get<SpringSwitch>()!); break;
            case nameof(WeightSwitch): Plate(game, o.Get<WeightSwitch>()!); break;
            case nameof(RopeSwitch): RopePull(game, o.Get<RopeSwitch>()!); break;
            case nameof(MarbleMaze): Turns(game, o.Get<MarbleMaze>()!); break;
            case nameof(TreadWheel): Treads(game, o.Get<TreadWheel>()!); break;
            default: throw new ArgumentException(kind);
        }
    }

    private static PlayerControl Player(ContentGame game) => game.Gm.player!;

    /// <summary>Stands the player where <paramref name="at"/> is, at rest.</summary>
    private static void Stand(ContentGame game, Vector3 at) => game.Put((Vector2)at);

    /// <summary>The checks that an on-switch's wiring took effect: gates it hides are hidden, doors it drives have moved.</summary>
    private static Action Opened(SceneEvent on)
    {
        // Must run before the switch is worked. The checks gathered here hold the doors' starting
        // positions, and the returned action compares against them later; called afterwards, it
        // would take a moved door's place as its start.
        var checks = new List<Action>();
        foreach (var call in on.PersistentCalls)
        {
            // A call that shows an object instead of hiding it is passed over, as are targets of
            // other types.
            if (call.Target is SceneObject gate && call.MethodName == "SetActive" && !call.BoolArgument)
                checks.Add(() => Assert.False(gate.ActiveSelf, $"{gate.Name} is still there"));
            else if (call.Target is AnimateKeyTransform door)
            {
                // Declared inside the loop, so each door's check keeps its own start. A door that
                // travels exactly 1 unit still fails, because the distance must be greater.
                var from = door.Transform.Position;
                checks.Add(() => Assert.True(Vector3.Distance(from, door.Transform.Position) > 1f, $"{door.Name} did not move"));
            }
        }
        // Wiring with no gate to hide and no door to drive would otherwise pass without checking
        // anything.
        Assert.NotEmpty(checks);
        return () => checks.ForEach(c => c());
    }

    /// <summary>At the lever, its action offered on the context button, "Use" works it.</summary>
    private static void Use(ContentGame game, Transform lever, Func<bool> requested)
    {
        // Offset along the lever's own up, so a lever on a wall or a slope is approached from its
        // own side.
        Stand(game, lever.Position + lever.Up * 0.75f);
        // E is pressed once both conditions hold: the lever has registered its request and the
        // context button shows Interact. The button alone could be offering something else.
        game.Host.RunUntil(() => requested() && Interaction.ContextButton()!.TouchActionId == UITouchAction.TouchActionId.Interact, 60, ContentGame.Frame, "the lever offers its action");
        game.Input.Press(Key.E);
        // One frame with the key down and one with it up, so that the game sees both the press and
        // the release.
        game.Step();
        game.Input.Release(Key.E);
        game.Step();
    }

    private static void Lever(ContentGame game, TriggerSwitch lever)
    {
        var opened = Opened(lever.toggleOn);
        Use(game, lever.Transform, () => lever.requestInteract != null);
        Assert.True(lever.switchValue);
        // Gives driven doors 90 frames to travel before their distance is measured.
        game.Step(90);
        opened();
    }

    private static void GravityLever(ContentGame game, GravitySwitch lever)
    {
        // A lever may carry no gravity settings of its own and pass its effect to a linked switch.
        // The chain is followed to the first switch that has some; that one's gravity is checked
        // below, while switchValue is checked on the lever actually worked.
        var target = lever;
        while (target.gravitySwitchParams.Length == 0 && target.linkedSwitch != null) target = target.linkedSwitch;
        Use(game, lever.Transform, () => lever.requestInteract != null);
        Assert.True(lever.switchValue);
        Assert.All(target.gravitySwitchParams, p => Assert.Equal(p.gravity, p.localGravity!.gravity));
    }

    private static void Hurts(ContentGame game, Vector3 at, int frames)
    {
        var health = Player(game).Get<PlayerHealth>()!;
        // Read before the player is moved, so damage on the very first frame of contact counts.
        int before = health.health;
        Stand(game, at);
        game.Host.RunUntil(() => health.health < before, frames, ContentGame.Frame, "the player is hurt");
    }

    private static void Crusher(ContentGame game, CrushBlock block)
    {
        var slam = block.Get<AnimateKeyTransform>()!;
        var root = block.Transform.Parent!;
        // Waits for the start of the slam's cycle, so the player is not set down under a block
        // already on its way.
        game.Host.RunUntil(() => slam.animateTime < 0.2f, 400, ContentGame.Frame, "the block is up");
        var health = Player(game).Get<PlayerHealth>()!;
        int before = health.health;
        // Measured from the parent, because the animation moves the block itself. 3.6 - 0.75 puts
        // the player 2.85 below the root, 0.75 being the standing height that Treads also uses
        // above the ground.
        Stand(game, root.Position - root.Up * (3.6f - 0.75f));
        // A smaller hit from something else is not enough: the loss has to reach the block's full
        // damage.
        game.Host.RunUntil(() => health.health <= before - block.damage, 300, ContentGame.Frame, "the slam hurts the player under it");
    }

    private static void Rolls(ContentGame game, Boulder boulder)
    {
        var circle = boulder.Get<CircleCollider>()!;
        // The starting values cannot pass by themselves: least begins at the full radius and back
        // at zero, so both have to be earned during the 420 frames.
        float full = boulder.boulderRadius, least = full, back = 0f;
        bool off = false;
        for (int f = 0; f < 420; f++)
        {
            game.Step();
            // While the collider is disabled its radius is ignored. Growth is recorded only after
            // that, so the full size seen before the boulder shrank cannot pass for its return.
            if (!circle.Enabled) off = true;
            else
            {
                least = MathF.Min(least, circle.Radius);
                if (off) back = MathF.Max(back, circle.Radius);
            }
        }
        // Its centre rolls out of the play plane and back: the circle it cuts there shrinks to nothing and grows again.
        Assert.True(least < 0.8f * full && off && back > 0.95f * full, $"least {least} of {full}, off {off}, back to {back}");
    }

    private static void Launches(ContentGame game, SpringSwitch pad)
    {
        var plate = pad.sliderJoint2D!.Transform;
        var up = (Vector2)plate.Up;
        Stand(game, plate.Position + plate.Up * 0.9f);
        // Height is the position projected on the plate's up, so a tilted pad is judged along its
        // own launch direction. With a start of 3 and a peak of 5.5 the rise is 2.5, which passes
        // the limit of 2.
        float start = Vector2.Dot((Vector2)Player(game).Transform.Position, up), most = start;
        bool on = false;
        for (int f = 0; f < 120; f++)
        {
            game.Step();
            // Latched, since the pad may let go again once the player has left it.
            on |= pad.switchValue;
            most = MathF.Max(most, Vector2.Dot((Vector2)Player(game).Transform.Position, up));
        }
        Assert.True(on && most - start > 2f, $"pressed {on}, rose {most - start}");
    }

    private static void Plate(ContentGame game, WeightSwitch plate)
    {
        var opened = Opened(plate.toggleOn);
        // The crate may hang under the plate's grandparent or its parent, so both are searched,
        // the outer one first.
        var crate = plate.Transform.Parent!.Parent!.Find("PlateCrate") ?? plate.Transform.Parent.Find("PlateCrate")!;
        var right = (Vector2)plate.sliderJoint2D!.Transform.Right;
        // From the crate's far side from the plate, walking it on.
        Stand(game, crate.Position - (Vector3)(right * 1.6f) + plate.sliderJoint2D.Transform.Up * 0.3f);
        // Lets the player settle on the ground before walking.
        game.Step(20);
        game.Input.Press(Key.D);
        game.Host.RunUntil(() => plate.switchValue, 400, ContentGame.Frame, "the crate presses the plate");
        // Walks on for a while after the first press, then lets go of the key and waits. The
        // switch must still be on at the end, so a crate that merely brushes the plate does not
        // pass.
        game.Step(90);
        game.Input.Release(Key.D);
        game.Step(60);
        Assert.True(plate.switchValue, "the plate let go");
        opened();
    }

    private static void RopePull(ContentGame game, RopeSwitch sw)
    {
        var opened = Opened(sw.toggleOn);
        var rope = sw.ropeSystem!;
        var end = SceneObject.FindByName("RopeEnd")!.Transform;
        var player = Player(game);
        Stand(game, end.Position - end.Up * 1.2f);
        // Swinging starts only after the player has hold of the rope; before that, the keys would
        // walk or steer the player away from it.
        game.Host.RunUntil(() => player.state == PlayerControl.State.Hang, 120, ContentGame.Frame, "the player hangs on the rope");
        int frame = 0;
        game.Host.RunUntil(() =>
        {
            // Changes direction every 40 calls to pump the swing: calls 0 to 39 hold A, 40 to 79
            // hold D, and so on. Both keys are set each time, so they are not held together.
            bool left = frame++ / 40 % 2 == 0;
            game.Input.SetKey(Key.A, left).SetKey(Key.D, !left);
            return sw.switchValue;
        }, 600, ContentGame.Frame, "the rope presses the switch");
        // Either key may be down when the switch trips, so both are released.
        game.Input.Release(Key.A).Release(Key.D);
        opened();
    }

    private static void Turns(ContentGame game, MarbleMaze maze)
    {
        // A maze whose ball waits behind a peg rolls once the peg's lever is worked.
        if (maze.mazeRoot!.Find("MazeStop") != null) WorkshopTests.WorkMazeLever(game);
        // Face 1 is the other side, and the long limit leaves the ball time to roll through the
        // maze.
        game.Host.RunUntil(() => maze.mazeFace == 1, 1500, ContentGame.Frame, "the maze turns to its other face");
    }

    private static void Treads(ContentGame game, TreadWheel wheel)
    {
        var rim = wheel.Get<Collider>()!;
        var player = Player(game);
        // Taken from the parent because the wheel's own up turns with it. Right is up turned a
        // quarter clockwise: (0, 1) gives (1, 0).
        var up = (Vector2)wheel.Transform.Parent!.Up;
        var right = new Vector2(up.y, -up.x);
        var hub = (Vector2)wheel.Transform.Position;
        // Along the ground under the hub, from the left: a hanging wheel is reached with a jump from under it.
        var ground = Physics2D.Raycast(hub - right * 3f, -up, 20f, 1 << Layers.Ground);
        Stand(game, (Vector3)(ground.Point + up * 0.75f));
        game.Step(20);
        game.Input.Press(Key.D);
        bool jumped = false;
        float turned = 0f;
        var last = wheel.Transform.Rotation;
        // The condition also steers the player, so its body has to run once per frame.
        game.Host.RunUntil(() =>
        {
            // Jumps once, from 0.3 short of the hub onwards, unless the player already stands on
            // the rim. The next call releases Space.
            if (!jumped && Vector2.Dot((Vector2)player.Transform.Position - hub, right) > -0.3f && player.groundCollider != rim)
            {
                game.Input.Press(Key.Space);
                jumped = true;
            }
            else game.Input.Release(Key.Space);
            // Adds up the turn of each frame, as the angle from the start alone would shrink again
            // if the wheel rocked back. Sixty frames of half a degree reach the 30.
            turned += Quaternion.Angle(last, wheel.Transform.Rotation);
            last = wheel.Transform.Rotation;
            return turned >= 30f;
        }, 300, ContentGame.Frame, "running on it turns the wheel 30 degrees");
        game.Input.Release(Key.D);
    }
}
