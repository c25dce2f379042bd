/*
 * Measures the level's screens as they are laid out and drawn: which one lies on top, what the
 * pointer meets, whether parts fit their panel, and how the order flips for Arabic. Tests open a
 * screen through the level manager, a click or a preview scene, then compare screen rectangles
 * with Inside and Overlap, or draw order with DrawIndex and Under. The advert tests go through
 * AdsLevel, where the lives must be lost and the offer accepted before the advert shows. Screen y
 * grows upwards here, so yMax is a top edge.
 */
using System.Numerics;
using Rebound.Platform;
using Rebound.State;
using Rebound.Tests.Ads;

namespace Rebound.Tests.Game;

/// <summary>How the level's screens look and stack: layers, the won and campaign screens, the lose line, the pause panel, Arabic.</summary>
public class LevelScreensTests
{
    static Rect RectOf(GameObject o) => o.GetComponent<RectTransform>().GetScreenRect();
    /// <summary>
    /// The margin shrinks the outer rectangle on all four sides, and half a unit of slack per edge
    /// absorbs rounding. With margin 16, an outer span of 0 to 100 accepts an inner one from 15.5
    /// to 84.5.
    /// </summary>
    static bool Inside(Rect outer, Rect inner, float margin = 0f) =>
        inner.xMin >= outer.xMin + margin - 0.5f && inner.xMax <= outer.xMax - margin + 0.5f &&
        inner.yMin >= outer.yMin + margin - 0.5f && inner.yMax <= outer.yMax - margin + 0.5f;
    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>
    /// A higher index is drawn later and so lies on top. An object that is not in the list gives
    /// -1, below everything drawn.
    /// </summary>
    static int DrawIndex(List<Graphic> drawn, GameObject o) => drawn.FindIndex(g => g.gameObject == o);

    /// <summary>
    /// Climbs the parents starting at o itself, so root counts as under itself. A null o, as when
    /// the pointer meets nothing, gives false.
    /// </summary>
    static bool Under(GameObject o, GameObject root)
    {
        for (var t = o?.transform; t != null; t = t.parent) if (t.gameObject == root) return true;
        return false;
    }

    // ---------------------------------------------------------------- layers

    [Theory]
    [InlineData("PausePanel")]
    [InlineData("PreEndScreen")]
    [InlineData("LevelOverPanel")]
    [InlineData("LoseScreen")]
    public void Screens_that_stop_play_lie_above_the_welcome_banner_the_fade_and_the_buttons(string screen)
    {
        using var f = new LevelFixture();                // the shipped first level greets the player
        var welcome = f.Hud("Welcome");
        var fade = f.Hud("FadeOut");
        // Both must be active before the screen opens, or lying above them would prove nothing.
        Assert.True(welcome.activeInHierarchy && fade.activeInHierarchy);
        f.Hud(screen).SetActive(true);

        var drawn = new List<Graphic>();
        EventSystem.CollectGraphics(drawn);
        int panel = DrawIndex(drawn, f.Hud(screen));
        Assert.True(panel > DrawIndex(drawn, welcome), "over the banner");
        Assert.True(panel > DrawIndex(drawn, fade), "over the fade");
        Assert.True(panel > DrawIndex(drawn, f.Hud("UpButton")), "over the movement buttons");
        // The pointer meets the screen, not the banner or a button under it.
        Assert.True(Under(EventSystem.RaycastTopmost(RectOf(welcome).center), f.Hud(screen)));
        // The same check at the pause button's place: a click there must not reach the button
        // while the screen is open.
        Assert.True(Under(EventSystem.RaycastTopmost(f.ScreenCentre("PauseButton")), f.Hud(screen)));
    }

    [Fact]
    public void The_welcome_banner_comes_up_with_the_level_under_its_fade()
    {
        using var f = new LevelFixture();
        var drawn = new List<Graphic>();
        EventSystem.CollectGraphics(drawn);
        // The fade is drawn after the banner, so the banner appears together with the level as the
        // fade clears.
        Assert.True(DrawIndex(drawn, f.Hud("FadeOut")) > DrawIndex(drawn, f.Hud("Welcome")));
    }

    [Fact]
    public void An_advert_covers_every_screen()
    {
        using var t = new AdsLevel();
        t.LoadFirstVideo();
        t.LoseAllLives();
        // The place of Yes is noted while the offer is up; later the pointer is tested at that
        // same spot to show that the advert, not the offer, receives it.
        var yes = t.run.ScreenCentre("PreEndScreen/Window/Yes");
        t.PressYes();
        Assert.True(t.Player.IsShowing);
        var drawn = new List<Graphic>();
        EventSystem.CollectGraphics(drawn);
        Assert.True(DrawIndex(drawn, t.Player.Root.transform.Find("Cover").gameObject) > DrawIndex(drawn, t.Offer));
        Assert.True(Under(EventSystem.RaycastTopmost(yes), t.Player.Root));
    }

