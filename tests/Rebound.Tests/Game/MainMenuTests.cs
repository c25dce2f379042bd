/*
 * Drives the main menu with simulated clicks and keys and checks the panels, level pages, stored
 * counters, cloud transfers and opened addresses that result. Each test builds its own
 * LevelFixture, sends input through Click or f.Tap, which also let frames pass, and then reads the
 * state of MainMenuManager. CurrentPage is -1 while no level page is open and 0 to 2 otherwise.
 * The services provider, the system language and the promotion list are static and outlive a
 * fixture, so the tests that replace them put them back in a finally block.
 */
using System.Numerics;
using Rebound.Platform;
using Rebound.Scenes;
using Rebound.State;
using Rebound.Tests.Services;

namespace Rebound.Tests.Game;

/// <summary>The main menu, reached as a player reaches it: clicks through the event system, keys through the input layer.</summary>
public class MainMenuTests
{
    /// <summary>
    /// Looked up at each use instead of being kept in a local, so that after ReopenMenu it gives
    /// the menu of the newly loaded scene.
    /// </summary>
    static MainMenuManager Menu => MainMenuManager.instance;

    /// <summary>The mouse moved to the control's centre on screen, pressed for a frame and let go.</summary>
    static void Click(LevelFixture f, GameObject control)
    {
        // A click on a hidden control would land on whatever else lies at that point, so this
        // fails first and names the control.
        Assert.True(control.activeInHierarchy, control.name + " is on screen");
        f.input.pointer = control.GetComponent<RectTransform>().GetScreenRect().center;
        // Press and release each get a frame of their own; without the step between them the
        // pointer would never be seen down. A click that loads a scene needs further steps from
        // the caller.
        f.input.pointerDown = true;
        f.Step();
        f.input.pointerDown = false;
        f.Step();
    }

    /// <summary>
    /// The path may go down several levels, as in "Window/Yes". Find gives null for a path that
    /// does not exist, so a wrong path fails here with a null reference.
    /// </summary>
    static GameObject Child(GameObject panel, string path) => panel.transform.Find(path).gameObject;

    static void ReopenMenu(LevelFixture f)
    {
        SceneManager.LoadScene(MainScene.Name);
        f.Step(2);
    }

    // ---------------------------------------------------------------- the page on the way back

    [Theory]
    [InlineData(11, 0)]
    [InlineData(12, 1)]
    [InlineData(22, 1)]
    [InlineData(23, 2)]
    public void Coming_back_from_a_level_opens_the_page_that_holds_it_and_back_brings_the_front_panel(int level, int page)
    {
        // The rows lie on both sides of each page boundary: 11 is the last level of page 0, 12 and
        // 22 are the first and last of page 1, and 23 is the first of page 2.
        using var f = new LevelFixture("Level" + level, 0, TestMap.Room("Level" + level));
        f.Tap(Key.Escape);                                    // the pause panel
        var menuButton = f.Hud("PausePanel").GetComponentsInChildren<ButtonHandler>().Single(b => b.name == "Menu").gameObject;
        Click(f, menuButton);
        f.Step(2);
        Assert.Equal(MainScene.Name, f.SceneName);
        // The flag is static, so if it stayed true it would carry over to the next opening of the
        // menu.
        Assert.False(MainMenuManager.backFromGame);
        Assert.Equal(page, Menu.CurrentPage);
        Assert.False(Menu.introPanel.activeSelf);
        f.Tap(Key.Escape);
        Assert.Equal(-1, Menu.CurrentPage);
        Assert.True(Menu.introPanel.activeSelf);
    }

    [Fact]
    public void A_plain_start_opens_on_the_front_panel_at_thirty_frames_a_second()
    {
        using var f = new LevelFixture(MainScene.Name);
        Assert.True(Menu.introPanel.activeSelf);
        Assert.Equal(-1, Menu.CurrentPage);
        Assert.Equal(MainMenuManager.MenuFrameRate, Application.targetFrameRate);
    }

    // ---------------------------------------------------------------- the back key

