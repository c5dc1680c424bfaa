/*
 * Plays through the pause menu with keyboard, pad and mouse, and checks selection, visible pages,
 * volumes, quitting, resetting and the HUD around it. Most tests open the menu with OpenMenu, act
 * through the scripted input and then read which object is selected or active. Volumes and the
 * game reset reach beyond the menu, so those tests also look at the audio mixer, the save file and
 * a newly started game. The reset walk is shared through a static method that works on a game
 * passed to it.
 */
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Tests.Content;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Tests.Ui;

/// <summary>The pause menu of the game's own "Preload", driven by scripted keys, pad and mouse.</summary>
public sealed class PauseMenuTests : IDisposable
{
    private readonly ContentGame _game = ContentGame.Menus();

    public void Dispose() => _game.Dispose();

    private UIPause Pause => _game.Ui.pausePanel!.Get<UIPause>()!;

    /// <summary>An arrow key for one move; the stick's repeat wait runs down before the next.</summary>
    private void Move(Key key)
    {
        _game.Tap(key);
        _game.Step(10);
    }

    private void OpenMenu()
    {
        // The 80 steps let the menu finish opening, so that the input which follows is not sent to
        // a half-open menu.
        _game.Tap(Key.Escape);
        _game.Step(80);
    }

    [Fact]
    public void The_keyboard_walks_the_tabs_opens_a_sub_page_and_back_closes_it_first()
    {
        OpenMenu();
        Assert.Equal("Resume", _game.Selected);
        Move(Key.UpArrow);
        Assert.Equal("TabHome", _game.Selected);
        // The arrows only move the selection between tabs; the page changes when Enter is pressed
        // on one.
        Move(Key.RightArrow);
        Assert.Equal("TabSettings", _game.Selected);
        _game.Tap(Key.Enter);
        Assert.True(Pause.panelSettings!.SceneObject.ActiveSelf);
        Assert.False(Pause.panelHome!.SceneObject.ActiveSelf);
        // The tab whose page is not showing is tinted grey.
        Assert.Equal(new Engine.Mathematics.Color(0.66f, 0.66f, 0.66f, 1f), Pause.tabHome!.Color);

        // The settings navigation: down from the tab reaches the music slider, then the buttons.
        foreach (var expected in new[] { "MusicSlider", "SoundSlider", "Controls", "Language" })
        {
            Move(Key.DownArrow);
            Assert.Equal(expected, _game.Selected);
        }
        _game.Tap(Key.Enter);
        Assert.True(Pause.panelLanguage!.SceneObject.ActiveSelf);
        // The page opens with the selection on the language in use, not on a fixed first entry.
        Assert.Equal("English", _game.Selected);

        _game.Tap(Key.Escape);
        Assert.False(Pause.panelLanguage.SceneObject.ActiveSelf);
        Assert.Same(_game.Ui.pausePanel, Assert.Single(_game.Ui.PanelStack));
        // Closing a sub-page hands the selection back to the button that opened it, so keyboard
        // and pad users keep their place.
        Assert.Equal("Language", _game.Selected);
        _game.Tap(Key.Escape);
        Assert.Empty(_game.Ui.PanelStack);
        Assert.Null(_game.Selected);
    }

    [Fact]
    public void Sliders_set_the_volumes_at_once_and_closing_the_menu_keeps_them()
    {
        OpenMenu();
        _game.Click("TabSettings");
        Assert.True(Pause.panelSettings!.SceneObject.ActiveSelf);

        // The stick: down from the tab to the music slider, then left twice lowers it by two tenths.
        _game.Stick(0f, -1f);
        Assert.Equal("MusicSlider", _game.Selected);
        // Each push to the left is worth one tenth, so two bring the music from 1 to 0.8.
        _game.Stick(-1f, 0f);
        _game.Stick(-1f, 0f);
        var volumes = _game.Ui.Get<VolumeSettings>()!;
        Assert.Equal(0.8f, volumes.musicVolume, 3);
        Assert.True(Audio.Mixer.GetFloat(AudioMixer.MusicVolumeParameter, out float db));
        // The mixer works in decibels: 20 times the base-10 logarithm of 0.8 is about -1.94.
        Assert.Equal(20f * MathF.Log10(0.8f), db, 2);

        // The mouse: a click at the left end of the sound slider silences the effects.
        var sound = ContentGame.Get<UiRect>("SoundSlider").WorldRect;
        // Pointing, pressing and releasing each get a step of their own, because the interface
        // sees input only when a step runs.
        _game.Input.MoveMouse(new Engine.Mathematics.Vector2(sound.xMin + 2f, sound.center.y));
        _game.Step();
        _game.Input.SetMouseButton(0, true);
        _game.Step();
        _game.Input.SetMouseButton(0, false);
        _game.Step();
        Assert.Equal(0f, volumes.sfxVolume);
        Assert.True(Audio.Mixer.GetFloat(AudioMixer.SfxVolumeParameter, out db));
        // The logarithm of 0 is minus infinity, so silence has to be a fixed floor, -80 dB.
        Assert.Equal(-80f, db);

        _game.Tap(GamepadButton.East);
        Assert.Empty(_game.Ui.PanelStack);
        // Closing the menu is what writes the file; no button to save was pressed.
        Assert.True(File.Exists(_game.SaveFile("Preload")));

        // A new start from the same data folder reads the volumes back.
        using var again = ContentGame.Menus(dataDir: _game.DataDir);
        var restored = again.Ui.Get<VolumeSettings>()!;
        Assert.Equal(0.8f, restored.musicVolume, 3);
        Assert.Equal(0f, restored.sfxVolume);
    }

