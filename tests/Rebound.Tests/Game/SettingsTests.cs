/*
 * Works the settings screen through simulated clicks, keys and pad buttons, and checks the result
 * in GameSettings, InputBindings, the stored preferences and the texts on show. Most tests open
 * the screen with OpenFromPause and then reach a control either by clicking what Item finds or by
 * walking the focus a fixed number of rows, so they depend on the order of the rows. Tests of bad
 * stored values write them in the fixture's setup callback, before the level reads them. Bindings,
 * settings and the system language are static, which is why some tests reset or restore them by
 * hand.
 */
using Rebound.Platform;
using Rebound.Scenes;
using Rebound.State;

namespace Rebound.Tests.Game;

/// <summary>The settings screen, reached from the pause screen and worked with mouse, keyboard and gamepad.</summary>
public class SettingsTests
{
    /// <summary>
    /// Opens the pause panel and then the settings by mouse, checking each stage so that a failure
    /// shows where it got stuck. Two back presses are therefore needed to return to the level.
    /// </summary>
    static SettingsScreen OpenFromPause(LevelFixture f)
    {
        f.ClickOn(f.Hud("PauseButton"));
        Assert.True(f.Level.pausePanel.activeSelf);
        f.ClickOn(f.Hud("PausePanel/Settings"));
        Assert.True(SettingsScreen.IsOpen);
        return SettingsScreen.instance;
    }

    /// <summary>
    /// Looks a control up on the page now showing, so a test must switch to the controls page
    /// before it asks for a key slot. A name that belongs to the other page is not found.
    /// </summary>
    static GameObject Item(string name) => SettingsScreen.instance.transform.Find(
        "Window/" + (SettingsScreen.instance.CurrentPage == SettingsScreen.Page.General ? "PageGeneral" : "PageControls") + "/" + name).gameObject;

    static string SlotText(string name) => Item(name).transform.Find("Control/Label").gameObject.GetComponent<Text>().text;

    /// <summary>
    /// The first case traced: Jump's first slot holds Up and Left's second holds A. Binding A to
    /// Jump puts A in the first and hands Up to the second, so both actions keep as many keys as
    /// before.
    /// </summary>
    [Theory]
    // action slot, new key: the action that had the key takes the slot's old key
    [InlineData(InputAction.Jump, 0, Key.A, InputAction.Left, 1, Key.Up)]
    [InlineData(InputAction.Left, 0, Key.Right, InputAction.Right, 0, Key.Left)]
    [InlineData(InputAction.Back, 2, Key.Space, InputAction.Jump, 2, Key.None)]   // an empty slot takes it; the old one is emptied
    [InlineData(InputAction.Jump, 0, Key.W, InputAction.Jump, 1, Key.Up)]         // within one action the two slots swap
    public void Binding_a_key_used_elsewhere_swaps_it_instead_of_doubling_it(InputAction action, int slot, Key key, InputAction other, int otherSlot, Key otherGets)
    {
        using var f = new LevelFixture();
        OpenFromPause(f);
        f.ClickOn(Item("settings_controls"));
        // Slots count from 0 in the table but from 1 in the control names: Jump with slot 0 is
        // "KeyJump1".
        string slotName = "Key" + action + (slot + 1);
        // The click starts the capture, and the next key pressed is taken as the binding instead
        // of working the screen.
        f.ClickOn(Item(slotName));
        Assert.Equal("Press a key…", SlotText(slotName));
        f.Tap(key);

        Assert.Equal(key, InputBindings.GetKey(action, slot));
        Assert.Equal(otherGets, InputBindings.GetKey(other, otherSlot));
        Assert.Equal(SettingsItem.KeyName(key), SlotText(slotName));
        // The whole table is searched, since a copy left in a third place would escape the two
        // asserts above. One use means the key moved and was not doubled.
        int uses = 0;
        for (int a = 0; a < InputBindings.ActionCount; a++)
            for (int s = 0; s < InputBindings.KeySlots; s++)
                if (InputBindings.GetKey((InputAction)a, s) == key) uses++;
        Assert.Equal(1, uses);
        Assert.True(SettingsScreen.IsOpen, "the bound key (even the back key) does not also close the screen");

        // Stored: a new run reads the same table back.
        InputBindings.Load(null, null);
        // The line above has put the table in memory back to its starting state, so the new keys
        // can come from nowhere but the store.
        GameSettings.LoadBindings();
        Assert.Equal(key, InputBindings.GetKey(action, slot));
        Assert.Equal(otherGets, InputBindings.GetKey(other, otherSlot));
    }