    public enum Start { Intro, Exit, Page1, Page2, Page3, AlsoPlay, Permission }

    /// <summary>
    /// Each row gives the place to start from, then what one press of Escape must leave: whether
    /// the front panel shows, whether the quit panel shows, and the current page.
    /// </summary>
    [Theory]
    [InlineData(Start.Intro, true, true, -1)]          // the quit confirmation opens over the front panel
    [InlineData(Start.Exit, true, false, -1)]          // and closes again
    [InlineData(Start.Page1, true, false, -1)]
    [InlineData(Start.Page2, true, false, -1)]
    [InlineData(Start.Page3, true, false, -1)]         // page 3 goes back like pages 1 and 2
    [InlineData(Start.AlsoPlay, true, false, -1)]
    [InlineData(Start.Permission, true, false, -1)]    // ignored while the permission popup shows
    public void The_back_key_follows_the_menus_table(Start start, bool introAfter, bool exitAfter, int pageAfter)
    {
        using var f = new LevelFixture(MainScene.Name);
        var intro = Menu.introPanel;
        // Intro needs no case because the fixture opens there. The level pages are reached by
        // clicks, so page 3 takes Play and two presses of NextPage, while the permission popup is
        // simply switched on.
        switch (start)
        {
            case Start.Exit: Click(f, Child(intro, "Quit")); Assert.True(Menu.exitPanel.activeSelf); break;
            case Start.Page1: Click(f, Child(intro, "Play")); break;
            case Start.Page2: Click(f, Child(intro, "Play")); Click(f, Child(Menu.levelSelectPanelPage1, "NextPage")); break;
            case Start.Page3:
                Click(f, Child(intro, "Play"));
                Click(f, Child(Menu.levelSelectPanelPage1, "NextPage"));
                Click(f, Child(Menu.levelSelectPanelPage2, "NextPage"));
                break;
            case Start.AlsoPlay: Click(f, Child(intro, "MoreGames")); Assert.True(Menu.alsoPlayPanel.activeSelf); break;
            case Start.Permission: Menu.permissionPopup.SetActive(true); break;
        }
        // The three page members stand next to each other in the enum, so the subtraction gives
        // the page index: Page3 - Page1 is 2. A member inserted between them would break this.
        if (start is Start.Page1 or Start.Page2 or Start.Page3) Assert.Equal(start - Start.Page1, Menu.CurrentPage);
        f.Tap(Key.Escape);
        Assert.Equal(introAfter, Menu.introPanel.activeSelf);
        Assert.Equal(exitAfter, Menu.exitPanel.activeSelf);
        Assert.Equal(pageAfter, Menu.CurrentPage);
        Assert.False(Menu.alsoPlayPanel.activeSelf);
        // The values of this row would also fit a popup that had closed, so only the popup still
        // being up proves that the key was ignored.
        if (start == Start.Permission) Assert.True(Menu.permissionPopup.activeSelf);
    }

    [Fact]
    public void The_pads_B_is_the_back_key_and_Yes_on_the_quit_confirmation_quits()
    {
        using var f = new LevelFixture(MainScene.Name);
        // The button is down for one frame and up for the next, which makes a single press; from
        // the front panel that opens the quit confirmation.
        f.input.pads.Add(PadButton.B);
        f.Step();
        f.input.pads.Remove(PadButton.B);
        f.Step();
        Assert.True(Menu.exitPanel.activeSelf);
        Click(f, Child(Menu.exitPanel, "Window/No"));
        Assert.False(Menu.exitPanel.activeSelf);
        // Checked after No as well as after Yes, so that a quit requested by merely opening or
        // closing the window would be caught.
        Assert.False(f.engine.QuitRequested);
        Click(f, Child(Menu.introPanel, "Quit"));
        Click(f, Child(Menu.exitPanel, "Window/Yes"));
        Assert.True(f.engine.QuitRequested);
    }

    // ---------------------------------------------------------------- level pages

