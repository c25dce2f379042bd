using System.Numerics;
using Rebound.Platform;
using Rebound.Tests.Game;

namespace Rebound.Tests.Ads;

/// <summary>
/// A real Level1 run with the game's advert managers and the house network, with helpers to lose all lives,
/// answer the continue offer and let real time pass. Advert settings go back to their defaults afterwards.
/// </summary>
public sealed class AdsLevel : IDisposable
{
    public readonly LevelFixture run;
    readonly Func<int> oldDraw = PreEndScreen.drawOption;

    public AdsLevel()
    {
        HouseAds.ResetSettings();
        Toast.Clear();
        PreEndScreen.drawOption = () => PreEndScreen.VideoOption;
        run = new LevelFixture("Level1");
    }

    public LevelManager Level => run.Level;
    public AdNetworkManager Ads => AdNetworkManager.instance;
    internal HouseAdPlayer Player => HouseAdPlayer.ForCurrentEngine();
    public GameObject Offer => Level.preEndScreen;
    public GameObject LivesLabel => GameObject.Find("Canvas").transform.GetChild(1).gameObject;
    public string LivesText => LivesLabel.GetComponent<Text>().text;

    public int LogCount(string start) { lock (run.log) return run.log.Count(l => l.StartsWith(start, StringComparison.Ordinal)); }
    public int Requests => LogCount("Requesting rewarded video");

    /// <summary>Runs frames of one fixed step each for about <paramref name="seconds"/> of real time.</summary>
    public void Seconds(float seconds) => run.Step((int)MathF.Ceiling(seconds / Time.FixedStepSeconds));

    public void LoadFirstVideo() => run.StepUntil(() => Ads.VideoLoaded, 200, "the first video loading");

    /// <summary>The ball bursts with its last life, as a hazard would leave it, and the continue offer opens.</summary>
    public void LoseAllLives(int livesLeft = 0)
    {
        Level.livesCount = livesLeft;
        Level.UpdateLivesText();
        run.Ball.gameObject.SetActive(false);
        Level.ShowPreEndScreen();
        run.Step();
    }

    public void PressYes() => run.Click("PreEndScreen/Window/Yes");

    /// <summary>A real pointer press and release on the advert's close control.</summary>
    public void ClickClose()
    {
        var rect = Player.Root.transform.Find("Card/Close").gameObject.GetComponent<RectTransform>().GetScreenRect();
        var at = (rect.min + rect.max) / 2f;
        EventSystem.PressAt(at);
        EventSystem.ReleaseAt(at);
    }

    public void Dispose()
    {
        run.Dispose();
        PreEndScreen.drawOption = oldDraw;
        HouseAds.ResetSettings();
        Toast.Clear();
    }
}