    [Fact]
    public void A_rebound_key_steers_the_ball_and_the_stored_table_survives_a_restart()
    {
        using var f = new LevelFixture();
        OpenFromPause(f);
        f.ClickOn(Item("settings_controls"));
        f.ClickOn(Item("KeyJump1"));
        f.Tap(Key.J);
        var stored = PlayerPrefs.GetString(GameSettings.KeyBindingsKey, "");
        // An action's slots are stored side by side, parted by commas. J was free, so it simply
        // replaces Up and the other two slots stay as they were.
        Assert.Contains("J,W,Space", stored);
        f.Tap(Key.Escape);                         // closes the settings
        Assert.False(SettingsScreen.IsOpen);
        Assert.True(f.Level.pausePanel.activeSelf, "the back key closed only the settings screen");
        f.Tap(Key.Escape);                         // and then the pause screen
        Assert.False(f.Level.pausePanel.activeSelf);

        // The direction is still called Up whichever key drives it; what changed is that the Up
        // key no longer leads to it.
        f.Hold(Key.Up);
        f.Step(2);
        Assert.False(BallControls.IsHeld(BallControls.Direction.Up), "Up no longer jumps");
        f.Release(Key.Up);
        f.Hold(Key.J);
        f.Step(2);
        Assert.True(BallControls.IsHeld(BallControls.Direction.Up));
        f.Release(Key.J);

        InputBindings.Load(null, null);            // what a fresh start holds before it reads the store
        GameSettings.LoadBindings();
        Assert.Equal(Key.J, InputBindings.GetKey(InputAction.Jump, 0));
    }

    /// <summary>
    /// In the first case B belongs to Back and A to Jump, so they trade places. B is thus captured
    /// as a binding, although it normally closes the screen.
    /// </summary>
    [Theory]
    [InlineData(InputAction.Jump, 0, PadButton.B, InputAction.Back, 0, PadButton.A)]
    [InlineData(InputAction.Left, 1, PadButton.X, InputAction.Left, 1, PadButton.X)]   // a free button simply binds
    public void A_pad_button_is_bound_with_the_pad_and_swaps_the_same_way(InputAction action, int slot, PadButton button, InputAction other, int otherSlot, PadButton otherGets)
    {
        using var f = new LevelFixture();
        var screen = OpenFromPause(f);
        f.TapPad(PadButton.RightShoulder);         // next page
        Assert.Equal(SettingsScreen.Page.Controls, screen.CurrentPage);
        // Walk the focus to the slot with the d-pad, as a pad player would.
        f.TapPad(PadButton.DPadDown);
        // Eight presses are more than enough to bring the focus to the first column, where it
        // stops, so the counts below start from a known place.
        for (int i = 0; i < 8; i++) f.TapPad(PadButton.DPadLeft);
        // The enum's value is used as a row count, so the rows on the page must follow the order
        // of InputAction.
        for (int i = 0; i < (int)action; i++) f.TapPad(PadButton.DPadDown);
        // Pad slots stand to the right of the key slots. With three key slots, the second pad slot
        // is 3 + 1 = 4 presses away.
        for (int i = 0; i < InputBindings.KeySlots + slot; i++) f.TapPad(PadButton.DPadRight);
        Assert.Equal("Pad" + action + (slot + 1), screen.Focused.root.name);
        // A on a focused slot starts the capture; the button tapped next is the one that is bound.
        f.TapPad(PadButton.A);
        Assert.True(screen.IsCapturing);
        f.TapPad(button);
        Assert.False(screen.IsCapturing);
        Assert.Equal(button, InputBindings.GetPad(action, slot));
        Assert.Equal(otherGets, InputBindings.GetPad(other, otherSlot));
        Assert.True(SettingsScreen.IsOpen);
    }