    // ---------------------------------------------------------------- won and campaign complete

    [Fact]
    public void The_won_screen_holds_its_title_stars_score_and_buttons_on_one_panel()
    {
        using var f = new LevelFixture("Level5", 0, TestMap.Room("Level5"));
        // Five digits make the score text wide, which tests its fit on the panel harder than a
        // small score would.
        f.Level.levelScore = 99999;
        f.Level.ShowLevelOverScreen();
        f.StepSeconds(1.6f);
        var panel = RectOf(f.Hud("LevelOverPanel/Window"));
        Assert.True(f.Hud("LevelOverPanel/Window").GetComponent<Image>().IsSliced);
        foreach (var part in new[] { "Window/Title", "EarnedStars/Star1", "EarnedStars/Star2", "EarnedStars/Star3", "Score", "Menu", "Retry", "Next" })
            Assert.True(Inside(panel, RectOf(f.Hud("LevelOverPanel/" + part)), 16f), part + " sits on the panel");
        // Level 5 is not the last level, so the campaign title stays hidden and Next is offered.
        Assert.False(f.Hud("LevelOverPanel/Window/CampaignTitle").activeSelf);
        Assert.True(f.Hud("LevelOverPanel/Next").activeSelf);
    }

    [Fact]
    public void After_the_last_level_the_won_screen_says_the_campaign_is_complete_and_offers_no_Next()
    {
        using var f = new LevelFixture("Level34", 0, TestMap.Room("Level34"));
        f.Level.levelScore = 7000;
        // Read before the screen opens, because Next is hidden afterwards and its place is still
        // needed for the click below.
        var nextPlace = f.ScreenCentre("LevelOverPanel/Next");
        f.Level.ShowLevelOverScreen();
        Assert.True(f.Hud("LevelOverPanel/Window/CampaignTitle").activeInHierarchy);
        Assert.False(f.Hud("LevelOverPanel/Window/Title").activeSelf);
        Assert.Equal(Translations.Get("campaign_done", "English"), f.Hud("LevelOverPanel/CampaignLine").GetComponent<Text>().text);
        Assert.False(f.Hud("LevelOverPanel/Next").activeSelf);
        var panel = RectOf(f.Hud("LevelOverPanel/Window"));
        foreach (var part in new[] { "CampaignLine", "Menu", "Retry" })
            Assert.True(Inside(panel, RectOf(f.Hud("LevelOverPanel/" + part)), 16f), part + " sits on the panel");
        Assert.False(Overlap(RectOf(f.Hud("LevelOverPanel/CampaignLine")), RectOf(f.Hud("LevelOverPanel/Score"))));

        // Clicks the empty spot where Next would be; the level number and the scene must both stay
        // at 34.
        LevelFixture.ClickAt(nextPlace);
        f.Step(2);
        Assert.Equal(34, GameManager.CurrentLevel);
        Assert.Equal("Level34", f.SceneName);
        f.Click("LevelOverPanel/Retry");                 // the way back in still works
        f.Step(2);
        Assert.False(f.Level.LevelOverScreen.activeSelf);
    }

    // ---------------------------------------------------------------- the lose screen's line

    [Theory]
    [InlineData(7, new[] { false, false, true })]
    [InlineData(34, new[] { false, false, false })]   // nothing to skip to after the last level
    public void The_lose_screen_offers_the_skip_only_when_Next_is_open(int level, bool[] offered)
    {
        string name = "Level" + level;
        using var f = new LevelFixture(name, 0, TestMap.Room(name));
        for (int loss = 0; loss < 3; loss++)
        {
            // The first loss happens on the freshly loaded level; later ones first retry from the
            // lose screen and step twice so that play has restarted.
            if (loss > 0) { f.Click("LoseScreen/Panel/Retry"); f.Step(2); }
            f.Level.ShowPreEndScreen();
            f.Click("PreEndScreen/Window/No");
            f.Step();
            // Hint and KeepTrying exclude each other, and Next can be pressed exactly when Hint
            // shows. On level 7 that is at the third loss, index 2.
            Assert.Equal(offered[loss], f.Hud("LoseScreen/Panel/Hint").activeInHierarchy);
            Assert.Equal(!offered[loss], f.Hud("LoseScreen/Panel/KeepTrying").activeInHierarchy);
            Assert.Equal(offered[loss], f.Hud("LoseScreen/Panel/Next").GetComponent<Button>().interactable);
        }
    }

