using Orbitkin.Engine.Raylib;

namespace Orbitkin.App.Tests;

/// <summary>
/// Whether the window asks for multisampled edges: a software rasteriser draws single-sampled to keep its pace,
/// a graphics card multisamples, and ORBITKIN_MSAA decides it either way.
/// </summary>
public class WindowSamplingTests
{
    [Theory] // the render node is looked at on Linux, where the game is built and tested
    [InlineData(null, null, true, true)]
    [InlineData(null, null, false, false)] // no render node: software GL only
    [InlineData(null, "1", true, false)] // software forced over a card
    [InlineData(null, "0", true, true)]
    [InlineData(null, "", true, true)]
    [InlineData("1", null, false, true)] // asked for on a software rasteriser
    [InlineData(" 0 ", null, true, false)]
    [InlineData("yes", null, false, false)] // not a switch value: the machine decides
    public void Multisampling_follows_the_setting_then_the_machine(string? msaa, string? software, bool renderNode, bool expected)
    {
        string? Environment(string name) => name switch
        {
            "ORBITKIN_MSAA" => msaa,
            "LIBGL_ALWAYS_SOFTWARE" => software,
            _ => null,
        };
        Assert.Equal(expected, RaylibWindow.Multisampled(Environment, () => renderNode));
    }
}
