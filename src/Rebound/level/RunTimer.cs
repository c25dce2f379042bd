using System.Globalization;
using System.Numerics;
using Rebound.Platform;
using Rebound.State;

namespace Rebound;

/// <summary>
/// Times a level run in physics steps, from the level's first step to the step the ball is found in the exit, and
/// keeps what the player held at every step together with where the ball was. When the run is won at full speed
/// and beats the level's best time, it becomes the level's best run: its time goes into the best-times file and the
/// run itself, as a replay and a track, is what the ghost plays from then on. A run played at an assist speed is
/// timed and shown, but marked assisted and never a record.
/// The time shows on the heads-up display when the speedrun timer is switched on, and always on the won screen.
/// </summary>
public sealed class RunTimer : Component
{
    /// <summary>Thirty minutes of steps; a longer run is timed but not kept as a ghost.</summary>
    public const int MaxRecordedSteps = 90_000;
    /// <summary>The won screen follows the exit by half a second: a best run's replay goes on a little past it.</summary>
    public const int ReplayTailSteps = 60;
    /// <summary>The clock's minutes and seconds texts made before play starts (ten minutes); later ones are made as reached.</summary>
    const int PreparedSeconds = 600;
    static readonly Key[] ReplayKeys = { Key.Left, Key.Right, Key.Up };

    public static RunTimer instance;

    public Text hudClock, hudHundredths;
    public Text wonTime, wonNote;
    public string levelName;
    public int level;

    int steps;
    bool finished, reported, assisted, record;
    int speedPercent = GameSettings.FullSpeedPercent;
    bool tooLong;
    GameObject ball;
    Ball ballComponent;
    SpriteRenderer ballSprite;
    GhostTrack track;
    readonly List<Replay.Event> events = new(1024);
    readonly bool[] held = new bool[3];
    string[] clockTexts;
    static readonly string[] hundredthTexts = MakeHundredths();
    int shownSecond = -1, shownHundredths = -1;

    /// <summary>Steps timed so far (the final time once <see cref="Finished"/>).</summary>
    public int Steps => steps;
    public bool Finished => finished;
    public bool Assisted => assisted;
    /// <summary>The run was won at full speed faster than the level's best (or first).</summary>
    public bool IsRecord => record;
    public GhostTrack Track => track;

    public override void Awake()
    {
        instance = this;
        ball = GameObject.Find("Ball");
        ballComponent = ball?.GetComponent<Ball>();
        ballSprite = ball?.GetComponent<SpriteRenderer>();
        track = new GhostTrack(MaxRecordedSteps + 1);
        clockTexts = new string[PreparedSeconds];
        for (int i = 0; i < clockTexts.Length; i++) clockTexts[i] = ClockText(i);
    }

    public override void Start()
    {
        bool show = GameSettings.SpeedrunTimer;
        hudClock?.transform.parent.gameObject.SetActive(show);
        // Read now, at load: the best times file's path is made on each lookup, and the exit step is still play.
        previousBest = BestTimes.Best(level);
    }

    public override void OnDestroy() { if (instance == this) instance = null; }

    // ---- every step ----

    public override void FixedUpdate()
    {
        if (finished) return;
        if (Time.assistScale < 1f && !assisted)
        {
            assisted = true;
            speedPercent = (int)MathF.Round(Time.assistScale * GameSettings.FullSpeedPercent);
        }
        RecordBall();
        if (Exit.instance != null && Exit.instance.Entered)
        {
            finished = true;
            return;
        }
        for (int d = 0; d < held.Length; d++)
        {
            bool now = BallControls.Wanted((BallControls.Direction)d);
            if (now == held[d]) continue;
            held[d] = now;
            events.Add(new Replay.Event(steps, now, ReplayKeys[d]));
        }
        steps++;
    }

    void RecordBall()
    {
        if (tooLong || ball == null) return;
        byte flags = 0;
        if (ball.activeInHierarchy && (ballSprite == null || ballSprite.enabled)) flags |= GhostTrack.Visible;
        if (ballComponent != null && ballComponent.currentBallType != 0) flags |= GhostTrack.Big;
        if (!track.Add(ball.transform.position, ball.transform.rotation, flags)) tooLong = true;
    }

    // ---- every frame ----

    public override void Update()
    {
        if (finished && !reported) Report();
        if (hudClock == null || !hudClock.gameObject.activeInHierarchy) return;
        int centis = steps * BestTimes.CentisecondsPerStep;
        int second = centis / 100, hundredths = centis % 100;
        if (second != shownSecond)
        {
            shownSecond = second;
            hudClock.text = second < clockTexts.Length ? clockTexts[second] : ClockText(second);
        }
        if (hundredths != shownHundredths)
        {
            shownHundredths = hundredths;
            hudHundredths.text = hundredthTexts[hundredths];
        }
    }

