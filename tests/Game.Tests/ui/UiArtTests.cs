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
        var sprites = typeof(UiArt).GetFields().Where(f => f.FieldType == typeof(Sprite)).Select(f => (Sprite)f.GetValue(art)!).ToList();
        foreach (var id in Enum.GetValues<UITouchAction.TouchActionId>())
        {
            var look = art.For(id);
            sprites.AddRange(new[] { look.Default, look.Pressed, look.Gamepad });
        }
        Assert.True(sprites.Count > 40);
        var palette = Palette.All.Select(c => (Engine.Mathematics.Color32)c).Select(c => (c.r, c.g, c.b)).ToHashSet();
        foreach (var sprite in sprites)
        {
            var texture = (Texture2D)sprite.Texture;
            var off = texture.GetPixels32().Where(p => p.a > 0 && !palette.Contains((p.r, p.g, p.b))).Take(1).ToList();
            Assert.True(off.Count == 0, $"{sprite.Name}: {(off.Count > 0 ? off[0].ToString() : "")}");
        }
    }
}