    [Fact]
    public void The_arrows_exist_only_where_there_is_a_page_to_go_to_and_a_locked_level_shows_its_number()
    {
        using var f = new LevelFixture(MainScene.Name);
        Click(f, Child(Menu.introPanel, "Play"));
        var page1 = Menu.levelSelectPanelPage1;
        // Find returns inactive children too, as the hidden slots in the promotion test show, so
        // null means that the arrow does not exist at all.
        Assert.Null(page1.transform.Find("PrevPage"));
        Assert.Null(Menu.levelSelectPanelPage3.transform.Find("NextPage"));
        var two = LevelFixture.FindAll<LevelUnlock>().Single(b => b.levelNum == 2);
        // Child 4 is the part shown on a locked level. It carries its own number text, which is
        // why the number is looked up beneath it and not on the button.
        var lockPart = two.transform.GetChild(4);
        Assert.True(lockPart.gameObject.activeSelf);
        Assert.Equal("2", lockPart.Find("Number").gameObject.GetComponent<Text>().text);
        // The page's dots: the current page's one is the large one.
        var dots = page1.transform.Find("PageIndicator");
        Assert.Equal(3, dots.childCount);
        Assert.True(dots.GetChild(0).gameObject.GetComponent<RectTransform>().sizeDelta.X > dots.GetChild(1).gameObject.GetComponent<RectTransform>().sizeDelta.X);
        Click(f, Child(page1, "NextPage"));
        Assert.Equal(1, Menu.CurrentPage);
        Click(f, Child(Menu.levelSelectPanelPage2, "PrevPage"));
        Assert.Equal(0, Menu.CurrentPage);
        Click(f, Child(page1, "Back"));
        Assert.True(Menu.introPanel.activeSelf);
    }

    [Fact]
    public void In_Arabic_the_pages_run_right_to_left_with_the_next_arrow_on_the_left()
    {
        var old = Application.systemLanguage;
        // Set before the fixture opens the menu, because the positions measured below depend on
        // the language the menu was opened in.
        Application.systemLanguage = "Arabic";
        try
        {
            using var f = new LevelFixture(MainScene.Name);
            Click(f, Child(Menu.introPanel, "Play"));
            float X(GameObject o) => o.GetComponent<RectTransform>().GetScreenRect().center.X;
            // Levels 1 to 6 form the first row of page 1, so sorted by number their centres must
            // run steadily to the left. Levels of the next row would break that order.
            var buttons = LevelFixture.FindAll<LevelUnlock>().Where(b => b.levelNum <= 6).OrderBy(b => b.levelNum).Select(b => X(b.gameObject)).ToList();
            for (int i = 1; i < buttons.Count; i++) Assert.True(buttons[i] < buttons[i - 1], "level " + (i + 1) + " is left of level " + i);
            var page1 = Menu.levelSelectPanelPage1;
            Assert.True(X(Child(page1, "NextPage")) < Screen.width / 2f);
            Assert.True(X(Child(page1, "Back")) > Screen.width / 2f);
            Assert.True(X(Child(Menu.introPanel, "Leaderboard")) > X(Child(Menu.introPanel, "Settings")));
            // Keys follow what the player sees: Left goes on to level 2.
            f.Tap(Key.Left);
            // Play was clicked with the mouse, so the first key only brings the focus to Level1;
            // the second one moves it.
            Assert.Equal("Level1", FocusNavigator.focused.name);
            f.Tap(Key.Left);
            Assert.Equal("Level2", FocusNavigator.focused.name);
        }
        finally { Application.systemLanguage = old; }
    }