    [Fact]
    public void Reset_to_defaults_brings_back_every_key_and_button()
    {
        using var f = new LevelFixture();
        var screen = OpenFromPause(f);
        // These two changes go straight into the table, past the screen, so that there is
        // something to undo for both keys and pad.
        InputBindings.SetKey(InputAction.Left, 0, Key.Q);
        InputBindings.SetPad(InputAction.Jump, 0, PadButton.Y);
        f.Tap(Key.Tab);
        Assert.Equal(SettingsScreen.Page.Controls, screen.CurrentPage);
        for (int i = 0; i < 6; i++) f.Tap(Key.Down);   // the last row: reset
        Assert.Equal("reset_controls", screen.Focused.root.name);
        f.Tap(Key.Enter);
        // Compares each slot of each action with its default, so a reset that missed one would be
        // caught.
        for (int a = 0; a < InputBindings.ActionCount; a++)
        {
            for (int s = 0; s < InputBindings.KeySlots; s++) Assert.Equal(InputBindings.DefaultKey((InputAction)a, s), InputBindings.GetKey((InputAction)a, s));
            for (int s = 0; s < InputBindings.PadSlots; s++) Assert.Equal(InputBindings.DefaultPad((InputAction)a, s), InputBindings.GetPad((InputAction)a, s));
        }
        // The label must follow too: resetting the table is not enough if the slot still shows Q.
        Assert.Equal("Left", SlotText("KeyLeft1"));
    }

