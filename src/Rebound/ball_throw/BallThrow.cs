using System.Globalization;
using System.Numerics;
using Rebound.Platform;
using Rebound.State;

namespace Rebound;

/// <summary>
/// The arcade controller: the ball waits at its start point, the player pulls back from it and lets go to fling
/// it at the ring; a ring passed scores, a landing without one costs a life, and 3 s after each landing the round
/// starts again with the ring somewhere new, until the lives run out and the game-over panel shows.
/// <para>With the mouse or a finger: while the pointer is held the aiming dots turn with the drag, and the release
/// adds the force (ball − pointer) × <see cref="forceMagnitude"/> for one physics step. A press that lands on an
/// interface control (a button, the game-over panel) is the control's, not an aim.</para>
/// <para>With keys or a pad: Left/Right (A/D, the d-pad, the stick) turn the aim while the ball waits; holding the
/// jump key (Up, W, Space, pad A) swells the power up and down; letting go throws as a drag of that length would.</para>
/// </summary>
public sealed class BallThrow : Component
{
    public const int DefaultForceMagnitude = 5;
    public const int StartingLives = 3;
    public const float ResetRoundDelaySeconds = 3f;
    public const string MenuSceneName = "MainScene";
    /// <summary>The translated word shown before the best score.</summary>
    const string BestCaptionId = "best";

    // ---- keyboard and pad aim: chosen so a held key sweeps the useful arc in about a second and a half ----
    public const float KeyAimStartDegrees = 45f;
    public const float KeyAimMinDegrees = -20f, KeyAimMaxDegrees = 100f;
    public const float KeyAimTurnDegreesPerSecond = 80f;
    /// <summary>The power meter fills in this long, then empties again, so a late release is never the strongest by luck.</summary>
    public const float KeyPowerSweepSeconds = 1.2f;
    /// <summary>The drag lengths the weakest and strongest key throws stand for; the strongest clears the farthest ring.</summary>
    public const float KeyMinDragUnits = 0.8f, KeyMaxDragUnits = 4.2f;

    // ---- aiming dots: spread along their axis with the drag, so the aim also shows the power ----
    const float DotSpacingPerDragUnit = 0.22f, DotMinSpacingUnits = 0.22f, DotMaxSpacingUnits = 0.95f;

    public static BallThrow instance;
    public Rigidbody2D ballRigidbody;
    public int forceMagnitude = DefaultForceMagnitude;
    public Transform targetDots;
    Vector2 ballInitPos;
    int lifeCount = StartingLives;
    public Text score;
    public Text lifeText;
    public GameObject gameoverPanel;
    public static bool groundHit;
    public static bool ringTaken;

    // ---- scene extras: the best score, the game-over panel's labels, the first-throw hint ----
    public Text bestText;
    public Text gameoverScoreText;
    public Text gameoverBestText;
    public GameObject newBestBadge;
    public GameObject hint;

    bool pointerAiming;
    bool charging;
    float keyAimDegrees = KeyAimStartDegrees;
    float keyPowerClock;
    int bestAtStart;

    public int LifeCount => lifeCount;
    public bool IsGameOver => lifeCount <= 0;
    /// <summary>True while the ball waits at its start point for a throw.</summary>
    public bool IsAiming => ballRigidbody != null && ballRigidbody.bodyType != RigidbodyType2D.Dynamic;
    public float KeyAimDegrees => keyAimDegrees;
    /// <summary>The key throw's power, 0 to 1, while the jump key is held.</summary>
    public float KeyPower => charging ? PowerAt(keyPowerClock) : 0f;

    /// <summary>Back to a fresh start (tests; a process starts this way).</summary>
    public static void ResetStatics()
    {
        instance = null;
        groundHit = false;
        ringTaken = false;
    }

    // ---- start ----

