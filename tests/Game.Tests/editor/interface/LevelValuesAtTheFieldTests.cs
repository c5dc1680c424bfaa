using System.Globalization;
using Orbitkin.Engine.Developer;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Game.Editor;

namespace Orbitkin.Game.Tests.Editor;

/// <summary>
/// The sample level's rock edited in the running editor, under German and the invariant number
/// format: a pose the level file would refuse is refused where it is typed, sent by the console or
/// scrubbed, with the reason under the row and the old value kept; a number field reads the number
/// typed, or none; and the console's handle refuses a part the game places itself.
/// </summary>
public sealed class LevelValuesAtTheFieldTests : EditorHandFixture
{
    public LevelValuesAtTheFieldTests()
        : base("orbitkin-level-values")
    {
    }

    private static SceneObject Rock => ed_Scene.Children().First(o => o.Name == "Rock");

    private static ed_Vector3Inspector Row(string name) =>
        Inspector.componentEditors.SelectMany(e => e.SceneObject.FindAllInChildren<ed_Vector3Inspector>()).First(r => r.GetName() == name);

    private static void Culture(string name) => App.Culture = name.Length == 0 ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(name);

    [Theory]
    [InlineData("de-DE")]
    [InlineData("")]
    public void A_pose_the_level_file_would_refuse_is_refused_at_its_row_with_the_reason_and_the_old_value_kept(string culture)
    {
        Culture(culture);
        Assert.Equal("Selected Rock.", Run("select rock"));
        Frames();
        var t = Rock.Transform;
        var (position, scale) = (t.Position, t.LocalScale);
        string step = Undo.GetCurrentUndo();

        Assert.Equal("Position keeps its value: Position.x = 20000000; a position must lie within 10000000 of the origin.", Run("inspect Position 20000000 1 0"));
        Assert.Equal("Position.x = 20000000; a position must lie within 10000000 of the origin.", Row("Position").refusal!.Text);
        Assert.Equal("Scale keeps its value: Scale.x = 1E-20; a scale, its square and their inverses must be finite numbers.", Run("inspect Scale 1e-20 1 1"));
        Assert.Equal((position, scale), (t.Position, t.LocalScale));
        Assert.Equal(step, Undo.GetCurrentUndo());
        Assert.Equal(ed_NumberText.Format(scale.x), Row("Scale").input_x!.Text);

        // Typed as a designer types it: the field shows the stored value again, the reason stays under the row until a click.
        var scaleRow = Row("Scale");
        TypeInto(scaleRow.input_x!, "0");
        Assert.Equal(scale, t.LocalScale);
        Assert.Equal(ed_NumberText.Format(scale.x), scaleRow.input_x!.Text);
        Assert.True(ed_Notice.Shown(scaleRow.refusal));
        Assert.Equal("Scale.x = 0; a scale must not be 0.", scaleRow.refusal!.Text);
        Click(new Vector2(860f, 690f));
        Assert.False(ed_Notice.Shown(scaleRow.refusal));

        // Scrubbed with the right button from 6 down by 2 at a time: 4 and 2 are taken, 0 is not.
        Assert.Equal("Selected Rock.", Run("select rock"));
        Frames();
        scaleRow = Row("Scale");
        var at = scaleRow.input_x!.UiRect.WorldRect.center;
        MoveTo(at);
        _input.SetMouseButton(1, true);
        Frames();
        for (int i = 1; i <= 3; i++) MoveTo(at + new Vector2(-20f * i, 0f));
        Assert.Equal(2f, t.LocalScale.x);
        Assert.True(ed_Notice.Shown(scaleRow.refusal), "the scrub to 0 is refused");
        _input.SetMouseButton(1, false);
        Frames();

        // Nor does the console's handle take the rock past what a level holds.
        Assert.Equal("The handle is pressed.", Run("drag_begin"));
        Assert.Equal("The handle keeps its place: Position.x = 30000000; a position must lie within 10000000 of the origin.", Run("drag_move 30000000 0"));
        Assert.Equal("The handle is let go.", Run("drag_end"));
        Assert.Equal(position, t.Position);

        // Nothing the file refuses was taken: the level saves.
        Assert.Equal("Saved poses.", Run("level_save poses"));
    }

