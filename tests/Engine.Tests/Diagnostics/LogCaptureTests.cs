/*
 * Checks what Log.Capture collects: entries logged between its creation and its disposal, with
 * their level, text and exception, which stay readable afterwards.
 */
using Orbitkin.Engine.Diagnostics;

namespace Orbitkin.Engine.Tests.Diagnostics;

public class LogCaptureTests
{
    [Fact]
    public void Capture_records_exact_texts_by_level_until_disposed()
    {
        // Declared outside the using block so the entries can be read once the capture is
        // disposed.
        LogCapture capture;
        using (capture = Log.Capture())
        {
            Log.Info("load done");
            Log.Warning("More than one GameManager component found in the scene!");
            Log.Error("could not load game : bad header");
        }
        // Logged at a captured level but after disposal, so the count below stays at 3 and the
        // error texts hold one item.
        Log.Error("after dispose");

        Assert.Equal(3, capture.Entries.Count);
        Assert.True(capture.Has(LogLevel.Info, "load done"));
        Assert.True(capture.Has(LogLevel.Warning, "More than one GameManager component found in the scene!"));
        Assert.Equal(new[] { "could not load game : bad header" }, capture.TextsAt(LogLevel.Error));
    }

    [Fact]
    public void Exception_is_logged_at_error_level_with_its_stack()
    {
        using var capture = Log.Capture();
        try
        {
            throw new InvalidOperationException("boom");
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        // Fails on zero entries and on a second one, so an exception must produce exactly one
        // entry.
        var entry = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Contains("boom", entry.Text);
        Assert.NotNull(entry.Exception);
    }
}