    public override void Start()
    {
        instance = this;
        ballInitPos = ballRigidbody.transform.position;
        GameManager.currentBallThrowScore = 0;
        groundHit = false;
        bestAtStart = GameManager.bestBallThrowScore;
        UpdateScore();
        UpdateLife();
        ShowKeyAim();
        RunReport.score = 0;
        RunReport.lives = lifeCount;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ---- every frame ----

    public override void Update()
    {
        if (Input.backKeyDown)
        {
            Input.UseBackKey();
            LoadMenu();
            return;
        }
        // The game-over panel's buttons take keys and pad like any screen's.
        if (IsGameOver) return;
        PointerAimAndThrow();
        if (!pointerAiming) KeyAimAndThrow();
    }

    void PointerAimAndThrow()
    {
        if (Input.GetMouseButtonDown(0)) pointerAiming = !EventSystem.IsPointerOverGameObject();
        if (!pointerAiming) return;
        var cam = Camera.main;
        if (cam == null) return;
        var pointer = cam.ScreenToWorldPoint(Input.mousePosition);
        if (Input.GetMouseButton(0))
        {
            Aim(pointer);
            return;
        }
        if (Input.GetMouseButtonUp(0))
        {
            pointerAiming = false;
            Throw(pointer);
        }
    }

    /// <summary>Turns the aiming dots to point along the pull from <paramref name="pointer"/> through the ball.</summary>
    void Aim(Vector2 pointer)
    {
        var b = BallPosition;
        var d = b - pointer;
        float a = SignedAngle(d, b);
        if (targetDots == null) return;
        targetDots.rotation = 180f - a;
        SpreadDots(d.Length());
    }

    /// <summary>Lets the ball fly with the force of a pull from <paramref name="pointer"/>; every release throws, flying or not.</summary>
    void Throw(Vector2 pointer)
    {
        var b = BallPosition;
        var d = b - pointer;
        Debug.Log("Angle " + SignedAngle(d, b).ToString("0.##", CultureInfo.InvariantCulture) + " " + Format(d));
        targetDots?.gameObject.SetActive(false);
        hint?.SetActive(false);
        ballRigidbody.bodyType = RigidbodyType2D.Dynamic;
        Debug.Log("Force Pos " + Format(d));
        ballRigidbody.AddForce(d * forceMagnitude, ForceMode2D.Force);
    }

    // ---- keys and pad ----

    void KeyAimAndThrow()
    {
        if (!IsAiming) { charging = false; return; }
        var stick = Input.leftStick;
        float turn = 0f;
        if (Input.GetKey(Key.Left) || Input.GetKey(Key.A) || Input.GetPad(PadButton.DPadLeft)) turn += 1f;
        if (Input.GetKey(Key.Right) || Input.GetKey(Key.D) || Input.GetPad(PadButton.DPadRight)) turn -= 1f;
        if (MathF.Abs(stick.X) > Input.StickDeadZone) turn -= stick.X;
        bool jump = Input.GetKey(Key.Up) || Input.GetKey(Key.W) || Input.GetKey(Key.Space) || Input.GetPad(PadButton.A) || Input.GetPad(PadButton.DPadUp);

        bool changed = false;
        if (turn != 0f)
        {
            keyAimDegrees = Math.Clamp(keyAimDegrees + Math.Clamp(turn, -1f, 1f) * KeyAimTurnDegreesPerSecond * Time.deltaTime, KeyAimMinDegrees, KeyAimMaxDegrees);
            changed = true;
        }
        if (jump)
        {
            if (!charging) { charging = true; keyPowerClock = 0f; }
            else keyPowerClock += Time.deltaTime;
            changed = true;
        }
        else if (charging)
        {
            float power = PowerAt(keyPowerClock);
            charging = false;
            Throw(KeyPointer(power));
            return;
        }
        if (changed) Aim(KeyPointer(charging ? PowerAt(keyPowerClock) : 0.5f));
    }

    /// <summary>Where a finger would have let go for this aim and power: behind the ball, against the aim.</summary>
    Vector2 KeyPointer(float power)
    {
        float drag = KeyMinDragUnits + (KeyMaxDragUnits - KeyMinDragUnits) * power;
        return BallPosition - Mathf.Rotate(Vector2.UnitX, keyAimDegrees) * drag;
    }

    static float PowerAt(float seconds)
    {
        float t = seconds / KeyPowerSweepSeconds % 2f;
        return t <= 1f ? t : 2f - t;
    }

    void ShowKeyAim() => Aim(KeyPointer(0.5f));

    // ---- labels ----

    public void UpdateScore()
    {
        if (score != null) score.text = GameManager.currentBallThrowScore.ToString(CultureInfo.InvariantCulture);
        if (bestText != null)
            bestText.text = Translations.Get(BestCaptionId, GameManager.LocalisedLanguage) + " " + GameManager.bestBallThrowScore.ToString(CultureInfo.InvariantCulture);
        RunReport.score = GameManager.currentBallThrowScore;
    }

    void UpdateLife()
    {
        if (lifeText != null) lifeText.text = lifeCount.ToString(CultureInfo.InvariantCulture);
        RunReport.lives = Math.Max(0, lifeCount);
    }

    // ---- landing and the next round ----

    public void GroundHit()
    {
        if (!ringTaken)
        {
            lifeCount -= 1;
            UpdateLife();
            if (AudioManager.instance != null) AudioManager.instance.PlayAudio(AudioManager.HitClip);
        }
        if (lifeCount <= 0)
        {
            ShowGameOver();
            return;
        }
        Invoke(nameof(ResetRound), ResetRoundDelaySeconds);
    }

    void ShowGameOver()
    {
        int final = GameManager.currentBallThrowScore;
        int best = GameManager.bestBallThrowScore;
        if (gameoverScoreText != null) gameoverScoreText.text = final.ToString(CultureInfo.InvariantCulture);
        if (gameoverBestText != null) gameoverBestText.text = best.ToString(CultureInfo.InvariantCulture);
        newBestBadge?.SetActive(final > 0 && final > bestAtStart);
        gameoverPanel?.SetActive(true);
        targetDots?.gameObject.SetActive(false);
        RunReport.result = RunReport.Lost;
    }

    void ResetRound()
    {
        ballRigidbody.bodyType = RigidbodyType2D.Kinematic;
        ballRigidbody.velocity = Vector2.Zero;
        ballRigidbody.angularVelocity = 0f;
        // Put back on the stand at once: moving a kinematic body's transform would sweep it there by velocity.
        ballRigidbody.position = new Vector2(ballInitPos.X, ballInitPos.Y);
        targetDots?.gameObject.SetActive(true);
        groundHit = false;
        BallThrowRing.FireResetRing();
        charging = false;
        ShowKeyAim();
    }

    /// <summary>Play again: the scene starts over.</summary>
    public void Reset() => SceneManager.LoadScene(SceneManager.GetActiveScene().name);

    public void LoadMenu() => SceneManager.LoadScene(MenuSceneName);

    // ---- helpers ----

    Vector2 BallPosition => ballRigidbody.transform.position;

    void SpreadDots(float drag)
    {
        if (targetDots == null) return;
        float spacing = Math.Clamp(drag * DotSpacingPerDragUnit, DotMinSpacingUnits, DotMaxSpacingUnits);
        for (int i = 0; i < targetDots.childCount; i++)
            targetDots.GetChild(i).localPosition = new Vector2((i + 1) * spacing, 0f);
    }

    /// <summary>The angle in degrees (−180 to 180, counter-clockwise positive) that turns <paramref name="from"/> onto <paramref name="to"/>; 0 when either is zero.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float lengths = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (lengths < 1e-15f) return 0f;
        float cos = Math.Clamp(Vector2.Dot(from, to) / lengths, -1f, 1f);
        float angle = MathF.Acos(cos) * Mathf.Rad2Deg;
        float cross = from.X * to.Y - from.Y * to.X;
        return cross < 0f ? -angle : angle;
    }

    static string Format(Vector2 v) =>
        "(" + v.X.ToString("0.0", CultureInfo.InvariantCulture) + ", " + v.Y.ToString("0.0", CultureInfo.InvariantCulture) + ")";
}