    // ---------------------------------------------------------------- the pause panel

    [Theory]
    [InlineData("English")]
    [InlineData("Turkish")]
    public void The_pause_panels_rows_are_evenly_spaced_and_the_slider_names_its_ends(string language)
    {
        using var f = new LevelFixture();
        // Set before the panel is opened, since the row heights and label texts are checked in
        // this language.
        GameManager.LocalisedLanguage = language;
        f.Click("PauseButton");
        var window = RectOf(f.Hud("PausePanel/Window"));
        string W(string n) => "PausePanel/Window/" + n;
        // Rows from the top: title, Resume, the speed block (its label down to the Slow/Fast labels), Restart/Menu.
        var rows = new[]
        {
            (top: RectOf(f.Hud(W("Title"))).yMax, bottom: RectOf(f.Hud(W("Title"))).yMin),
            (top: RectOf(f.Hud(W("Resume"))).yMax, bottom: RectOf(f.Hud(W("Resume"))).yMin),
            (top: RectOf(f.Hud(W("SpeedLabel"))).yMax, bottom: RectOf(f.Hud(W("Slow"))).yMin),
            (top: RectOf(f.Hud(W("Restart"))).yMax, bottom: RectOf(f.Hud(W("Restart"))).yMin),
        };
        var gaps = new List<float>();
        // Bottom of the upper row minus top of the lower one: positive is clear space, negative
        // would mean that the rows overlap.
        for (int i = 1; i < rows.Length; i++) gaps.Add(rows[i - 1].bottom - rows[i].top);
        Assert.All(gaps, g => Assert.InRange(g, 12f, 48f));
        // Besides its own range, the spread of the gaps is limited: 20, 30 and 44 pass with a
        // spread of 24, while 12, 30 and 44 fail with 32.
        Assert.True(gaps.Max() - gaps.Min() <= 24f, "gaps " + string.Join(", ", gaps));
        // The space above the title and the space below the Restart row may differ by at most 30,
        // which keeps the content roughly centred in the window.
        float topMargin = window.yMax - rows[0].top, bottomMargin = rows[^1].bottom - window.yMin;
        Assert.InRange(Math.Abs(topMargin - bottomMargin), 0f, 30f);

        foreach (var n in new[] { "Title", "Resume", "Restart", "Menu", "Sound", "SpeedLabel", "BallSpeed", "Slow", "Fast" })
            Assert.True(Inside(window, RectOf(f.Hud(W(n))), 16f), n + " inside the window");
        var slider = RectOf(f.Hud(W("BallSpeed")));
        var slow = RectOf(f.Hud(W("Slow")));
        var fast = RectOf(f.Hud(W("Fast")));
        // The last argument is a number of decimal places, so the edges are compared to one
        // decimal.
        Assert.Equal(slider.xMin, slow.xMin, 1);
        Assert.Equal(slider.xMax, fast.xMax, 1);
        Assert.True(slow.yMax <= slider.yMin + 0.5f && fast.yMax <= slider.yMin + 0.5f, "under the slider");
        Assert.Equal(Translations.Get("slow", language), f.Hud(W("Slow")).GetComponent<Text>().text);
        Assert.Equal(Translations.Get("fast", language), f.Hud(W("Fast")).GetComponent<Text>().text);
        Assert.False(Overlap(RectOf(f.Hud(W("Sound"))), slider));
    }

    // ---------------------------------------------------------------- right to left