    [Fact]
    public void Quit_asks_first_and_No_goes_back_to_the_menu()
    {
        OpenMenu();
        _game.Click("Quit");
        Assert.True(Pause.panelQuit!.SceneObject.ActiveSelf);
        // No is selected beforehand, so a hasty second press of the same button cancels instead of
        // quitting.
        Assert.Equal("No", _game.Selected);
        _game.Tap(GamepadButton.South);
        Assert.False(Pause.panelQuit.SceneObject.ActiveSelf);
        Assert.False(Engine.Platform.App.QuitRequested);
        Assert.Equal("Quit", _game.Selected);
    }

    [Fact]
    public void Reset_game_asks_first_then_starts_afresh_in_the_first_level_without_an_error()
    {
        // Capture starts before the reset so that errors logged while the old game is torn down
        // are caught as well.
        using var log = Engine.Diagnostics.Log.Capture();
        ResetFromTheMenu(_game, log);
    }

    /// <summary>Opens the pause menu with Escape, asks for "Reset game", says Yes, and finds the first level afresh with no error logged.</summary>
    internal static void ResetFromTheMenu(ContentGame game, Engine.Diagnostics.LogCapture log)
    {
        var pause = game.Ui.pausePanel!.Get<UIPause>()!;
        game.Tap(Key.Escape);
        game.Step(80);
        game.Click("TabSettings");
        game.Click("Reset");
        Assert.True(pause.panelReset!.SceneObject.ActiveSelf);
        Assert.Equal("No", game.Selected);
        // Kept to compare with the manager after the reset: if the same one were still in place,
        // the game would only have changed level.
        var before = game.Gm;
        game.Click("Yes");
        // The reset ends in a level load that takes many steps, so the wait has a limit of 600.
        // The 60 steps after it give late errors a chance to appear before the log is read.
        game.WaitForLevel(Orbitkin.Content.ContentRegistry.FirstLevelName, 600);
        game.Step(60);
        Assert.False(before == game.Gm, "the game started afresh");
        Assert.True(log.Count(Engine.Diagnostics.LogLevel.Error) == 0, string.Join("\n", log.Entries.Select(e => e.Text + " " + e.Exception)));
    }

    [Fact]
    public void A_on_Resume_closes_the_menu_without_a_jump_in_the_same_frame()
    {
        OpenMenu();
        var input = Game.Player.InputManager.Instance!;
        // South both presses the selected button and jumps. It is held over the check, so the
        // press that closed the menu is still this step's press when Jump is read.
        _game.Input.SetGamepadButton(0, GamepadButton.South, true);
        _game.Step();
        Assert.Empty(_game.Ui.PanelStack);
        Assert.False(input.GetButtonDown("Jump"));
        _game.Input.SetGamepadButton(0, GamepadButton.South, false);
        _game.Step();
        // With the menu closed nothing is selected, so a further press must not bring a panel
        // back.
        _game.Tap(GamepadButton.South);
        Assert.Empty(_game.Ui.PanelStack);
    }

    [Fact]
    public void The_open_menu_has_no_HUD_panel_over_or_under_it_and_the_panels_come_back_when_it_closes()
    {
        UiRect Hud(string name) => _game.Ui.hud!.Transform.Find(name)!.Get<UiRect>()!;
        var panels = Orbitkin.Game.Tests.Content.Play.PlayUnderHudTests.HudPanels;
        // All panels must be visible beforehand, or their return at the end would prove nothing.
        Assert.All(panels, name => Assert.True(Hud(name).SceneObject.ActiveInHierarchy));
        OpenMenu();
        var menu = _game.Ui.pausePanel!.Get<UiRect>()!.WorldRect;
        foreach (var name in panels)
        {
            var panel = Hud(name);
            // A panel may either hide or stay clear of the menu; only one that is both visible and
            // overlapping fails.
            Assert.False(panel.SceneObject.ActiveInHierarchy && panel.WorldRect.Overlaps(menu), $"the {name} at {panel.WorldRect} overlaps the open menu at {menu}");
        }
        _game.Tap(Key.Escape);
        _game.Step(60);
        Assert.All(panels, name => Assert.True(Hud(name).SceneObject.ActiveInHierarchy, name + " shows again"));
    }

    [Fact]
    public void Left_and_right_walk_between_the_tabs_on_either_page()
    {
        OpenMenu();
        Move(Key.UpArrow);
        Assert.Equal("TabHome", _game.Selected);
        Move(Key.RightArrow);
        Assert.Equal("TabSettings", _game.Selected);
        Move(Key.LeftArrow);
        Assert.Equal("TabHome", _game.Selected);

        // The same walk is repeated after Enter has switched to the settings page, since links
        // between the tabs that hold on the home page could break there. Going down to the slider
        // and up again must also end on the tab of the page showing.
        Move(Key.RightArrow);
        _game.Tap(Key.Enter);
        Assert.True(Pause.panelSettings!.SceneObject.ActiveSelf);
        Move(Key.DownArrow);
        Assert.Equal("MusicSlider", _game.Selected);
        Move(Key.UpArrow);
        Assert.Equal("TabSettings", _game.Selected);
        Move(Key.LeftArrow);
        Assert.Equal("TabHome", _game.Selected);
        Move(Key.RightArrow);
        Assert.Equal("TabSettings", _game.Selected);
    }
}
