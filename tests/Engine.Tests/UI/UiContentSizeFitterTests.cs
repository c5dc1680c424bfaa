/*
 * Checks that a content size fitter resizes its element to the size its content asks for,
 * separately on each axis. Each test builds one element on the canvas of a `UiFixture`, sets the
 * fit modes, runs a frame so that layout takes place, and reads the resulting world rectangle. The
 * sizes come from explicit layout values in one test and from measured text in the other.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.UI;

namespace Orbitkin.Engine.Tests.UI;

public class UiContentSizeFitterTests
{
    // The element asks for minimum 20 × 30 and preferred 60 × 90; unconstrained axes keep 100.
    [Theory]
    [InlineData(UiFitMode.PreferredSize, UiFitMode.PreferredSize, 60f, 90f)]
    [InlineData(UiFitMode.MinSize, UiFitMode.PreferredSize, 20f, 90f)]
    [InlineData(UiFitMode.Unconstrained, UiFitMode.MinSize, 100f, 30f)]
    public void Each_axis_fits_the_minimum_or_preferred_size(UiFitMode horizontal, UiFitMode vertical, float width, float height)
    {
        var f = new UiFixture();
        var rect = UiRect.Create("box", f.Canvas.UiRect, new Vector2(100f, 100f));
        var element = rect.SceneObject.AddComponent<UiLayoutElement>();
        element.MinWidth = 20f;
        element.PreferredWidth = 60f;
        element.MinHeight = 30f;
        element.PreferredHeight = 90f;
        var fitter = rect.SceneObject.AddComponent<UiContentSizeFitter>();
        fitter.HorizontalFit = horizontal;
        fitter.VerticalFit = vertical;
        // The new size is read only after a frame, since that is when layout is applied.
        f.Frame();
        Assert.Equal(width, rect.WorldRect.width, 3);
        Assert.Equal(height, rect.WorldRect.height, 3);
    }

    [Fact]
    public void A_fitted_label_follows_its_text_and_wrapped_text_gets_the_height_of_its_lines()
    {
        var f = new UiFixture();
        var rect = UiRect.Create("label", f.Canvas.UiRect, new Vector2(100f, 10f));
        var text = rect.SceneObject.AddComponent<UiText>();
        text.FontSize = 20f;
        text.Text = "Volume";
        var fitter = rect.SceneObject.AddComponent<UiContentSizeFitter>();
        fitter.HorizontalFit = UiFitMode.PreferredSize;
        fitter.VerticalFit = UiFitMode.PreferredSize;
        f.Frame();
        // Six letters at font size 20 come to 72, or 12 a letter on average, replacing the initial
        // width of 100.
        Assert.Equal(72f, rect.WorldRect.width, 3);
        Assert.Equal(20f, rect.WorldRect.height, 1);

        // Wrapped at a fixed width, the height is measured after the width is known.
        fitter.HorizontalFit = UiFitMode.Unconstrained;
        // A width of 80 has room for one of the words but not for both, so the text breaks into
        // two lines.
        rect.SizeDelta = new Vector2(80f, 10f);
        text.Wrap = true;
        text.Text = "Music volume";
        f.Frame();
        Assert.Equal(80f, rect.WorldRect.width, 3);
        // Two lines of about 20 give 40; the bound of 39 leaves room for rounding in the measured
        // line height.
        Assert.True(rect.WorldRect.height >= 39f, $"two lines, got {rect.WorldRect.height}");
    }
}
