/*
 * Checks UIManager's settings record at three levels: its exact bytes, its effect when read into a
 * live UI, and its journey through the save folder into later games. Records travel as a list of
 * byte arrays with an index that tells the reader which entry is next. The pinned hex files fix
 * the format, so a change in how SerializeStorage is serialized shows up here before it makes
 * stored settings unreadable. The restart test starts further games on the first game's DataDir,
 * which must exist until they are done.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Services;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Core;
using Orbitkin.Game.Tests.Content;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Tests.Ui;

/// <summary>The settings record of the UI manager against the pinned files, and across a restart.</summary>
public sealed class SettingsRecordTests : IDisposable
{
    private readonly ContentGame _game = ContentGame.Menus();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Joins the lines before decoding, so the hex may be wrapped at any even or odd column; a
    /// character that is not a hex digit makes the decoding throw.
    /// </summary>
    private static byte[] Fixture(string file) =>
        Convert.FromHexString(string.Concat(File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Fixtures", file))));

    private UIManager Ui => _game.Ui;

    private Vector2 Anchored(int slot) => Ui.touchArea[slot].Get<UiRect>()!.AnchoredPosition;

    /// <summary>
    /// Both cases store the same positions and scale, so the two files differ by the language
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("settings-german.hex", LanguageCode.German)]
    [InlineData("settings-no-language.hex", null)]
    public void The_record_is_written_as_the_pinned_file(string file, LanguageCode? language)
    {
        var data = new List<byte[]>();
        SaveManager.SerializeIntoArray(new UIManager.SerializeStorage
        {
            touchAreaAnchorPositions = [new SerializableVector2(0.25f, 0.5f), new SerializableVector2(0.75f, 0.5f)],
            touchAreaScale = 1.5f,
            language = language,
        }, data);
        // Comparing hex text rather than arrays makes a failure show the differing bytes readably.
        Assert.Equal(Convert.ToHexString(Fixture(file)), Convert.ToHexString(data[0]));
    }

    [Fact]
    public void Reading_the_pinned_file_moves_the_stored_buttons_only_and_takes_the_scale_and_language()
    {
        // The record holds positions for slots 0 and 1 only, so slot 4 stands for the buttons it
        // must leave alone.
        var untouched = Anchored(4);
        var data = new List<byte[]> { Fixture("settings-german.hex") };
        int index = 0;
        Ui.Deserialize(data, ref index);
        // One record was consumed, so the index goes from 0 to 1, where the next reader would go
        // on.
        Assert.Equal(1, index);
        Assert.Equal(new Vector2(0.25f, 0.5f), Anchored(0));
        Assert.Equal(new Vector2(0.75f, 0.5f), Anchored(1));
        Assert.Equal(untouched, Anchored(4));
        // Slot 3 has no stored position either, yet it is scaled: the scale applies beyond the
        // stored slots.
        Assert.Equal(1.5f, Ui.touchArea[3].Transform.LocalScale.x);
        Assert.Equal(LanguageCode.German, _game.Localization.Language);

        // Without a language the current one stays; without positions the scale is not read.
        data = new List<byte[]> { Fixture("settings-no-language.hex") };
        index = 0;
        Ui.Deserialize(data, ref index);
        Assert.Equal(LanguageCode.German, _game.Localization.Language);
        data.Clear();
        SaveManager.SerializeIntoArray(new UIManager.SerializeStorage { touchAreaScale = 0.5f }, data);
        index = 0;
        Ui.Deserialize(data, ref index);
        // The record said 0.5 but had no positions, so the 1.5 from the earlier file remains.
        Assert.Equal(1.5f, Ui.touchAreaScale);

        // No record at all (an older save): nothing changes and the index stays.
        index = 1;
        Ui.Deserialize(data, ref index);
        Assert.Equal(1, index);
        Assert.Equal(1.5f, Ui.touchAreaScale);
    }

    [Fact]
    public void The_layout_and_language_come_back_after_a_restart_and_reset_restores_the_authored_layout()
    {
        // Taken before anything moves, as the reference for the reset in both later games.
        var authored = Anchored(2);
        // The live buttons' own rects serve as the proxies here, so the assignment below already
        // moves slot 2 itself.
        var proxies = Ui.touchArea.Select(t => t.Get<UiRect>()!).ToArray();
        var moved = new Vector2(-400f, 300f);
        proxies[2].AnchoredPosition = moved;
        Ui.UpdateTouchAreaControls(proxies, 1.25f);
        _game.Localization.Language = LanguageCode.French;
        SaveManager.Instance!.SaveSettings();

        using (var again = ContentGame.Menus(dataDir: _game.DataDir))
        {
            Assert.Equal(moved, again.Ui.touchArea[2].Get<UiRect>()!.AnchoredPosition);
            Assert.Equal(1.25f, again.Ui.touchArea[0].Transform.LocalScale.x);
            Assert.Equal(LanguageCode.French, again.Localization.Language);

            // No save call follows in this test, so the third game finding the authored layout
            // shows that the reset also reached the saved settings.
            again.Ui.ResetTouchAreaControls();
            Assert.Equal(authored, again.Ui.touchArea[2].Get<UiRect>()!.AnchoredPosition);
            Assert.Equal(1f, again.Ui.touchAreaScale);
        }
        using var third = ContentGame.Menus(dataDir: _game.DataDir);
        Assert.Equal(authored, third.Ui.touchArea[2].Get<UiRect>()!.AnchoredPosition);
        Assert.Equal(1f, third.Ui.touchArea[1].Transform.LocalScale.x);
    }
}
