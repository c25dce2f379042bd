/*
 * Exercises the leaderboard panel from opening to closing, with both the local provider and a
 * scripted one. Open asks the provider for a page only when signed in, and the rows or the status
 * text follow from the answer. The panel closes by its button, by Close or by the back key.
 */
using Rebound.Platform;
using Rebound.Scenes;
using Rebound.State;

namespace Rebound.Tests.Services;

public class LeaderboardPanelTests
{
    /// <summary>
    /// Paths are relative to the panel's root object, so the panel must be open; with none, Find
    /// gives nothing and the call throws.
    /// </summary>
    static string TextOf(string path) => GameObject.Find("LeaderboardPanel").transform.Find(path).gameObject.GetComponent<Text>().text;

    [Fact]
    public void The_panel_shows_the_local_table_with_the_score_just_sent_and_closes_with_its_button()
    {
        using var f = new ServicesFixture();
        f.Manager.Authenticate();
        Assert.True(f.FramesUntil(GameServicesManager.IsAuthenticated));
        GameManager.TotalGameScore = 123456;
        f.ClickHandlerButton("Leaderboard");       // signed in: sends the total and opens the board
        Assert.True(LeaderboardPanel.IsOpen);
        var panel = LeaderboardPanel.Open();      // the one already open
        // The local provider answers some frames later, so the rows can be read only once Page is
        // set.
        Assert.True(f.FramesUntil(() => panel.Page != null));
        Assert.Equal("1.", TextOf("Window/Rank1"));
        Assert.Equal("123,456", TextOf("Window/Score1"));
        // Only one score has been reported, so the second row is present but blank.
        Assert.Equal("", TextOf("Window/Rank2"));
        Assert.Contains("1", TextOf("Window/OwnRank"));

        f.ClickOn(GameObject.Find("LeaderboardPanel").transform.Find("Window/Close").gameObject);
        Assert.False(LeaderboardPanel.IsOpen);
    }

    [Fact]
    public void Signed_out_or_with_no_answer_the_panel_says_the_board_is_not_available_and_the_back_key_closes_it()
    {
        var provider = new ScriptedProvider();
        using var f = new ServicesFixture(provider);
        var panel = LeaderboardPanel.Open();
        f.Frames(1);
        Assert.Equal(Translations.Get("leaderboard_unavailable", GameManager.LocalisedLanguage), TextOf("Window/Status"));
        Assert.Null(provider.leaderboardDone);   // nothing asked while signed out
        panel.Close();

        provider.signedIn = true;
        panel = LeaderboardPanel.Open();
        Assert.Equal(Translations.Get("leaderboard_loading", GameManager.LocalisedLanguage), TextOf("Window/Status"));
        // A null page is the provider's way of saying it has no answer, and it replaces the
        // loading text at once.
        provider.leaderboardDone(null);
        Assert.Equal(Translations.Get("leaderboard_unavailable", GameManager.LocalisedLanguage), TextOf("Window/Status"));

        var keys = new Rebound.Tests.Game.HeldKeys();
        Input.source = keys;
        keys.keys.Add(Key.Escape);
        f.Frames(2);
        Assert.False(LeaderboardPanel.IsOpen);
    }

    [Fact]
    public void On_the_menu_the_back_key_closes_the_board_and_leaves_the_menu_as_it_was()
    {
        using var f = new ServicesFixture(new ScriptedProvider { signedIn = true });
        Assert.True(f.engine.LoadSceneNow("MainScene"));
        f.Frames(2);
        var menu = MainMenuManager.instance;
        Assert.True(menu.introPanel.activeSelf);
        LeaderboardPanel.Open();
        var keys = new Rebound.Tests.Game.HeldKeys();
        Input.source = keys;
        keys.keys.Add(Key.Escape);
        // The key is down for one frame and then released, giving a single press. It must be used
        // up by the board: if it reached the menu as well, the menu's own panels could change.
        f.Frames(1);
        keys.keys.Clear();
        f.Frames(1);
        Assert.False(LeaderboardPanel.IsOpen);
        Assert.False(menu.exitPanel.activeSelf);
        Assert.True(menu.introPanel.activeSelf);
    }
}