    [Fact]
    public void In_Arabic_the_level_screens_read_from_the_right_and_back_again_in_English()
    {
        using var f = new LevelFixture("Level5", 0, TestMap.Room("Level5"));
        GameManager.LocalisedLanguage = "Arabic";
        f.Level.levelScore = 99999;
        f.Level.ShowLevelOverScreen();
        float X(string path) => f.ScreenCentre(path).X;
        // Mirrored order: Next is leftmost and Menu rightmost.
        Assert.True(X("LevelOverPanel/Next") < X("LevelOverPanel/Retry") && X("LevelOverPanel/Retry") < X("LevelOverPanel/Menu"));
        Assert.True(X("LevelOverPanel/EarnedStars/Star1") > X("LevelOverPanel/EarnedStars/Star3"), "the first star on the right");

        // The won screen is hidden first so that the pause button can be clicked.
        f.Level.LevelOverScreen.SetActive(false);
        f.Click("PauseButton");
        Assert.True(X("PausePanel/Window/Sound") > X("PausePanel/Window/BallSpeed"));
        Assert.True(X("PausePanel/Window/Restart") > X("PausePanel/Window/Menu"));
        Assert.True(X("PausePanel/Window/Slow") > X("PausePanel/Window/Fast"), "slow at the right end");
        var slider = RectOf(f.Hud("PausePanel/Window/BallSpeed"));
        // Two units in from the edge, so the click lands within the slider and still at its
        // extreme position.
        LevelFixture.ClickAt(new Vector2(slider.xMax - 2, slider.center.Y));   // the right end is the slow end
        Assert.Equal(0f, f.Level.ballSpeedSlider.value);
        Assert.Equal(LevelManager.SpeedForSliderPosition[0], f.Ball.ballValues.sideVelocity);
        f.Click("PausePanel/Window/Resume");

        // Switching back within the same level shows that the mirroring is undone. The same click
        // at the right end, which gave 0 in Arabic, now gives 4.
        GameManager.LocalisedLanguage = "English";
        f.Click("PauseButton");
        Assert.True(X("PausePanel/Window/Sound") < X("PausePanel/Window/BallSpeed"));
        Assert.True(X("PausePanel/Window/Restart") < X("PausePanel/Window/Menu"));
        slider = RectOf(f.Hud("PausePanel/Window/BallSpeed"));
        LevelFixture.ClickAt(new Vector2(slider.xMax - 2, slider.center.Y));
        Assert.Equal(4f, f.Level.ballSpeedSlider.value);
    }

    // ---------------------------------------------------------------- the house advert

    [Theory]
    [InlineData("Spanish")]
    [InlineData("Arabic")]
    public void The_advert_leaves_the_HUD_row_clear_and_keeps_its_line_inside_its_frame_in_the_players_language(string language)
    {
        using var t = new AdsLevel();
        GameManager.LocalisedLanguage = language;
        t.LoadFirstVideo();
        t.LoseAllLives();
        t.PressYes();
        Assert.True(t.Player.IsShowing);
        var card = t.Player.Root.transform.Find("Card").gameObject;
        Assert.True(card.GetComponent<Image>().IsSliced, "the frame is nine-sliced");
        var cardRect = RectOf(card);
        // The four HUD parts are measured while the advert is showing, then each is compared with
        // each advert part below.
        var hud = new[] { "LifeIcon", "LivesText", "ScoreText", "PauseButton" }.Select(n => RectOf(t.run.Hud(n))).ToArray();
        foreach (var part in new[] { "Card/Badge", "Card/Countdown", "Card/Close", "Card" })
        {
            var r = RectOf(t.Player.Root.transform.Find(part).gameObject);
            Assert.All(hud, h => Assert.False(Overlap(r, h), part + " over the HUD"));
        }
        var tagline = t.Player.Root.transform.Find("Card/Tagline").gameObject;
        // The text gets a wider margin of 24, so that it stays clear of the frame's border.
        Assert.True(Inside(cardRect, RectOf(tagline), 24f), "the line stays inside the frame");
        var promotion = HouseAds.Promotions[0];
        Assert.Equal(promotion.TaglineIn(language), tagline.GetComponent<Text>().text);
        // Also requires a text different from the English one, so falling back to English would
        // fail even if the line above passed.
        Assert.NotEqual(promotion.TaglineIn("English"), tagline.GetComponent<Text>().text);
    }

    // ---------------------------------------------------------------- the preview scenes

    [Theory]
    [InlineData("PausePreview", "PausePanel", "Level1")]
    [InlineData("ContinuePreview", "PreEndScreen", "Level1")]
    [InlineData("LosePreview", "LoseScreen", "Level1")]
    [InlineData("SkipPreview", "LoseScreen", "Level1")]
    [InlineData("WonPreview", "LevelOverPanel", "Level1")]
    [InlineData("CampaignPreview", "LevelOverPanel", "Level34")]
    public void Each_preview_opens_its_screen_over_a_real_level(string preview, string screen, string level)
    {
        // The fixture starts in the preview scene, which then has to load the real level by
        // itself.
        using var f = new LevelFixture(preview);
        // Waits at most 200 steps. The scene name is tested first, so the screen is looked up only
        // once the real level is loaded.
        f.StepUntil(() => f.SceneName == level && f.Hud(screen).activeSelf, 200, screen);
        // SkipPreview and LosePreview open the same screen; the state of Next is what tells them
        // apart.
        if (preview == "SkipPreview") Assert.True(f.Hud("LoseScreen/Panel/Next").GetComponent<Button>().interactable);
        if (preview == "LosePreview") Assert.False(f.Hud("LoseScreen/Panel/Next").GetComponent<Button>().interactable);
        if (preview == "CampaignPreview") Assert.True(f.Hud("LevelOverPanel/Window/CampaignTitle").activeInHierarchy);
    }
}