    [Theory]
    [InlineData("de-DE", "2.5", null)]
    [InlineData("de-DE", "1.00", null)]
    [InlineData("de-DE", "2,5", 2.5f)]
    [InlineData("de-DE", "1.000,5", 1000.5f)]
    [InlineData("", "2.5", 2.5f)]
    [InlineData("", "1,000.5", 1000.5f)]
    [InlineData("", "2,5", null)]
    public void A_number_field_and_the_console_read_the_number_typed_or_none(string culture, string typed, float? expected)
    {
        Culture(culture);
        Assert.Equal("Selected Rock.", Run("select rock"));
        Frames();
        var t = Rock.Transform;
        var before = t.Position;
        var row = Row("Position");
        TypeInto(row.input_x!, typed);
        Assert.Equal(expected ?? before.x, t.Position.x);
        Assert.Equal(ed_NumberText.Format(t.Position.x), row.input_x!.Text);
        Assert.Equal(expected == null, ed_Notice.Shown(row.refusal));
        if (expected == null) Assert.Contains($"'{typed}' is not a number", row.refusal!.Text);

        Click(new Vector2(860f, 690f));
        Assert.Equal("Selected Rock.", Run("select rock"));
        Frames();
        string reply = Run($"inspect Position {typed} 1 0");
        Assert.Equal(expected == null ? $"'{typed}' is not a number for Position." : $"Position: {typed} 1 0.", reply);
        Assert.Equal(expected ?? before.x, t.Position.x);
    }

    /// <summary>Typed field after field in one go: the field whose text is no number goes back, the one typed before it keeps its number.</summary>
    [Fact]
    public void A_refused_field_puts_back_only_its_own_number()
    {
        Culture("de-DE");
        Assert.Equal("Selected Rock.", Run("select rock"));
        Frames();
        var t = Rock.Transform;
        var before = t.Position;
        var row = Row("Position");
        TypeInto(row.input_x!, "3,5");
        TypeInto(row.input_y!, "2.5");
        Assert.Equal(new Vector3(3.5f, before.y, before.z), t.Position);
        Assert.Equal("-6", row.input_y!.Text);
        Assert.Contains("'2.5' is not a number", row.refusal!.Text);
    }

    [Fact]
    public void Under_german_a_point_given_to_place_that_is_no_number_is_named()
    {
        Culture("de-DE");
        Assert.Equal("The point's x, '2.5', is not a number (this number format writes 2,5).", Run("place Star 2.5 1"));
        Assert.Equal("The point's y, '1.5', is not a number (this number format writes 2,5).", Run("place Star 2,5 1.5"));
        Assert.Equal("Placed Star.", Run("place Star 2,5 1"));
        Assert.Equal(new Vector3(2.5f, 1f, 0f), ed_Selection.activeObject!.Transform.Position);
        Assert.Equal("The template browser has no template named 'Nothing 2.5 1'.", Run("place Nothing 2.5 1"));
    }

    /// <summary>
    /// Every part of every template whose pose the game sets itself (a moon on its orbit, a platform on
    /// its path, a lift's cage, a step zone): the console's handle refuses it in one line, as the
    /// pointer finds no handle to press, and records and writes nothing.
    /// </summary>
    [Fact]
    public void The_consoles_drag_refuses_every_part_the_game_places_and_writes_nothing()
    {
        var refused = new List<string>();
        var failures = new List<string>();
        foreach (var entry in BrowserEntries)
        {
            Click(Tool<ed_NewSceneButton>());
            entry.Instantiate();
            var placed = ed_Selection.activeObject!;
            foreach (var part in placed.FindAllInChildren<Transform>().Select(x => x.SceneObject).Where(o => o.ActiveInHierarchy && !ed_PartPose.Offered(o)).ToList())
            {
                ed_Selection.SetSelection(part);
                Frames();
                string file = ed_Scene.SaveLevel();
                string step = Undo.GetCurrentUndo();
                var pose = (part.Transform.LocalPosition, part.Transform.LocalRotation);
                string expected = $"{part.Name} has no handle: the game places it itself, so a move of it would not last.";
                foreach (var line in new[] { "drag_begin", "drag_move 1 0.5", "drag_end" })
                {
                    string reply = Run(line);
                    if (reply != expected) failures.Add($"{entry.asset!.Name}/{part.Name}: {line} answered \"{reply}\"");
                }
                if (step != Undo.GetCurrentUndo()) failures.Add($"{entry.asset!.Name}/{part.Name}: recorded \"{Undo.GetCurrentUndo()}\"");
                if (pose != (part.Transform.LocalPosition, part.Transform.LocalRotation)) failures.Add($"{entry.asset!.Name}/{part.Name}: moved");
                if (file != ed_Scene.SaveLevel()) failures.Add($"{entry.asset!.Name}/{part.Name}: the file changed");
                refused.Add(entry.asset!.Name + "/" + part.Name);
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // The moon, the circling platform, the lift's cage and its step zone are among them.
        foreach (var kind in new[] { "OrbitingMoon/Moon", "CirclingPlatform/Platform", "Lift/Cage", "Lift/StepZone" })
            Assert.True(refused.Contains(kind), kind + " is refused; refused: " + string.Join(", ", refused));
    }
}