    [Fact]
    public void Keys_alone_reach_a_level_page_walk_its_grid_and_turn_the_page()
    {
        using var f = new LevelFixture(MainScene.Name);
        f.Tap(Key.Down);                                  // the first key shows the ring on Play
        Assert.Equal("Play", FocusNavigator.focused.name);
        Assert.True(FocusNavigator.ringShown);
        f.Tap(Key.Enter);
        Assert.Equal(0, Menu.CurrentPage);
        // Opened with a key, the page has its first level focused at once, with no extra key press
        // as after a mouse click.
        Assert.Equal("Level1", FocusNavigator.focused.name);
        // Five moves from Level1 end on Level6, the last button of the first row. Down from there
        // gives Level11, the last of the shorter second row.
        for (int i = 0; i < 5; i++) f.Tap(Key.Right);
        Assert.Equal("Level6", FocusNavigator.focused.name);
        f.Tap(Key.Down);
        Assert.Equal("Level11", FocusNavigator.focused.name);
        f.Tap(Key.Up);                                    // the short row sits between two buttons above
        Assert.Equal("Level5", FocusNavigator.focused.name);
        // From Level5 the first Right reaches Level6 and the second leaves the grid for the arrow.
        f.Tap(Key.Right);
        f.Tap(Key.Right);
        Assert.Equal("NextPage", FocusNavigator.focused.name);
        f.Tap(Key.Enter);
        Assert.Equal(1, Menu.CurrentPage);
        f.Tap(Key.Enter);                                 // a locked level loads nothing
        f.Step(2);
        Assert.Equal(MainScene.Name, f.SceneName);
    }

    // ---------------------------------------------------------------- the intro promotion counter

    [Fact]
    public void The_intro_promo_counter_counts_three_openings_then_stops()
    {
        using var f = new LevelFixture(MainScene.Name);
        // The fixture's own opening of the menu already counts, so the list starts at 1. Three
        // more openings add 2, 3 and, since the counter stops there, 3 again.
        var seen = new List<int> { MainMenuManager.IntroPromoCount };
        for (int i = 0; i < 3; i++) { ReopenMenu(f); seen.Add(MainMenuManager.IntroPromoCount); }
        Assert.Equal(new[] { 1, 2, 3, 3 }, seen);
    }

    [Fact]
    public void After_a_click_on_the_promo_the_counter_never_moves_and_the_promoted_game_opens()
    {
        using var f = new LevelFixture(MainScene.Name);
        var device = (RecordingDevice)Device.services;
        Click(f, Child(Menu.introPanel, "IntroPromoPanel"));
        Assert.Equal(1, MainMenuManager.IntroPromoClicked);
        Assert.Equal(BuildSettings.PromotedGameStorePageUrl, device.openedUrls[^1]);
        // Without the click, these two openings would take the counter from 1 to 3; it must stay
        // at the 1 from the first opening.
        ReopenMenu(f);
        ReopenMenu(f);
        Assert.Equal(1, MainMenuManager.IntroPromoCount);
    }

    // ---------------------------------------------------------------- cloud save and restore

    [Theory]
    [InlineData("CloudSave", true)]
    [InlineData("CloudRestore", false)]
    public void The_cloud_waiting_panel_shows_at_least_a_fifth_of_a_second_even_for_a_quick_transfer(string tile, bool writing)
    {
        var old = GameServices.provider;
        var provider = new ScriptedProvider { signedIn = true };
        try
        {
            using var f = new LevelFixture(MainScene.Name);
            GameServices.provider = provider;
            // The waiting panel opens only with a network and a signed-in player, so both are
            // arranged before the click; the next test shows what happens when either is lacking.
            Device.internetOverride = true;
            Click(f, Child(Menu.introPanel, tile));
            float shownAt = Time.unscaledTime;
            Assert.True(Menu.cloudPanel.activeSelf);
            Assert.Equal(writing ? MainMenuManager.SavingText : MainMenuManager.RestoringText, Menu.cloudPanelText.text);
            f.Tap(Key.Escape);                            // the back key waits while the panel is up
            Assert.False(Menu.exitPanel.activeSelf);
            // The transfer answers at once.
            if (writing) { Assert.Single(provider.writes); provider.writes[0].done(true); }
            else { Assert.Single(provider.reads); provider.reads[0].done(null); }
            f.Step();
            // The transfer is already over while the panel is still up: the panel closes by its
            // own timing, not at the moment the answer arrives.
            Assert.False(writing ? GameServicesManager.isWritingGame : GameServicesManager.isReadingGame);
            Assert.True(Menu.cloudPanel.activeSelf, "still up before a fifth of a second");
            f.StepUntil(() => !Menu.cloudPanel.activeSelf, 50, "the waiting panel to close");
            // The panel closes on a frame and not at an exact moment, so the upper margin is wider
            // than the lower, which only forgives rounding.
            Assert.InRange(Time.unscaledTime - shownAt, MainMenuManager.CloudPollSeconds - 0.001f, MainMenuManager.CloudPollSeconds + 0.05f);
        }
        finally { GameServices.provider = old; }
    }

