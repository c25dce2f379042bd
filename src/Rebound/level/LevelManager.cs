/*
 * Runs one level from load to its end, keeping the counters, screens and respawn point that other
 * components reach through the static instance. Awake looks up the scene's objects, and Start then
 * takes the level number from the scene name and sets the ring count and label strings from it.
 * During play, public methods lower the rings, refresh labels, and burst or respawn the ball,
 * while Update handles the back key. A win goes through ShowLevelOverScreen, which rates and
 * stores it; running out goes through ShowPreEndScreen, which makes an offer first and counts the
 * loss on the next call.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Rebound.Platform;
using Rebound.State;

namespace Rebound;

/// <summary>
/// The hub of one level run: lives, rings still to pass, the score and their labels; the respawn at the
/// last checkpoint; the ball's burst; pausing, the back key and the pause screen's settings; and the
/// level's end: the won screen with its stars, the one-time continue offer and the lose screen.
/// </summary>
public sealed class LevelManager : Component
{
    public const int StartLives = 3;
    public const float BallPopSeconds = 0.2f;
    public const float StarIntervalSeconds = 0.5f;
    public const int RatingPromptAtWins = 4;
    /// <summary>
    /// The burst is moved here when it is over instead of being switched off.
    /// </summary>
    public static readonly Vector2 BallPopParking = new(10000, 10000);
    public const string BallSpeedKey = "BallSpeed";
    /// <summary>
    /// Equals the last entry of SpeedForSliderPosition, so a player with no stored speed sees the
    /// slider at position 4.
    /// </summary>
    public const float DefaultBallSpeed = 7f;
    /// <summary>The pause screen's slider positions 0..4 and the side velocities they stand for.</summary>
    public static readonly float[] SpeedForSliderPosition = { 4f, 5f, 6f, 6.5f, 7f };

    public static LevelManager instance;
    Transform levelUIRingsParent;
    Text scoreText;
    Text livesText;
    public int ringCount;
    public int livesCount = StartLives;
    /// <summary>
    /// Starts as the ball's place in the scene; a respawn uses whatever value it holds at that
    /// moment.
    /// </summary>
    public Vector2 spawnPosition;
    GameObject ball;
    public GameObject preEndScreen;
    /// <summary>
    /// Stays true once set, which limits the continue offer to one per load of the level.
    /// </summary>
    bool preEndScreenShown;
    GameObject fadeIn;
    GameObject fadeOut;
    GameObject levelOverScreen;
    readonly GameObject[] stars = new GameObject[3];
    public GameObject pausePanel;
    Text levelEndPanelScoreText;
    GameObject ballPop;
    public int levelScore;
    int starCount = 3;
    public GameObject fastMoveBar;
    GameObject loseScreen;
    public Sprite[] soundBtnSprites = new Sprite[2];
    Image soundBtn;
    public Slider ballSpeedSlider;
    public Button loseScreenNextLevelBtn;
    /// <summary>
    /// Nothing in this class assigns it, so it must be set before Start, which reads the ring count
    /// from it.
    /// </summary>
    public LevelInfo levelInfo;
    public GameData data;
    public int currentLvl;
    public LevelLight levelLight;

    public int StarCount => starCount;
    public bool PreEndScreenShown => preEndScreenShown;
    public GameObject LoseScreen => loseScreen;
    public GameObject LevelOverScreen => levelOverScreen;
    public GameObject BallPop => ballPop;

    public override void Awake()
    {
        instance = this;
        PrepareInvoke(nameof(DisappearBallPop));
        // The labels are found by child index: 1 is lives, 2 the row of ring icons, 3 the score.
        // Reordering the canvas's children breaks these lookups.
        var canvas = GameObject.Find("Canvas").transform;
        livesText = canvas.GetChild(1).gameObject.GetComponent<Text>();
        levelUIRingsParent = canvas.GetChild(2);
        scoreText = canvas.GetChild(3).gameObject.GetComponent<Text>();
        ball = GameObject.Find("Ball");
        spawnPosition = ball.transform.position;

        preEndScreen = canvas.Find("PreEndScreen").gameObject;
        // Lookups with a question mark are for objects a scene may lack; those without one throw
        // here if the object is missing.
        fadeIn = canvas.Find("FadeIn")?.gameObject;
        fadeOut = canvas.Find("FadeOut")?.gameObject;
        levelOverScreen = canvas.Find("LevelOverPanel").gameObject;
        var earned = levelOverScreen.transform.Find("EarnedStars");
        // Child 0 of EarnedStars is skipped: stars 0, 1 and 2 are children 1, 2 and 3.
        for (int i = 0; i < 3; i++) stars[i] = earned.GetChild(i + 1).gameObject;
        pausePanel = canvas.Find("PausePanel").gameObject;
        levelEndPanelScoreText = levelOverScreen.transform.GetChild(2).gameObject.GetComponent<Text>();
        ballPop = FindRoot("BallPop");
        fastMoveBar = canvas.Find("FastMoveBar")?.gameObject;
        loseScreen = canvas.Find("LoseScreen").gameObject;
        soundBtn = pausePanel.transform.GetChild(0).GetChild(4).gameObject.GetComponent<Image>();
        loseScreenNextLevelBtn = loseScreen.transform.Find("Panel/Next").gameObject.GetComponent<Button>();

        if (GameManager.CurrentLevel >= GameManager.totalLevels) loseScreenNextLevelBtn.interactable = false;
    }

    /// <summary>
    /// Prefers a root object of the active scene over a nested one of the same name, and falls back
    /// to the general lookup when no root matches.
    /// </summary>
    static GameObject FindRoot(string name)
    {
        foreach (var o in SceneManager.GetActiveScene().GetRootGameObjects()) if (o.name == name) return o;
        return GameObject.Find(name);
    }

    public override void Start()
    {
        GameManager.levelStartTime = DateTime.Now;
        AdNetworkManager.instance?.RequestRewardedVideo();

        var sceneName = SceneManager.GetActiveScene().name;
        // Five characters are skipped and the rest must be digits alone: "Level12" gives 12, while
        // "Level 3" and "Level-1" are refused because NumberStyles.None allows no spaces or signs.
        // On refusal Start stops here, and the ring count stays 0.
        if (sceneName.Length <= 5 || !int.TryParse(sceneName.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            Debug.LogError($"level scene '{sceneName}' is not named Level followed by its number");
            return;
        }
        currentLvl = n;
        PrepareNumberTexts();
        // Level numbers count from 1 and the array from 0, so level 12 reads entry 11.
        ringCount = levelInfo.levelRingCount[n - 1];
        Debug.Log("RingCount " + ringCount + " " + currentLvl);
        RunReport.lives = livesCount;

        if (levelUIRingsParent != null)
            for (int i = 0; i < ringCount && i < levelUIRingsParent.childCount; i++) levelUIRingsParent.GetChild(i).gameObject.SetActive(true);

        AnalyticsHelper.LogEvent("Level Start", "Level Num", GameManager.CurrentLevel.ToString());
        if (sceneName != "MainScene") fadeOut?.SetActive(true);

        // Coming to a different level starts the row of losses over. A retry reloads the same
        // level and keeps the count, which is how CountLoss can reach three across reloads.
        if (GameManager.currentRetryLevel != GameManager.CurrentLevel)
        {
            GameManager.currentRetryLevel = GameManager.CurrentLevel;
            GameManager.RetryLevelNextBtnActivateCount = 0;
        }
    }

    public override void Update()
    {
        // The settings screen over the pause screen answers the back key itself.
        if (!Input.backKeyDown || Scenes.SettingsScreen.IsOpen) return;
        // One press does one thing, and the first match wins: close the pause panel, turn down the
        // continue offer, leave an end screen for the menu, or else pause.
        if (pausePanel.activeSelf)
        {
            Time.timeScale = 1f;
            pausePanel.SetActive(false);
        }
        else if (preEndScreen.activeSelf)
        {
            preEndScreen.SetActive(false);
            loseScreen.SetActive(true);
        }
        else if (loseScreen.activeSelf || levelOverScreen.activeSelf)
        {
            LoadScene("MainScene");
        }
        else
        {
            Time.timeScale = 0f;
            pausePanel.SetActive(true);
        }
    }

    // ---- counters and labels ----

    public void ReduceRingCount()
    {
        // Keeps the count from going below zero, where it would be a bad child index.
        if (ringCount <= 0) return;
        ringCount--;
        // The lowered count is the index of the last icon still lit: going from 5 to 4 hides child
        // 4. Rings beyond the number of icons have none to hide.
        if (levelUIRingsParent != null && ringCount < levelUIRingsParent.childCount)
            levelUIRingsParent.GetChild(ringCount).gameObject.SetActive(false);
    }

    /// <summary>
    /// Shows levelScore but does not change it, so call this after each change; the report is
    /// updated even without a label.
    /// </summary>
    public void UpdateScoreText()
    {
        if (scoreText != null) scoreText.text = NumberText(levelScore, scoreTexts, "");
        RunReport.score = levelScore;
    }

    public void UpdateLivesText()
    {
        if (livesText != null) livesText.text = NumberText(livesCount, livesTexts, "X");
        RunReport.lives = livesCount;
    }

    // Labels are made once per value and kept, so play never allocates for them.
    static readonly Dictionary<int, string> scoreTexts = new(), livesTexts = new();

    /// <summary>
    /// Makes the score label of every total the level's pickups can add up to (and the lives labels) now, at
    /// load, so that a first ring or bubble in play makes no new string.
    /// </summary>
    static void PrepareNumberTexts()
    {
        // Every reachable total is a multiple of the rewards' greatest common divisor. With an
        // exit reward of 100 and pickups of 50 and 30, the total is 180 and the step 10, giving 19
        // labels from 0 to 180.
        int total = Exit.RewardAmt, step = Exit.RewardAmt;
        foreach (var o in Engine.Current.AllObjects)
        {
            int reward = o.GetComponent<Ring>()?.rewardAmt ?? o.GetComponent<SpawnPoint>()?.rewardAmt ?? o.GetComponent<LifeBubble>()?.rewardAmt ?? 0;
            if (reward <= 0) continue;
            total += reward;
            step = (int)System.Numerics.BigInteger.GreatestCommonDivisor(step, reward);
        }
        // A step of zero would divide by zero and loop forever. Above the limit nothing is made
        // ahead, and NumberText makes each score label when it is first shown.
        if (step > 0 && total / step <= MaxPreparedScores)
            for (int v = 0; v <= total; v += step) NumberText(v, scoreTexts, "");
        for (int lives = 0; lives <= MaxPreparedLives; lives++) NumberText(lives, livesTexts, "X");
    }

    const int MaxPreparedScores = 2000, MaxPreparedLives = 20;

    /// <summary>
    /// The key is the value alone, so each prefix needs its own dictionary. The caches are static
    /// and outlive a level, so later loads reuse their strings.
    /// </summary>
    static string NumberText(int value, Dictionary<int, string> cache, string prefix)
    {
        if (!cache.TryGetValue(value, out var text)) cache[value] = text = prefix + value.ToString(CultureInfo.InvariantCulture);
        return text;
    }

    // ---- respawn and burst ----

    public void SpawnBallFromPoint()
    {
        // Moved before it is switched on, so the ball does not reappear where it was lost.
        ball.transform.position = spawnPosition;
        ball.SetActive(true);
        var b = Ball.instance;
        // Clears held directions, or the ball would set off from the spawn point with the movement
        // it had before.
        b.movingLeft = false;
        b.movingRight = false;
        b.movingUp = false;
        b.SetSpawnBallType();
        if (GameplayGravity.gravityMachineTouched) GameplayGravity.SwitchOnNormalGravity();
        b.ResetBallUpVelocity();
        fastMoveBar?.SetActive(false);
    }

    public void ShowBallPopAnim()
    {
        if (ballPop == null) return;
        ballPop.SetActive(true);
        // Takes the ball's current place, so call this before SpawnBallFromPoint moves the ball.
        ballPop.transform.position = ball.transform.position;
        ballPop.GetComponent<Animator>()?.SetTrigger("Pop");
        Invoke(nameof(DisappearBallPop), BallPopSeconds);
    }

    public void DisappearBallPop()
    {
        if (ballPop != null) ballPop.transform.position = BallPopParking;
    }

    // ---- pause screen ----

    public void SetTimeScale(float scale) => Time.timeScale = scale;

    /// <summary>
    /// Sprite 0 is for sound on, sprite 1 for sound off.
    /// </summary>
    public void SetSoundBtnSprite(bool isOn)
    {
        if (soundBtn != null) soundBtn.sprite = soundBtnSprites[isOn ? 0 : 1];
    }

    public void SetPauseScreenSettings()
    {
        SetSoundBtnSprite(SecurePrefs.GetBool(AudioManager.SoundStatusKey, false));
        float speed = PlayerPrefs.GetFloat(BallSpeedKey, DefaultBallSpeed);
        Debug.Log("pasue ball speed " + speed.ToString(CultureInfo.InvariantCulture));
        // Needs an exact match: 6.5 gives position 3, while a speed not in the table gives -1 and
        // leaves the slider alone. Setting it without notifying keeps this refresh from counting
        // as a change by the player.
        int position = Array.IndexOf(SpeedForSliderPosition, speed);
        if (position >= 0 && ballSpeedSlider != null) ballSpeedSlider.SetValueWithoutNotify(position);
    }

    public void ChangeBallSpeed()
    {
        if (ballSpeedSlider == null) return;
        int position = (int)ballSpeedSlider.value;
        var values = Ball.instance != null ? Ball.instance.ballValues : BallValues.Shared;
        // The cast drops fractions, so a slider at 2.5 gives position 2, fails the comparison and
        // leaves the speed as it was.
        if (position >= 0 && position < SpeedForSliderPosition.Length && ballSpeedSlider.value == position)
            values.sideVelocity = SpeedForSliderPosition[position];
        // Stores the velocity in force, not the slider position, since SetPauseScreenSettings
        // looks the velocity up in the table.
        PlayerPrefs.SetFloat(BallSpeedKey, values.sideVelocity);
        PlayerPrefs.Save();
        AnalyticsHelper.LogEvent("Ball Speed Settings", position.ToString(CultureInfo.InvariantCulture));
    }

    public void LoadScene(string sceneNum)
    {
        if (sceneNum == "MainScene") MainMenuManager.backFromGame = true;
        // The time scale is global, so a level left while paused would otherwise hand its zero to
        // the next scene.
        Time.timeScale = 1f;
        SceneManager.LoadScene(sceneNum);
    }

    public void QuitGame() => Application.Quit();

    // ---- the level's end ----

    public void ShowLevelOverScreen()
    {
        int L = GameManager.CurrentLevel;
        RunTimer.instance?.ShowOnWonScreen();
        levelOverScreen.SetActive(true);
        AnalyticsHelper.LogEvent("Level Won", "Level Num", L.ToString(CultureInfo.InvariantCulture));
        GameManager.levelEndTime = DateTime.Now;
        AnalyticsHelper.LogTiming("Level " + L, (long)(GameManager.levelEndTime - GameManager.levelStartTime).TotalMilliseconds, "Win", "");
        if (levelEndPanelScoreText != null) levelEndPanelScoreText.text = levelScore.ToString(CultureInfo.InvariantCulture);

        var thresholds = levelInfo.starScores[L - 1];
        // Tested from the highest threshold down, so the first one reached decides the stars.
        if (levelScore >= thresholds.star3) starCount = 3;
        else if (levelScore >= thresholds.star2) { starCount = 2; stars[0].SetActive(true); stars[1].SetActive(true); }
        else { starCount = 1; stars[0].SetActive(true); }
        // Lives left cap the rating: a three-star score finished with one life earns 1 star, with
        // two lives 2, and with three or more keeps all 3.
        if (livesCount == 1) starCount = Math.Min(starCount, 1);
        else if (livesCount == 2) starCount = Math.Min(starCount, 2);

        StoreWin(data, L, levelScore, starCount);

        RunReport.stars = starCount;
        RunReport.score = levelScore;
        RunReport.lives = livesCount;
        RunReport.result = RunReport.Won;
        StartCoroutine(ActivateStars());
    }

    /// <summary>
    /// Puts a won level into the progress record (score, best stars, the next level unlocked), saves it at once so a
    /// crash right after loses nothing, and only then stores the total score: a kill between the two writes leaves a
    /// save that holds the win, and the next start brings the total back into line with it.
    /// </summary>
    public static void StoreWin(GameData data, int level, int levelScore, int starCount)
    {
        var scores = data.scores;
        scores.levelScores[level - 1] = levelScore;
        // Stars only ever go up, while the score above is replaced by that of the latest win.
        if (starCount > scores.levelStars[level - 1]) scores.levelStars[level - 1] = starCount;
        // As levels count from 1, index level is the next one: winning level 12 unlocks entry 12,
        // level 13. The bounds check covers the last level.
        if (level < scores.levelsUnlocked.Length) scores.levelsUnlocked[level] = true;
        data.SaveData();
        if (GameManager.instance != null) GameManager.instance.CalculateTotalGameScore();
        else GameManager.TotalGameScore = GameManager.TotalOf(data);
    }

    IEnumerator ActivateStars()
    {
        // Stars appear half a second apart, and the wait after the last also passes before the win
        // is counted: three stars take 1.5 seconds.
        for (int i = 0; i < starCount; i++)
        {
            stars[i].SetActive(true);
            yield return new WaitForSeconds(StarIntervalSeconds);
        }
        AppraterManager.AppraterCounter = AppraterManager.AppraterCounter + 1;
        // Tests for equality, so the prompt comes at the fourth counted win and not at later ones.
        if (AppraterManager.AppraterCounter == RatingPromptAtWins && AppraterManager.AppRated == 0)
            AppraterManager.instance?.appraterPopup?.SetActive(true);
    }

    public void ShowPreEndScreen()
    {
        // The first call only makes the offer and counts no loss; the second goes on to the lose
        // screen.
        if (!preEndScreenShown)
        {
            preEndScreenShown = true;
            preEndScreen.SetActive(true);
            return;
        }
        loseScreen.SetActive(true);
        CountLoss(copyToCloud: true);
        int L = GameManager.CurrentLevel;
        AnalyticsHelper.LogEvent("Level Lost", "Level Num", L.ToString(CultureInfo.InvariantCulture));
        GameManager.levelEndTime = DateTime.Now;
        AnalyticsHelper.LogTiming("Level " + L, (long)(GameManager.levelEndTime - GameManager.levelStartTime).TotalMilliseconds, "Lose", "");
        RunReport.result = RunReport.Lost;
    }

    /// <summary>
    /// The skip-level rule: one more loss of this level in a row; from the third, the lose screen's Next
    /// works (except on the last level) and the next level is unlocked.
    /// </summary>
    internal void CountLoss(bool copyToCloud)
    {
        int L = GameManager.CurrentLevel;
        GameManager.RetryLevelNextBtnActivateCount++;
        // The first two losses end here, with nothing unlocked or saved.
        if (GameManager.RetryLevelNextBtnActivateCount < 3) return;
        if (L != GameManager.totalLevels) loseScreenNextLevelBtn.interactable = true;
        var unlocked = data.scores.levelsUnlocked;
        // Index L is the next level, as in StoreWin; on the last level it can fall outside the
        // array.
        if (L < unlocked.Length) unlocked[L] = true;
        // The skip is kept like a win: on the disk at once.
        data.SaveData();
        if (!copyToCloud) return;
        var cloud = GameServicesManager.instance?.myDataObject?.levelsUnlocked;
        if (cloud == null) return;
        // Overwrites the entries the cloud list has and appends those it lacks, as 1 or 0, so a
        // shorter list grows to the local length.
        for (int i = 0; i < unlocked.Length; i++)
        {
            if (i < cloud.Count) cloud[i] = unlocked[i] ? 1 : 0;
            else cloud.Add(unlocked[i] ? 1 : 0);
        }
    }

    /// <summary>
    /// Accepts the continue offer: full lives and a respawn, with score and rings kept. The offer
    /// stays marked as shown, so running out again leads to the lose screen.
    /// </summary>
    public void GiveReward()
    {
        livesCount = StartLives;
        UpdateLivesText();
        preEndScreen.SetActive(false);
        SpawnBallFromPoint();
    }

    public void RetryLevel() => SceneManager.LoadScene(SceneManager.GetActiveScene().name);

    /// <summary>
    /// Changes only the stored number; loading the scene is a separate call.
    /// </summary>
    public void ChangeLevelNum() => GameManager.CurrentLevel = GameManager.CurrentLevel + 1;
}
