using System.Numerics;
using Rebound.Platform;
using Rebound.State;

namespace Rebound.Tests.Game;

/// <summary>The rate-the-game prompt: counted wins, the day test and the popup's answers.</summary>
public class RatingPromptTests
{
    /// <summary>Three rings (level 1 asks for three) and the exit on the floor of a room.</summary>
    static TestMap RingsAndExit() => TestMap.Room("Level1")
        .Point("Ring", 12f, 3f).Point("Ring", 16f, 3f).Point("Ring", 20f, 3f)
        .Point("Exit", 30f, 3.2f);

    static GameObject Popup => AppraterManager.instance.appraterPopup;

    /// <summary>Rolls the ball through the rings into the exit, then waits until the stars are all out.</summary>
    static void Win(LevelFixture f)
    {
        foreach (var x in new[] { 12f, 16f, 20f })
        {
            f.PlaceBall(new Vector2(x, 2.6f));
            f.Step(2);
        }
        f.StepSeconds(1.2f);
        f.PlaceBall(new Vector2(30f, 2.6f));
        f.StepUntil(() => f.Level.LevelOverScreen.activeSelf, 60, "the won screen");
        Assert.False(Popup.activeSelf, "never before the last star");
        f.StepSeconds(LevelManager.StarIntervalSeconds * 3 + 0.1f);
    }

    static void Click(LevelFixture f, GameObject control)
    {
        f.input.pointer = control.GetComponent<RectTransform>().GetScreenRect().center;
        f.input.pointerDown = true;
        f.Step();
        f.input.pointerDown = false;
        f.Step();
    }

    /// <summary>The won screen's Retry, as the player presses it; the level starts again.</summary>
    static void Retry(LevelFixture f)
    {
        Click(f, f.Hud("LevelOverPanel").GetComponentsInChildren<ButtonHandler>().Single(b => b.name == "Retry").gameObject);
        f.Step(2);
    }

    static GameObject Option(string name) => Popup.transform.Find("Window/" + name).gameObject;

    [Fact]
    public void The_fourth_counted_win_asks_for_a_rating_after_its_last_star_and_a_fifth_does_not()
    {
        using var f = new LevelFixture("Level1", 0, RingsAndExit());
        var shown = new List<bool>();
        for (int win = 1; win <= 5; win++)
        {
            Win(f);
            shown.Add(Popup.activeSelf);
            Assert.Equal(win, AppraterManager.AppraterCounter);
            if (Popup.activeSelf) Click(f, Option("Never"));
            Retry(f);
        }
        Assert.Equal(new[] { false, false, false, true, false }, shown);
        Assert.Equal(0, AppraterManager.AppRated);
    }

    [Fact]
    public void After_Rate_the_store_page_opens_and_the_prompt_never_comes_again()
    {
        using var f = new LevelFixture("Level1", 0, RingsAndExit());
        AppraterManager.AppraterCounter = 3;
        Win(f);
        Assert.True(Popup.activeSelf);
        Click(f, Option("Rate"));
        Assert.False(Popup.activeSelf);
        Assert.Equal(1, AppraterManager.AppRated);
        Assert.Equal(BuildSettings.GameStorePageUrl, ((RecordingDevice)Device.services).openedUrls[^1]);
        AppraterManager.AppraterCounter = 3;
        Retry(f);
        Win(f);
        Assert.False(Popup.activeSelf);
    }

    [Fact]
    public void Later_records_today_and_the_back_key_closes_the_prompt_before_the_screen_beneath_sees_it()
    {
        using var f = new LevelFixture("Level1", 0, RingsAndExit());
        var oldNow = AppraterManager.now;
        AppraterManager.now = () => new DateTime(2026, 3, 1);
        try
        {
            AppraterManager.AppraterCounter = 3;
            Win(f);
            Click(f, Option("Later"));
            Assert.False(Popup.activeSelf);
            Assert.Equal(60, AppraterManager.DateAppraterShown);
            Assert.Equal(2026, AppraterManager.YearAppraterShown);
            Popup.SetActive(true);
            f.Tap(Key.Escape);
            Assert.False(Popup.activeSelf);
            Assert.Equal("Level1", f.SceneName);         // the won screen's back key did not act as well
        }
        finally { AppraterManager.now = oldNow; }
    }

    // The day test, exactly as the game has always had it (a later stored day counts as the same day).
    [Theory]
    [InlineData(10, 2026, 10, 2026, true)]     // same day
    [InlineData(9, 2026, 10, 2026, false)]     // yesterday
    [InlineData(300, 2025, 10, 2026, true)]    // day 300 of last year, today day 10: the same day
    [InlineData(300, 2025, 301, 2026, false)]  // until day 301
    [InlineData(9, 2025, 10, 2026, false)]
    [InlineData(9, 2027, 10, 2026, true)]      // a stored year after this one
    [InlineData(200, 2026, 100, 2026, true)]   // the clock turned back within the year
    [InlineData(0, 0, 1, 2026, false)]         // nothing stored yet
    public void The_day_test(int storedDay, int storedYear, int today, int year, bool sameDay)
    {
        using var f = new LevelFixture(Scenes.MainScene.Name);
        var oldNow = AppraterManager.now;
        AppraterManager.now = () => new DateTime(year, 1, 1).AddDays(today - 1);
        try
        {
            AppraterManager.DateAppraterShown = storedDay;
            AppraterManager.YearAppraterShown = storedYear;
            Assert.Equal(sameDay, AppraterManager.IsSameDay());
        }
        finally { AppraterManager.now = oldNow; }
    }

    [Theory]
    [InlineData(40, false)]    // the next day of the year: the count starts again
    [InlineData(39, true)]     // the same day: kept
    [InlineData(20, true)]     // the clock set back: kept
    public void A_new_run_on_a_later_day_starts_the_count_again(int todayDay, bool kept)
    {
        using var f = new LevelFixture(Scenes.MainScene.Name);
        var oldNow = AppraterManager.now;
        AppraterManager.now = () => new DateTime(2026, 1, 1).AddDays(todayDay - 1);
        try
        {
            AppraterManager.DateAppraterShown = 39;
            AppraterManager.YearAppraterShown = 2026;
            AppraterManager.AppraterCounter = 3;
            // The app starts again: the long-lived manager goes and the next scene makes the first one anew.
            GameObject.Destroy(AppraterManager.instance.gameObject);
            f.Step();
            SceneManager.LoadScene(Scenes.MainScene.Name);
            f.Step(2);
            Assert.Equal(kept ? 3 : 0, AppraterManager.AppraterCounter);
            if (!kept) Assert.Equal(todayDay, AppraterManager.DateAppraterShown);
        }
        finally { AppraterManager.now = oldNow; }
    }
}