    [Fact]
    public void Without_a_signed_in_player_a_cloud_press_only_signs_in_and_without_a_network_it_does_nothing()
    {
        var old = GameServices.provider;
        // The sign-in is turned down, so the press has no player to go on to a transfer with.
        var provider = new ScriptedProvider { acceptSignIn = false };
        try
        {
            using var f = new LevelFixture(MainScene.Name);
            GameServices.provider = provider;
            Device.internetOverride = false;
            Click(f, Child(Menu.introPanel, "CloudSave"));
            // The network comes before the sign-in: without one, the player is not even asked to
            // sign in.
            Assert.Equal(0, provider.signInRequests);
            Assert.False(Menu.cloudPanel.activeSelf);
            Device.internetOverride = true;
            Click(f, Child(Menu.introPanel, "CloudSave"));
            Assert.Equal(1, provider.signInRequests);
            Assert.False(Menu.cloudPanel.activeSelf);
            Assert.False(GameServicesManager.isWritingGame);
        }
        finally { GameServices.provider = old; }
    }

    // ---------------------------------------------------------------- also play and bad input

    [Fact]
    public void A_promotion_whose_picture_is_missing_leaves_its_slot_hidden_with_one_log_line()
    {
        // One promotion has its picture and the other names a picture file that does not exist, so
        // a single opening of the panel shows both outcomes.
        HouseAds.promotionsOverride = new[]
        {
            new HousePromotion("Sky Hop", "", "promo/skyhop.png", "https://example.test/skyhop"),
            new HousePromotion("Gone", "", "promo/not_there.png", "https://example.test/gone"),
        };
        try
        {
            using var f = new LevelFixture(MainScene.Name);
            Click(f, Child(Menu.introPanel, "MoreGames"));
            var window = Child(Menu.alsoPlayPanel, "Window");
            Assert.True(Child(window, "Slot1").activeSelf);
            // Slot 2 is hidden because its picture is missing, slots 3 and 4 because the list has
            // only two entries.
            for (int i = 2; i <= 4; i++) Assert.False(Child(window, "Slot" + i).activeSelf);
            Assert.Single(f.LogSnapshot(), l => l.Contains("not_there.png"));
            Click(f, Child(window, "Slot1"));
            Assert.Equal("https://example.test/skyhop", ((RecordingDevice)Device.services).openedUrls[^1]);
        }
        finally { HouseAds.promotionsOverride = null; }
    }

    [Theory]
    [InlineData("IntroPromoCount", -4)]
    [InlineData("IntroPromoCount", 99)]
    [InlineData("IntroPromoCount", "three")]
    [InlineData("IntroPromoClicked", 7)]
    [InlineData("AppraterCounter", -1)]
    [InlineData("AppraterCounter", int.MaxValue)]
    [InlineData("AppraterCounter", 2.5f)]
    [InlineData("AppRated", "yes")]
    [InlineData("bestBallThrowScore", -10)]
    [InlineData("bestBallThrowScore", int.MaxValue)]
    [InlineData("bestBallThrowScore", "lots")]
    public void A_stored_count_that_is_negative_huge_or_not_a_number_reads_as_zero_and_is_written_back_sane(string key, object stored)
    {
        using var f = new LevelFixture(MainScene.Name);
        // The value is stored after the menu has opened, so the property read below is what meets
        // it. The type of the value picks the setter, since a wrong type is itself one of the
        // cases: "three" is stored as a string and 2.5f as a float.
        switch (stored)
        {
            case int i: PlayerPrefs.SetInt(key, i); break;
            case float x: PlayerPrefs.SetFloat(key, x); break;
            case string s: PlayerPrefs.SetString(key, s); break;
        }
        // Reading the property matters twice: it returns the repaired value, and it also replaces
        // the stored one, which the last assertion relies on.
        int read = key switch
        {
            "IntroPromoCount" => MainMenuManager.IntroPromoCount,
            "IntroPromoClicked" => MainMenuManager.IntroPromoClicked,
            "AppraterCounter" => AppraterManager.AppraterCounter,
            "AppRated" => AppraterManager.AppRated,
            _ => GameManager.bestBallThrowScore,
        };
        Assert.Equal(0, read);
        // The default of -1 differs from the expected 0, so a key that was merely deleted and not
        // rewritten would fail here.
        Assert.Equal(0, PlayerPrefs.GetInt(key, -1));
    }

