/*
 * Checks that LaunchOptions.TryParse keeps the text after --exec unsplit, semicolons included, and
 * leaves Exec null without it.
 */
using Orbitkin.Engine.Hosting;

namespace Orbitkin.Engine.Tests.Hosting;

public class ExecOptionTests
{
    [Theory]
    [InlineData(new[] { "--exec", "load 2; jetpack_time -1" }, "load 2; jetpack_time -1")]
    [InlineData(new[] { "--headless", "--exec", "help", "--frames", "3" }, "help")]
    [InlineData(new[] { "--mouse" }, null)]
    public void Exec_takes_the_console_lines_as_one_argument(string[] args, string? expected)
    {
        Assert.True(LaunchOptions.TryParse(args, out var options, out _));
        Assert.Equal(expected, options.Exec);
    }

    /// <summary>
    /// In the second case another option follows, which is not taken as the console lines, so
    /// parsing fails as with nothing after it.
    /// </summary>
    [Theory]
    [InlineData("--exec")]
    [InlineData("--exec", "--headless")]
    public void Exec_without_lines_is_refused(params string[] args)
    {
        Assert.False(LaunchOptions.TryParse(args, out _, out string error));
        Assert.Contains("--exec", error);
    }
}
