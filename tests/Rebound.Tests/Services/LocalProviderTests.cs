/*
 * Runs the provider that a ServicesFixture installs when it is given none, which keeps scores and
 * saved games in the data folder. The first test calls the provider directly, the second goes
 * through GameServicesManager and its transfer flags, and the third starts from the menu's
 * buttons. Answers come through callbacks during later frames, so each step has to run frames
 * until its result is there before the next one begins.
 */
using Rebound.Platform;
using Rebound.State;

namespace Rebound.Tests.Services;

public class LocalProviderTests
{
    /// <summary>
    /// Turns a callback call into a plain return value by running frames until the callback fires.
    /// The separate done flag is needed because a result may itself be null or false, as with an
    /// empty save slot. If no answer comes, the assertion fails instead of returning a default.
    /// </summary>
    static T Await<T>(ServicesFixture f, Action<Action<T>> start)
    {
        bool done = false;
        T result = default;
        start(r => { result = r; done = true; });
        Assert.True(f.FramesUntil(() => done), "the provider did not answer");
        return result;
    }

    [Fact]
    public void With_no_server_the_leaderboard_and_cloud_save_work_from_the_data_folder()
    {
        using var f = new ServicesFixture();
        var provider = Assert.IsType<LocalGameServicesProvider>(GameServices.provider);
        Assert.False(provider.IsSignedIn);
        Assert.False(Await<bool>(f, done => provider.ReportScore(10, "board", done)));   // signed out: nothing kept

        Assert.True(Await<bool>(f, provider.SignIn));
        Assert.True(provider.IsSignedIn);
        Assert.True(Await<bool>(f, done => provider.ReportScore(500, "board", done)));
        // The report succeeds although -3 does not replace 500; success means accepted, not that
        // the table changed.
        Assert.True(Await<bool>(f, done => provider.ReportScore(-3, "board", done)));    // the best score is kept
        var page = Await<LeaderboardPage>(f, done => provider.LoadLeaderboard("board", 10, done));
        var own = Assert.Single(page.top);
        Assert.Equal(new LeaderboardEntry(1, LocalGameServicesProvider.LocalPlayerName, 500), own);
        Assert.Equal(own, page.own);
        Assert.True(File.Exists(Path.Combine(f.dataDir, LocalGameServicesProvider.FileName)));

        // An empty slot answers with null, not with an empty array.
        Assert.Null(Await<byte[]>(f, done => provider.ReadSavedGame("slot", done)));
        Assert.True(Await<bool>(f, done => provider.WriteSavedGame("slot", new byte[] { 1, 2, 3 }, done)));
        Assert.Equal(new byte[] { 1, 2, 3 }, Await<byte[]>(f, done => provider.ReadSavedGame("slot", done)));
        // One byte over the limit is refused with false and does not throw.
        Assert.False(Await<bool>(f, done => provider.WriteSavedGame("slot", new byte[LocalGameServicesProvider.MaxSavedGameBytes + 1], done)));
    }

    [Fact]
    public void A_cloud_save_and_restore_through_the_local_provider_bring_the_progress_back()
    {
        using var f = new ServicesFixture();
        Assert.True(Await<bool>(f, GameServices.provider.SignIn));
        f.Progress.levelStars[4] = 2;
        f.Progress.levelScores[4] = 7777;
        f.Progress.levelsUnlocked[5] = true;
        GameServicesManager.isWritingGame = true;
        Assert.True(f.FramesUntil(() => !GameServicesManager.isWritingGame));
        Assert.True(f.Logged("cloud save done"));

        // Wiping the local values first means that 2 and 7777 can only come back from the stored
        // record.
        f.Progress.levelStars[4] = 0;
        f.Progress.levelScores[4] = 0;
        GameServicesManager.isReadingGame = true;
        Assert.True(f.FramesUntil(() => !GameServicesManager.isReadingGame));
        Assert.Equal(2, f.Progress.levelStars[4]);
        Assert.Equal(7777, f.Progress.levelScores[4]);
        Assert.True(f.Progress.levelsUnlocked[5]);
    }

    [Fact]
    public void The_menus_cloud_buttons_sign_in_then_save_and_restore_and_the_waiting_panel_closes()
    {
        using var f = new ServicesFixture();
        Assert.True(f.engine.LoadSceneNow("MainScene"));
        f.Frames(2);
        var menu = MainMenuManager.instance;
        // The true argument includes inactive buttons in the search. A name that is not found
        // makes Find return null, and the test then stops with an exception.
        GameObject Button(string name) => Array.Find(menu.introPanel.GetComponentsInChildren<Button>(true), b => b.gameObject.name == name).gameObject;

        f.ClickOn(Button("CloudSave"));                       // signed out: only the sign-in
        Assert.True(f.FramesUntil(GameServicesManager.IsAuthenticated));
        Assert.False(menu.cloudPanel.activeSelf);

        f.Progress.levelStars[9] = 3;
        f.Progress.levelScores[9] = 15000;
        f.ClickOn(Button("CloudSave"));
        Assert.True(menu.cloudPanel.activeSelf);
        Assert.True(f.FramesUntil(() => !menu.cloudPanel.activeSelf));
        Assert.True(f.Logged("cloud save done"));

        f.Progress.levelStars[9] = 0;
        f.Progress.levelScores[9] = 0;
        f.ClickOn(Button("CloudRestore"));
        // The panel closing and the flag clearing are waited for together, so that the progress is
        // read only after the restore has ended.
        Assert.True(f.FramesUntil(() => !menu.cloudPanel.activeSelf && !GameServicesManager.isReadingGame));
        Assert.Equal(3, f.Progress.levelStars[9]);
        Assert.Equal(15000, f.Progress.levelScores[9]);
    }
}