    [Fact]
    public void A_broken_stored_promo_count_starts_the_counting_afresh_when_the_menu_opens()
    {
        using var f = new LevelFixture(MainScene.Name);
        // The text reads as 0 and the opening then counts itself, so the result is 0 + 1 = 1.
        PlayerPrefs.SetString(MainMenuManager.IntroPromoCountKey, "many");
        ReopenMenu(f);
        Assert.Equal(1, MainMenuManager.IntroPromoCount);
    }

    [Fact]
    public void Every_text_of_the_menu_and_the_rating_popup_comes_from_the_translation_table()
    {
        using var f = new LevelFixture(MainScene.Name);
        // Collects the English column of the table as a set, leaving out rows that have no English
        // entry.
        var english = new HashSet<string>(Translations.Table.Values.Select(row => row.TryGetValue("English", out var e) ? e : null).Where(e => e != null));
        var texts = LevelFixture.FindAll<LocaliseText>();
        // Without this check the loop below would pass on a menu in which no texts were found.
        Assert.NotEmpty(texts);
        foreach (var t in texts) Assert.True(english.Contains(t.englishText), $"'{t.englishText}' on {t.name} is not a translated text");
    }

    [Fact]
    public void The_sound_tile_switches_the_stored_sound_and_its_picture_follows()
    {
        using var f = new LevelFixture(MainScene.Name);
        var tile = Child(Menu.introPanel, "Sound");
        var icon = tile.transform.Find("Icon").gameObject.GetComponent<Image>();
        // The starting state is read, not assumed, and both clicks are judged against it. If sound
        // was on, the first click must store off and show the off picture, and the second must
        // bring both back.
        bool before = SecurePrefs.GetBool(AudioManager.SoundStatusKey, false);
        Click(f, tile);
        Assert.Equal(!before, SecurePrefs.GetBool(AudioManager.SoundStatusKey, false));
        Assert.Same(Sprites.Get(before ? "ui/btn_sound_off.png" : "ui/btn_sound_on.png"), icon.sprite);
        Click(f, tile);
        Assert.Equal(before, SecurePrefs.GetBool(AudioManager.SoundStatusKey, false));
        Assert.Same(Sprites.Get(before ? "ui/btn_sound_on.png" : "ui/btn_sound_off.png"), icon.sprite);
    }

    [Theory]
    [InlineData("Share", ButtonHandler.ShareScheme)]
    [InlineData("RateBtn", null)]
    public void The_share_and_rate_tiles_open_their_addresses(string tile, string startsWith)
    {
        using var f = new LevelFixture(MainScene.Name);
        var device = (RecordingDevice)Device.services;
        Click(f, Child(Menu.introPanel, tile));
        // A null in the row selects the game's short link as the expected start. Only the start is
        // compared, so whatever follows it in the address is not tested.
        Assert.StartsWith(startsWith ?? BuildSettings.GameShortLink, device.openedUrls[^1]);
    }

    [Fact]
    public void Arcade_loads_the_arcade_scene()
    {
        using var f = new LevelFixture(MainScene.Name);
        Click(f, Child(Menu.introPanel, "Arcade"));
        // Further frames let the requested scene load before its name is read.
        f.Step(2);
        Assert.Equal(MainMenuManager.ChallengeSceneName, f.SceneName);
    }
}
