using Orbitkin.Content.Editor;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Developer;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Editor;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Tests.Editor;

/// <summary>
/// The template browser of the authoring start: every entry places a copy, selected and in view,
/// that saves, opens and saves again to the same text while the level's physics runs, with nothing
/// logged; and the world systems' level objects are all there to place.
/// </summary>
public sealed class PlaceableTemplatesTests : EditorHandFixture
{
    public PlaceableTemplatesTests()
        : base("orbitkin-placeables")
    {
    }

    [Fact]
    public void Every_template_of_the_browser_placed_alone_saves_opens_and_saves_again_to_the_same_text()
    {
        var failures = new List<string>();
        var entries = BrowserEntries;
        Assert.True(entries.Count >= 39, $"{entries.Count} entries");
        foreach (var entry in entries)
        {
            string name = entry.asset!.Name;
            Click(Tool<ed_NewSceneButton>());
            _log.Clear();
            entry.Instantiate();
            var placed = ed_Selection.activeObject;
            if (placed == null || ed_Scene.Children().FirstOrDefault() != placed)
            {
                failures.Add($"{name}: the placed copy is not selected");
                continue;
            }
            var screen = new Rect(0f, 0f, 1280f, 720f);
            foreach (var renderer in placed.FindAllInChildren<Renderer>().Where(r => r.IsActiveAndEnabled))
            {
                var b = renderer.Bounds;
                var low = Camera.Main!.WorldToScreen(b.min);
                var high = Camera.Main!.WorldToScreen(b.max);
                if (!screen.Contains(new Vector2(low.x, low.y)) || !screen.Contains(new Vector2(high.x, high.y)))
                    failures.Add($"{name}: {renderer.SceneObject.Name} lies out of view ({low} to {high})");
            }
            // Time passes as it does while a designer works on: the physics of the level runs.
            Frames(25);
            string saved = ed_Scene.SaveLevel();
            if (!ed_Scene.LoadLevel(saved)) failures.Add($"{name}: the saved level does not open");
            Frames(25);
            string again = ed_Scene.SaveLevel();
            if (again != saved) failures.Add($"{name}: saved again differs:\n{saved}\n---\n{again}");
            foreach (var line in _log.TextsAt(LogLevel.Error).Concat(_log.TextsAt(LogLevel.Warning))) failures.Add($"{name}: logged \"{line}\"");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>The world systems' kinds, by the template that places each and what it is made of.</summary>
    public static TheoryData<string, Type[]> Kinds => new()
    {
        { "Star", new[] { typeof(StarPickup) } },
        { "LeverDoor", new[] { typeof(TriggerSwitch), typeof(AnimateKeyTransform) } },
        { "Spike", new[] { typeof(Spike) } },
        { "DamageStrip", new[] { typeof(DamageZone) } },
        { "Crusher", new[] { typeof(CrushBlock) } },
        { "Boulder", new[] { typeof(Boulder) } },
        { "SpringPad", new[] { typeof(SpringSwitch) } },
        { "WeightPlate", new[] { typeof(WeightSwitch), typeof(TriggerEvent) } },
        { "Rope", new[] { typeof(RopeSystem), typeof(RopeSwitch) } },
        { "TreadWheel", new[] { typeof(TreadWheel) } },
        { "MarbleMaze", new[] { typeof(MarbleMaze) } },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_the_game_places_has_a_template_holding_all_its_parts(string template, Type[] parts)
    {
        var entry = BrowserEntries.SingleOrDefault(e => e.asset!.Name == template);
        Assert.NotNull(entry);
        foreach (var part in parts)
            Assert.True(entry!.asset!.FindAllInChildren<Component>().Any(part.IsInstanceOfType), $"{template} has a {part.Name}");
        Assert.Equal("placeable-" + string.Concat(template.Select((c, i) => i > 0 && char.IsUpper(c) ? "-" + char.ToLowerInvariant(c) : char.ToLowerInvariant(c).ToString())), entry!.templateId);
        Assert.Same(Resources.Load<SceneObject>("Placeable/" + template), entry.asset);
    }

    /// <summary>
    /// The rope comes as the workshop hangs it, with the rope switch it presses and the gate the
    /// switch opens: placed, moved with the handle, saved and opened, its switch still reads its own
    /// rope and opens its own gate, and once the level plays the rope pulled left opens the gate.
    /// </summary>
    [Fact]
    public void The_rope_comes_with_its_switch_and_gate_and_pulled_left_in_play_opens_the_gate_after_saving_and_opening()
    {
        Click(Tool<ed_NewSceneButton>());
        Assert.Equal("Placed Rope.", DevConsole.Evaluate("place Rope 2 3"));
        DevConsole.Evaluate("drag_begin");
        DevConsole.Evaluate("drag_move 1.5 -0.5");
        DevConsole.Evaluate("drag_end");
        Assert.Equal(new Vector3(3.5f, 2.5f, 0f), ed_Selection.activeObject!.Transform.Position);
        string saved = ed_Scene.SaveLevel();
        Assert.True(ed_Scene.LoadLevel(saved));
        Frames(3);
        Assert.Equal(saved, ed_Scene.SaveLevel());

        var placed = Assert.Single(ed_Scene.Children(), o => o.Name == "Rope");
        var rope = placed.FindInChildren<RopeSystem>()!;
        var ropeSwitch = placed.FindInChildren<RopeSwitch>()!;
        var gate = placed.Transform.Find("RopeGate")!.SceneObject;
        Assert.Same(rope, ropeSwitch.ropeSystem);
        Assert.True(gate.ActiveSelf);

        var game = Orbitkin.Game.Core.GameManager.Instance!;
        game.PauseGame(false);
        try
        {
            // Swung left and back about its anchor as a player hanging on it swings it: its line
            // sweeps across the switch's cap (some 17° from straight down) and presses it in.
            var anchor = (Vector2)rope.ropeAttachAnchor!.Transform.Position;
            float length = Vector2.Distance(anchor, (Vector2)rope.Transform.Position);
            var body = rope.Get<Orbitkin.Engine.Physics.Body2D>()!;
            body.BodyType = Orbitkin.Engine.Physics.BodyType.Kinematic;
            for (int frame = 0; frame < 400 && gate.ActiveSelf; frame++)
            {
                float angle = 24f * MathF.Abs(MathF.Sin(MathF.PI * frame / 40f)) * Mathf.Deg2Rad;
                var end = anchor + new Vector2(-MathF.Sin(angle), -MathF.Cos(angle)) * length;
                body.Position = end;
                rope.Transform.Position = new Vector3(end.x, end.y, rope.Transform.Position.z);
                Frames();
            }
            Assert.True(ropeSwitch.switchValue, "the rope pressed its switch");
            Assert.False(gate.ActiveSelf, "the switch opened its gate");
        }
        finally
        {
            game.PauseGame(true);
        }
    }
}
