using Orbitkin.Content.Editor;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Editor;

namespace Orbitkin.Game.Tests.Editor;

/// <summary>
/// A designer taps a placed multi-part template of the browser, deselected, on what it shows: the tap
/// selects the template, and a second tap the part under the pointer. A part deleted on its own would
/// come back when the level is opened (and a copy of it alone would be lost), so its delete and
/// duplicate are refused with the reason; the template deletes whole, and undo and redo follow.
/// </summary>
public sealed class TemplateTapAndDeleteTests : EditorHandFixture
{
    public TemplateTapAndDeleteTests()
        : base("orbitkin-template-taps")
    {
    }

    /// <summary>
    /// Every template of the browser whose placed copy has parts, read from the browser of an authoring
    /// start when the tests run (so a template added later is tested too).
    /// </summary>
    public static TheoryData<string> MultiPart()
    {
        var data = new TheoryData<string>();
        foreach (var template in Parted.Value) data.Add(template);
        return data;
    }

    private static readonly Lazy<string[]> Parted = new(() =>
    {
        using var look = new TemplateTapAndDeleteTests();
        return look.PlacedWithParts();
    });

    /// <summary>The entries of the browser whose copy, placed as a click on the entry places it, has parts.</summary>
    private string[] PlacedWithParts()
    {
        var names = new List<string>();
        foreach (var entry in SceneObject.FindByName(EditorWindowsContent.BrowserWindowName)!.FindAllInChildren<ed_TemplateBrowserItemButton>())
        {
            if (entry.asset == null) continue;
            Click(Tool<ed_NewSceneButton>());
            entry.Instantiate();
            var placed = ed_Selection.activeObject;
            if (placed != null && placed.Transform.ChildCount > 0) names.Add(entry.asset.Name);
        }
        return names.ToArray();
    }

    /// <summary>The templates that had parts when the list above was first read from the browser.</summary>
    private static readonly string[] MultiPartWhenWritten =
    {
        "Boulder", "Buddy", "CirclingPlatform", "Crusher", "DamageStrip", "EnemyBat", "EnemyCaterpillar", "EnemyChameleon",
        "EnemyCroc", "EnemyFish", "EnemyFixedCaterpillar", "EnemyFixedChameleon", "EnemyFixedSpider", "EnemyHotDog",
        "EnemyJellyFish", "EnemyPiranhaPlant", "EnemyPropeller", "EnemySlime", "EnemySlug", "EnemySpider", "Lake",
        "LeverDoor", "Lift", "MarbleMaze", "OrbitingMoon", "Planet", "Pond", "RollingLog", "Rope", "Spike", "SpringPad",
        "Star", "TreadWheel", "WeightPlate",
    };

    [Fact]
    public void Every_template_that_had_parts_is_still_found_with_parts_in_the_browser() =>
        Assert.Empty(MultiPartWhenWritten.Except(PlacedWithParts()));

    private static readonly Vector2 Sky = new(860f, 690f);

    private SceneObject Place(string template)
    {
        Click(Tool<ed_NewSceneButton>());
        Click(Entry(template));
        var placed = ed_Selection.activeObject!;
        Assert.Equal(template, placed.Name);
        Assert.True(placed.Transform.ChildCount > 0, $"{template} has parts");
        return placed;
    }

    /// <summary>The object a tap at the screen point meets first.</summary>
    private static SceneObject? Under(Vector2 at) => ed_HandleUtility.ObjectRaycast(Camera.Main!.ScreenRay(at.x, at.y), ed_Scene.Children());

    [Theory]
    [MemberData(nameof(MultiPart), DisableDiscoveryEnumeration = true)]
    public void A_tap_on_what_a_placed_template_shows_selects_the_template_and_a_second_tap_the_part_under_it(string template)
    {
        var placed = Place(template);
        var failures = new List<string>();
        int tapped = 0;
        foreach (var look in placed.FindAllInChildren<Renderer>().Where(r => r.IsActiveAndEnabled && r.SceneObject.Get<MeshHolder>() != null))
        {
            var at = OnScreen(look.Bounds.center);
            var under = Under(at);
            // A ring's or frame's middle shows nothing of it.
            if (under == null || !under.Transform.IsChildOf(placed.Transform)) continue;
            tapped++;
            Click(Sky);
            Assert.Empty(ed_Selection.objects);
            Click(at);
            if (ed_Selection.activeObject != placed || ed_Selection.objects.Count != 1)
                failures.Add($"a tap on {look.SceneObject.Name} selected {string.Join(", ", ed_Selection.objects.Select(o => o.Name))}");
            Click(at);
            if (ed_Selection.activeObject != under)
                failures.Add($"a second tap on {look.SceneObject.Name} selected {ed_Selection.activeObject?.Name ?? "nothing"}, not {under.Name}");
        }
        Assert.True(tapped > 0, $"a tap on what {template} shows meets it");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    [MemberData(nameof(MultiPart), DisableDiscoveryEnumeration = true)]
    public void A_part_of_a_placed_template_is_not_deleted_or_duplicated_alone_and_the_template_deletes_whole_with_undo_and_redo(string template)
    {
        Click(Tool<ed_NewSceneButton>());
        string empty = ed_Scene.SaveLevel();
        var placed = Place(template);
        string untouched = ed_Scene.SaveLevel();
        var part = placed.Transform.GetChild(placed.Transform.ChildCount - 1).SceneObject;
        // The part selected as the console's select does it.
        Undo.RegisterState(new UndoSelection(), "Change Selection");
        ed_Selection.SetSelection(part);
        var delete = Tool<ed_DeleteButton>();
        Assert.True(delete.interactable);
        _log.Clear();

        MoveTo(delete.UiRect.WorldRect.center);
        Click(delete);
        string warning = Assert.Single(_log.TextsAt(LogLevel.Warning));
        Assert.Contains(part.Name, warning);
        Assert.Contains(template, warning);
        Assert.Equal(warning, delete.tooltip_label!.Get<UiText>()!.Text);
        Assert.True(part.ActiveSelf);
        Assert.Same(part, ed_Selection.activeObject);
        Assert.Equal("Change Selection", Undo.GetCurrentUndo());
        Assert.Equal(untouched, ed_Scene.SaveLevel());

        // A copy of the part alone would have no place in the file either.
        int parts = placed.Transform.ChildCount;
        _log.Clear();
        Click(Tool<ed_DuplicateButton>());
        Assert.Contains(part.Name, Assert.Single(_log.TextsAt(LogLevel.Warning)));
        Assert.Equal(parts, placed.Transform.ChildCount);
        Assert.Equal("Change Selection", Undo.GetCurrentUndo());

        // The template with its part selected goes whole.
        ed_Selection.SetSelection(new[] { placed, part });
        Click(delete);
        Assert.Equal("Delete Selection", Undo.GetCurrentUndo());
        Assert.False(placed.ActiveSelf);
        Assert.Equal(empty, ed_Scene.SaveLevel());
        ClickUndo();
        Assert.True(placed.ActiveSelf && part.ActiveSelf);
        Assert.Equal(untouched, ed_Scene.SaveLevel());
        ClickRedo();
        Assert.Equal(empty, ed_Scene.SaveLevel());
        Assert.Empty(_log.TextsAt(LogLevel.Error));
    }
}
