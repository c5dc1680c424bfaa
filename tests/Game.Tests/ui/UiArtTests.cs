/*
 * Checks the pixels of the interface art, first as UiArt builds it and then as a running game
 * shows it. The first test gathers sprites by reflection and by touch action and looks up their
 * visible texels in the palette. The second compares the pictures on show before and after a game
 * reset. TouchIcons returns textures without reading them while Pictures reads pixels, so the
 * check for unpainted icons has to come first.
 */
using Orbitkin.Content.Art;
using Orbitkin.Content.Ui;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Tests.Ui;

public sealed class UiArtTests
{
    [Fact]
    public void Every_texel_of_the_interface_art_that_shows_is_a_palette_colour()
    {
        EngineHost.Create();
        var art = new UiArt();
        // Reflection finds the public fields of type Sprite, so a new one is covered without a
        // change here; sprites reached another way have to be added, as the touch looks are below.
        var sprites = typeof(UiArt).GetFields().Where(f => f.FieldType == typeof(Sprite)).Select(f => (Sprite)f.GetValue(art)!).ToList();
        foreach (var id in Enum.GetValues<UITouchAction.TouchActionId>())
        {
            var look = art.For(id);
            sprites.AddRange(new[] { look.Default, look.Pressed, look.Gamepad });
        }
        Assert.True(sprites.Count > 40);
        // Alpha is dropped and the colours are compared as exact 8-bit red, green and blue, so a
        // half-transparent texel must match too.
        var palette = Palette.All.Select(c => (Engine.Mathematics.Color32)c).Select(c => (c.r, c.g, c.b)).ToHashSet();
        foreach (var sprite in sprites)
        {
            var texture = (Texture2D)sprite.Texture;
            // Texels with alpha 0 are skipped, as their colour can't be seen; one stray texel is
            // enough for the message.
            var off = texture.GetPixels32().Where(p => p.a > 0 && !palette.Contains((p.r, p.g, p.b))).Take(1).ToList();
            Assert.True(off.Count == 0, $"{sprite.Name}: {(off.Count > 0 ? off[0].ToString() : "")}");
        }
    }

    [Fact]
    public void A_game_reset_shows_the_same_interface_pictures_and_the_touch_icons_wait_until_shown()
    {
        using var game = new Content.ContentGame();
        // Headless without touch no touch icon has been drawn or read: none is painted yet.
        var touch = TouchIcons();
        // Assert.All passes on an empty list, so this makes sure there is something to check.
        Assert.NotEmpty(touch);
        Assert.All(touch, t => Assert.True(t.IsUnpainted, t.Name));

        var before = Pictures();
        Assert.True(before.Count > 5);
        game.Gm.ResetGame();
        game.WaitForLevel(Orbitkin.Content.ContentRegistry.FirstLevelName, 600);
        var after = Pictures();
        // The touch buttons show whichever action the moment offers; the rest of the interface is the same.
        var shown = before.Keys.Intersect(after.Keys).ToList();
        // Two names may disappear: with 10 pictures before the reset, at least 8 must remain.
        Assert.True(shown.Count >= before.Count - 2, string.Join(", ", before.Keys.Except(after.Keys)));
        foreach (var name in shown) Assert.True(before[name].SequenceEqual(after[name]), name);
    }

    /// <summary>The pixels of every picture the interface's images show, by sprite name.</summary>
    private static Dictionary<string, Engine.Mathematics.Color32[]> Pictures() => AllObjects()
        .Select(o => o.Get<Engine.UI.UiImage>()).Where(i => i != null && i.Sprite != null && i.Sprite.Texture is Texture2D)
        .GroupBy(i => i!.Sprite!.Name).ToDictionary(g => g.Key, g => ((Texture2D)g.First()!.Sprite!.Texture).GetPixels32());

    private static List<Texture2D> TouchIcons() => AllObjects()
        .Select(o => o.Get<UITouchArea>()).Where(a => a != null)
        .SelectMany(a => a!.touchActions).SelectMany(a => new[] { a.defaultSprite, a.pressedSprite })
        .Where(s => s != null && s.Texture is Texture2D).Select(s => (Texture2D)s!.Texture).ToList();

    private static IEnumerable<Engine.Objects.SceneObject> AllObjects() =>
        Engine.SceneManagement.Scenes.LoadedScenes.Append(Engine.SceneManagement.Scenes.Persistent).SelectMany(Content.ContentGame.ObjectsOf);
}