    /// <summary>
    /// Bad values are not pulled to the nearest limit: a volume of -1 reads as 100, not 0. An
    /// assist speed of 60 lies between the choices 50 and 70 but is not one of them, so it also
    /// falls back. Touch buttons stored as 2 is a valid choice and shows that good numbers are
    /// still read.
    /// </summary>
    [Theory]
    [InlineData(GameSettings.SoundVolumeKey, 150, "SoundVolume", "100")]
    [InlineData(GameSettings.SoundVolumeKey, -1, "SoundVolume", "100")]
    [InlineData(GameSettings.MusicVolumeKey, 101, "MusicVolume", "100")]
    [InlineData(GameSettings.AssistSpeedKey, 60, "AssistSpeed", "100")]
    [InlineData(GameSettings.AssistSpeedKey, 0, "AssistSpeed", "100")]
    [InlineData(GameSettings.FullscreenKey, 7, "Fullscreen", "False")]
    [InlineData(GameSettings.VSyncKey, 2, "VSync", "True")]
    [InlineData(GameSettings.SpeedrunTimerKey, -3, "SpeedrunTimer", "False")]
    [InlineData(GameSettings.LanguageKey, "Klingon", "Language", "System")]
    [InlineData(GameSettings.TouchButtonsKey, "sometimes", "TouchButtons", "auto")]
    [InlineData(GameSettings.TouchButtonsKey, 5, "TouchButtons", "auto")]
    [InlineData(GameSettings.TouchButtonsKey, 2, "TouchButtons", "hidden")]
    [InlineData(GameSettings.LanguageKey, 3, "Language", "System")]            // another kind of value
    public void A_stored_setting_out_of_range_reads_as_its_default(string key, object stored, string property, string expected)
    {
        using var f = new LevelFixture(() =>
        {
            // The case's own type decides how it is stored, which lets a number be put where a
            // text belongs and the other way round.
            if (stored is int i) PlayerPrefs.SetInt(key, i); else PlayerPrefs.SetString(key, (string)stored);
            PlayerPrefs.Save();
        });
        // The property is found by name and is static, hence the null target. The invariant
        // culture keeps the text the same on any machine.
        var value = typeof(GameSettings).GetProperty(property).GetValue(null);
        Assert.Equal(expected, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
        // Whatever was stored, the game must run at full speed; this matters most for the two bad
        // assist speeds.
        Assert.Equal(1f, Time.assistScale);
    }

    /// <summary>
    /// The table is one string: actions parted by semicolons, in the order Left, Right, Jump, Back,
    /// each with three key names parted by commas. None marks an empty slot.
    /// </summary>
    [Theory]
    [InlineData("Left,A,None;Right,A,None;Up,W,Space;Escape,Backspace,None")]   // one key in two slots
    [InlineData("Left,A;Right,D;Up,W;Escape,Backspace")]                      // two slots where three belong
    [InlineData("Left,A,None;Right,D,None;Up,W,Space")]                       // an action missing
    [InlineData("Left,Banana,None;Right,D,None;Up,W,Space;Escape,Backspace,None")]
    [InlineData("Left,F11,None;Right,D,None;Up,W,Space;Escape,Backspace,None")] // the window's own key
    [InlineData("Left,7,None;Right,D,None;Up,W,Space;Escape,Backspace,None")]   // a number, not a key name
    public void A_stored_key_table_out_of_range_reads_as_the_defaults(string stored)
    {
        using var f = new LevelFixture(() =>
        {
            PlayerPrefs.SetString(GameSettings.KeyBindingsKey, stored);
            PlayerPrefs.Save();
        });
        for (int a = 0; a < InputBindings.ActionCount; a++)
            for (int s = 0; s < InputBindings.KeySlots; s++)
                Assert.Equal(InputBindings.DefaultKey((InputAction)a, s), InputBindings.GetKey((InputAction)a, s));
    }

    /// <summary>
    /// The cases read chosen, system, shown. "System" is the one choice that hands the decision on:
    /// with a Spanish system it shows Spanish, while Arabic on a French system stays Arabic.
    /// </summary>
    [Theory]
    [InlineData("Turkish", "English", "Turkish")]
    [InlineData("System", "Spanish", "Spanish")]
    [InlineData("Arabic", "French", "Arabic")]
    public void A_chosen_language_wins_over_the_systems_from_the_first_frame(string chosen, string system, string shown)
    {
        // The system language is global to the process, so it is put back in the finally block. It
        // is set before the fixture is built because the level settles its language while loading.
        var old = Application.systemLanguage;
        Application.systemLanguage = system;
        try
        {
            using var f = new LevelFixture(() => { PlayerPrefs.SetString(GameSettings.LanguageKey, chosen); PlayerPrefs.Save(); });
            // Checked before any step is taken, so the language must already be settled when the
            // level has loaded.
            Assert.Equal(shown, GameManager.LocalisedLanguage);
            f.ClickOn(f.Hud("PauseButton"));
            Assert.Equal(Translations.Get("resume", shown), f.Hud("PausePanel/Window/Resume/Label").GetComponent<Text>().text);
        }
        finally { Application.systemLanguage = old; }
    }

    [Fact]
    public void Choosing_a_language_on_the_screen_turns_the_texts_at_once_and_is_kept()
    {
        var old = Application.systemLanguage;
        Application.systemLanguage = "English";
        try
        {
            using var f = new LevelFixture();
            var screen = OpenFromPause(f);
            // Down to the language row (tabs, sound, two volumes, display, vsync, language), then right once: English.
            for (int i = 0; i < 6; i++) f.Tap(Key.Down);
            // The row starts on "System", so one press gives English and the next Arabic.
            f.Tap(Key.Right);
            Assert.Equal("English", GameSettings.Language);
            f.Tap(Key.Right);
            Assert.Equal("Arabic", GameSettings.Language);
            Assert.Equal("Arabic", GameManager.LocalisedLanguage);
            Assert.True(SettingsScreen.IsOpen);
            // Both texts were opened before the change: the title of this screen and a label on
            // the pause panel beneath it. The switch has to reach texts that are not opened anew.
            Assert.Equal("الإعدادات", GameObject.Find("SettingsScreen").transform.Find("Window/Title").gameObject.GetComponent<Text>().text);
            Assert.Equal(Translations.Get("resume", "Arabic"), f.Hud("PausePanel/Window/Resume/Label").GetComponent<Text>().text);
        }
        finally { Application.systemLanguage = old; }
    }

    [Fact]
    public void Volumes_and_switches_follow_keyboard_mouse_and_pad_and_are_stored()
    {
        using var f = new LevelFixture();
        var screen = OpenFromPause(f);
        f.Tap(Key.Down);                 // sound on/off
        // The value before is read rather than assumed, so the test asks for a flip and not for a
        // certain state.
        bool soundBefore = SecurePrefs.GetBool(AudioManager.SoundStatusKey, false);
        f.Tap(Key.Enter);
        Assert.NotEqual(soundBefore, SecurePrefs.GetBool(AudioManager.SoundStatusKey, false));
        f.Tap(Key.Down);                 // sound volume
        // Each press takes off 5: from 100 to 95 to 90. The audio source takes the same volume as
        // a fraction, 0.9.
        f.Tap(Key.Left);
        f.Tap(Key.Left);
        Assert.Equal(90, GameSettings.SoundVolume);
        Assert.Equal(0.9f, AudioManager.instance.myAudioSource.volume, 3);
        f.TapPad(PadButton.DPadDown);    // music volume, by the pad
        f.TapPad(PadButton.DPadLeft);
        Assert.Equal(95, GameSettings.MusicVolume);
        // The mouse: a press at the slider's left quarter sets about a quarter.
        var sliders = new List<SettingsItem>();
        // Gathered in row order, so the sound volume is at index 0 and the music volume at 1.
        foreach (var row in screen.Rows) foreach (var item in row) if (item.kind == SettingsItem.Kind.Slider) sliders.Add(item);
        var r = sliders[1].slider.gameObject.GetComponent<RectTransform>().GetScreenRect();
        // A quarter of the way along the slider stands for 25; the range below allows one either
        // side for rounding.
        f.input.pointer = new System.Numerics.Vector2(r.xMin + r.width * 0.25f, r.center.Y);
        f.input.pointerDown = true;
        // The press and the release each need a step of their own, or the game would not see the
        // button go down and up.
        f.Step();
        f.input.pointerDown = false;
        f.Step();
        Assert.InRange(GameSettings.MusicVolume, 24, 26);
        // The fallback of -1 can never equal a volume, so a setting that was not stored fails
        // here.
        Assert.Equal(GameSettings.MusicVolume, PlayerPrefs.GetInt(GameSettings.MusicVolumeKey, -1));
    }

    /// <summary>
    /// Starting from auto, one press to the right gives shown and two give hidden.
    /// </summary>
    [Theory]
    [InlineData(1, "shown", true, true)]
    [InlineData(2, "hidden", false, false)]
    public void The_touch_buttons_choice_shows_or_hides_the_on_screen_buttons(int presses, string choice, bool drawn, bool clickable)
    {
        using var f = new LevelFixture();
        var screen = OpenFromPause(f);
        for (int i = 0; i < 7; i++) f.Tap(Key.Down);       // the touch buttons row
        for (int i = 0; i < presses; i++) f.Tap(Key.Right);
        Assert.Equal(choice, GameSettings.TouchButtons);
        // The first press closes the settings and the second the pause panel, which brings back
        // the level with its buttons.
        f.Tap(Key.Escape);
        f.Tap(Key.Escape);
        var left = f.Hud("LeftButton").GetComponent<Image>();
        // Hidden buttons stay in the scene: they are fully transparent and let clicks through, so
        // both have to be checked.
        Assert.Equal(drawn, left.color.a > 0f);
        Assert.Equal(clickable, left.raycastTarget);
    }

    [Fact]
    public void Game_speed_is_marked_as_assist_and_slows_the_game()
    {
        using var f = new LevelFixture();
        var screen = OpenFromPause(f);
        for (int i = 0; i < 8; i++) f.Tap(Key.Down);       // the game speed row
        // Enter moves the row on just as Right does. The choices go round: 100, 70, 50 and back to
        // 100.
        f.Tap(Key.Enter);
        Assert.Equal(70, GameSettings.AssistSpeed);
        Assert.Equal(0.7f, Time.assistScale);
        Assert.Equal("70 % · Assist", screen.Focused.Text);
        f.Tap(Key.Right);
        Assert.Equal(50, GameSettings.AssistSpeed);
        f.Tap(Key.Right);
        Assert.Equal(100, GameSettings.AssistSpeed);
        Assert.Equal(1f, Time.assistScale);
        Assert.Equal("100 %", screen.Focused.Text);
    }

    [Fact]
    public void The_main_menus_Settings_button_opens_the_screen_and_the_back_key_closes_only_it()
    {
        using var f = new LevelFixture("MainScene");
        var menu = MainMenuManager.instance;
        Assert.True(menu.introPanel.activeSelf);
        f.ClickOn(menu.introPanel.transform.Find("Settings").gameObject);
        Assert.True(SettingsScreen.IsOpen);
        f.Tap(Key.Down);
        f.Tap(Key.Enter);                                    // the sound switch, from the menu
        // Sound starts off in a new data folder, so a single flip must leave it on.
        Assert.True(SecurePrefs.GetBool(AudioManager.SoundStatusKey, false));
        // B is the pad's default back button. The menu listens for back as well and would open its
        // exit panel, so one press must not be handled twice.
        f.TapPad(PadButton.B);
        Assert.False(SettingsScreen.IsOpen);
        Assert.True(menu.introPanel.activeSelf);
        Assert.False(menu.exitPanel.activeSelf, "the back key that closed the settings did not also ask to quit");
    }
}