    /// <summary>The run is over: keep its time, and keep it as the best run when it is one.</summary>
    void Report()
    {
        reported = true;
        // A replay being watched (or a headless run) shows its time but is nobody's record.
        bool counts = !GameSettings.replayDriven;
        if (counts) previousBest = BestTimes.Best(level);
        record = counts && !assisted && BestTimes.Submit(level, steps, GameSettings.FullSpeedPercent);
        if (counts && assisted) BestTimes.Submit(level, steps, speedPercent);
        if (record && !tooLong)
        {
            var replay = new Replay { scene = levelName, endStep = steps + ReplayTailSteps };
            replay.events.AddRange(events);
            GhostRuns.Save(level, replay, track);
        }
    }

    int previousBest;
    bool shownOnWonScreen;

    /// <summary>
    /// Fills the won screen's time and note, as the screen comes up (half a second after the exit): the texts are
    /// made then, not in the step the ball goes in, which is still play.
    /// </summary>
    public void ShowOnWonScreen()
    {
        if (!finished || shownOnWonScreen) return;
        if (!reported) Report();
        shownOnWonScreen = true;
        string lang = GameManager.LocalisedLanguage;
        if (wonTime != null) wonTime.text = Translations.Get("time", lang) + "  " + BestTimes.Format(steps);
        if (wonNote != null)
        {
            wonNote.text = assisted ? Translations.Get("assisted_run", lang) + " (" + speedPercent.ToString(CultureInfo.InvariantCulture) + " %)"
                : record ? Translations.Get("new_record", lang)
                : previousBest > 0 ? Translations.Get("best", lang) + "  " + BestTimes.Format(previousBest) : "";
            wonNote.color = assisted ? new Color(1f, 0.75f, 0.35f) : record ? new Color(1f, 0.88f, 0.3f) : Scenes.Ui.TextWhite;
        }
        Debug.Log($"run of {levelName}: {steps} steps ({BestTimes.Format(steps)}){(assisted ? ", assisted" : record ? ", a new best" : "")}");
    }

    static string ClockText(int second) =>
        (second / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (second % 60).ToString("00", CultureInfo.InvariantCulture) + ".";

    static string[] MakeHundredths()
    {
        var t = new string[100];
        for (int i = 0; i < t.Length; i++) t[i] = i.ToString("00", CultureInfo.InvariantCulture);
        return t;
    }

    // ---- building ----

    /// <summary>
    /// Adds the timer to a level: its clock on the heads-up display (under the score), its lines on the won screen,
    /// and, when the ghost is switched on and the level has a best run, the ghost ball.
    /// </summary>
    public static RunTimer Build(Transform canvas, string sceneName)
    {
        var o = new GameObject("RunTimer");
        var timer = o.AddComponent<RunTimer>();
        timer.levelName = sceneName;
        timer.level = int.Parse(sceneName.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture);

        var hud = Scenes.Ui.Node("RunTimerText", canvas, new Vector2(1, 1), new Vector2(260, 48), new Vector2(-120, -84));
        hud.transform.SetSiblingIndex(4);   // right after the score; the labels before it keep their places
        var clock = Scenes.Ui.Node("Clock", hud.transform, new Vector2(1, 0.5f), new Vector2(180, 48), new Vector2(-50, 0));
        timer.hudClock = Scenes.Ui.Label(clock, "00:00.", 34, TextAlignment.Right);
        timer.hudClock.wrap = false;
        var hundredths = Scenes.Ui.Node("Hundredths", hud.transform, new Vector2(1, 0.5f), new Vector2(56, 48), Vector2.Zero);
        timer.hudHundredths = Scenes.Ui.Label(hundredths, "00", 34, TextAlignment.Left);
        timer.hudHundredths.wrap = false;

        var won = canvas.Find("LevelOverPanel");
        if (won != null)
        {
            var time = Scenes.Ui.Node("RunTime", won, new Vector2(0.5f, 0.5f), new Vector2(800, 56), new Vector2(0, -102));
            timer.wonTime = Scenes.Ui.Label(time, "", 40);
            var note = Scenes.Ui.Node("RunNote", won, new Vector2(0.5f, 0.5f), new Vector2(900, 40), new Vector2(0, -148));
            timer.wonNote = Scenes.Ui.Label(note, "", 28);
        }

        if (GameSettings.Ghost && GhostRuns.TryLoad(timer.level, out _, out var best)) GhostBall.Build(best);
        return timer;
    }
}
