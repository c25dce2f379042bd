/*
 * Handles what the ball meets through trigger colliders: checkpoints, rings, extra lives and the
 * gate. Each trigger handler ignores objects without the Ball tag and sets a flag that is not
 * cleared here, so a reward is paid once per object; results are written to LevelManager.instance,
 * which must exist by then. A ring lowers the ring count and then has Exit.instance check it. Once
 * the gate is entered, RunTimer sees Entered and stops the clock, while a delayed call brings up
 * the won screen.
 */
using Rebound.State;
using Rebound.Platform;

namespace Rebound;

/// <summary>Switches an object's glow on in dark levels only.</summary>
static class Glow
{
    public static void Apply(Light2D light)
    {
        if (light == null) return;
        var lm = LevelManager.instance;
        // With no LevelManager the glow goes off. Callers run this from Start, so levelLight has
        // to be set before then; a later change needs another call.
        light.enabled = lm != null && lm.levelLight == LevelLight.Dark;
    }
}

/// <summary>A checkpoint: the first time the ball passes, it becomes the respawn point (with the ball's size then) and pays its reward.</summary>
public sealed class SpawnPoint : Component
{
    public SpriteRenderer mySpriteRenderer;
    public Sprite spawnPointTakenSprite;
    bool ballTouched;
    public int rewardAmt = 500;
    Light2D light;

    public bool Reached => ballTouched;

    public override void Awake() => light = GetComponent<Light2D>();
    public override void Start() => Glow.Apply(light);

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Ball") || ballTouched) return;
        if (AudioManager.instance != null)
        {
            AudioManager.instance.PlayPickupAudio();
            AudioManager.instance.PlayEffect(AudioManager.instance.checkpointClip);   // the flag unfurling
        }
        if (mySpriteRenderer != null && spawnPointTakenSprite != null) mySpriteRenderer.sprite = spawnPointTakenSprite;
        // Since the flag stays set, an older checkpoint cannot take the respawn back: touch A,
        // then B, then A again, and the respawn point is still B.
        ballTouched = true;
        Ball.instance.spawnBallType = Ball.instance.currentBallType;
        var lm = LevelManager.instance;
        lm.spawnPosition = transform.position;
        lm.levelScore += rewardAmt;
        lm.UpdateScoreText();
    }
}

/// <summary>A ring the ball must pass once; the last one opens the exit.</summary>
public sealed class Ring : Component
{
    public SpriteRenderer upperRingPart;
    public SpriteRenderer lowerRingPart;
    public Sprite upperRingTakenSprite;
    public Sprite lowerRingTakenSprite;
    public int rewardAmt = 500;
    bool ringTaken;
    Light2D light;

    public bool Taken => ringTaken;

    public override void Awake() => light = GetComponentInParent<Light2D>();
    public override void Start() => Glow.Apply(light);

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Ball")) return;
        if (upperRingPart != null && upperRingTakenSprite != null) upperRingPart.sprite = upperRingTakenSprite;
        if (lowerRingPart != null && lowerRingTakenSprite != null) lowerRingPart.sprite = lowerRingTakenSprite;
        // The sprites above are set on every pass, but the count and score below must change only
        // on the first, or a second pass would count as another ring.
        if (ringTaken) return;
        if (AudioManager.instance != null) AudioManager.instance.PlayPickupAudio();
        var lm = LevelManager.instance;
        lm.ReduceRingCount();
        lm.levelScore += rewardAmt;
        lm.UpdateScoreText();
        ringTaken = true;
        // Must follow ReduceRingCount, because the gate's check reads ringCount: asked earlier, it
        // would still count the last ring and stay shut.
        CheckExit();
    }

    void CheckExit() => Exit.instance?.CheckExit();
}

/// <summary>An extra life, taken once.</summary>
public sealed class LifeBubble : Component
{
    bool ballTouched;
    public int rewardAmt = 1000;
    Light2D light;

    public override void Awake() => light = GetComponent<Light2D>();
    public override void Start() => Glow.Apply(light);

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Ball") || ballTouched) return;
        ballTouched = true;
        if (AudioManager.instance != null) AudioManager.instance.PlayPickupAudio();
        var lm = LevelManager.instance;
        lm.livesCount += 1;
        lm.UpdateLivesText();
        lm.levelScore += rewardAmt;
        lm.UpdateScoreText();
        gameObject.SetActive(false);
    }
}

/// <summary>The level's gate: it slides open once no rings are left; the ball entering it wins the level half a second later.</summary>
public sealed class Exit : Component
{
    public const int RewardAmt = 5000;
    /// <summary>
    /// RunTimer.ReplayTailSteps has to outlast this delay. At 50 steps a second (90,000 steps in
    /// thirty minutes) 0.5 s is 25 steps, well inside the 60 kept after the exit.
    /// </summary>
    public const float WonScreenDelaySeconds = 0.5f;
    public const string OpenTrigger = "OpenExit";
    public const string BallGlowName = "BallGlow";

    bool ballTouched;
    public static Exit instance;
    public Animator anim;
    Light2D light;

    public bool Entered => ballTouched;

    public override void Awake()
    {
        instance = this;
        light = GetComponent<Light2D>();
        PrepareInvoke(nameof(ShowLevelOverScreen));
    }

    public override void Start() => Glow.Apply(light);

    // A level without an exit must not see the last level's (entered) one.
    public override void OnDestroy() { if (instance == this) instance = null; }

    public void CheckExit()
    {
        if (LevelManager.instance.ringCount > 0) return;
        anim?.SetTrigger(OpenTrigger);
        // The trigger above is set on each call with no rings left; this flag limits only the
        // sound to one playing.
        if (opened) return;
        opened = true;
        AudioManager.instance?.PlayEffect(AudioManager.instance.exitOpenClip);
    }

    bool opened;

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Ball") || ballTouched) return;
        ballTouched = true;
        var ball = other.GetComponent<Ball>();
        if (ball != null) ball.enabled = false;
        var body = other.attachedRigidbody;
        if (body != null) body.bodyType = RigidbodyType2D.Kinematic;
        var sprite = other.GetComponent<SpriteRenderer>();
        // Only the renderer goes off and the object stays active, so RunTimer still records the
        // ball's place at the exit step, without the Visible flag.
        if (sprite != null) sprite.enabled = false;
        // The ball has gone through: its own glow in a dark level goes with it.
        var glow = other.transform.Find(BallGlowName)?.gameObject.GetComponent<Light2D>();
        if (glow != null) glow.enabled = false;
        // A kinematic body ignores gravity but keeps coasting at its velocity, so without this the
        // hidden ball would drift on until the won screen.
        if (body != null) body.velocity = System.Numerics.Vector2.Zero;
        var lm = LevelManager.instance;
        lm.levelScore += RewardAmt;
        lm.UpdateScoreText();
        Invoke(nameof(ShowLevelOverScreen), WonScreenDelaySeconds);
    }

    void ShowLevelOverScreen()
    {
        AudioManager.instance?.PlayEffect(AudioManager.instance.winClip);
        LevelManager.instance.ShowLevelOverScreen();
    }
}
