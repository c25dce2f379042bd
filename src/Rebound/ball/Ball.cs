using System.Numerics;
using Rebound.Platform;
using Rebound.State;

namespace Rebound;

/// <summary>
/// The player's ball. Every physics step it turns the held buttons into velocities: it rolls sideways,
/// jumps from the ground, springs from rebound tiles with a growing velocity, and stops dead sideways when
/// no side button is held. It switches between the small and big ball and tells the water zones, 0.2 s
/// later, whether the water should carry it.
/// </summary>
public sealed class Ball : Component
{
    public delegate void AddBuoyancy();
    public delegate void RemoveBuoyancy();

    public const float ProbeOffsetSmall = 0.5f;
    public const float ProbeOffsetBig = 0.7f;
    public const float ProbeRadius = 0.25f;
    /// <summary>Colliders one probe below the ball can meet at once (a tile outline's pieces, a rebound tile, a platform); more falls back to two probes.</summary>
    const int ProbeHitRoom = 8;
    public const float ColliderRadiusSmall = 0.47f;
    public const float ColliderRadiusBig = 0.635f;
    public const float WaterNoticeDelaySeconds = 0.2f;
    public const float SideAccelerationPerStep = 4f;     // × the step's duration, as a lerp factor
    public const float ReboundVelocityOnRelease = 13f;
    public const float ReboundVelocityStep = 2f;
    public const float ReboundVelocityCap = 19f;
    public const float ReboundVelocityFloorTest = -17f;
    public const float FastMoveSideVelocity = 10f;
    public const float FastMoveSeconds = 5f;
    public const float SideVelocityAfterFastMove = 7f;
    public const float FloatingPowerSeconds = 10f;
    public const int ContactVibrationMs = 10;

    public Rigidbody2D myRigidbody;
    public Vector2 normalGravity = new(0, -20);
    bool isGrounded;
    bool isTouchingBlueTile;
    readonly Collider2D[] probeHits = new Collider2D[ProbeHitRoom];
    // The probes still find the ground or tile for a step or two after a launch: one sound per launch, not per step.
    const int LaunchSoundGapSteps = 6;
    long lastJumpStep = -LaunchSoundGapSteps - 1, lastSpringStep = -LaunchSoundGapSteps - 1;
    public bool movingUp;
    public bool movingLeft;
    public bool movingRight;
    public bool isWalledLeft;
    public bool isWalledRight;
    public LayerMask groundLayerMask;
    public LayerMask blueTileLayerMask;
    /// <summary>Above the fast-move speed, so a fast-move cube's boost can build up to its full 10.</summary>
    public float maxSideSpeed = 10.5f;
    public static Ball instance;
    public Sprite bigBall;
    public Sprite smallBall;
    public SpriteRenderer mySpriteRenderer;
    public CircleCollider2D myCollider;
    public int currentBallType;
    public int spawnBallType;
    public LevelInfo levelInfo;
    public static event AddBuoyancy AddWaterBuoyancy;
    public static event RemoveBuoyancy RemoveWaterBuoyancy;
    bool isFloatingPowerAvailable;
    public BallValues ballValues;

    public bool IsGrounded => isGrounded;
    public bool IsTouchingBlueTile => isTouchingBlueTile;
    public bool IsFloatingPowerAvailable => isFloatingPowerAvailable;

    public override void Awake()
    {
        instance = this;
        // A new run starts with nothing held: a direction held when the last scene ended must not stay
        // latched (and so dead) for this ball.
        BallControls.Reset();
        // The power-ups' and the water's timers, readied so that touching one in play allocates nothing.
        PrepareInvoke(nameof(ResetSideVelocity));
        PrepareInvoke(nameof(DisableFloatingPower));
        PrepareInvoke(nameof(DelayAddBuoyancy));
        PrepareInvoke(nameof(DelayRemoveBuoyancy));
    }

    public override void Start()
    {
        // The tuning record outlives a level: an effect cut short by leaving a level (a gravity switch's
        // negated jumps, a fast move's boost whose reset died with the old ball) must not follow the player.
        ResetBallUpVelocity();
        if (ballValues.sideVelocity == FastMoveSideVelocity) ballValues.sideVelocity = SideVelocityAfterFastMove;
        int t = levelInfo.levelballType[GameManager.CurrentLevel - 1];
        currentBallType = t;
        spawnBallType = t;
        SetBallType();
        // Both sizes' colliders made now, so growing or shrinking in play makes nothing new.
        myCollider?.PrepareRadius(ColliderRadiusSmall);
        myCollider?.PrepareRadius(ColliderRadiusBig);
    }

    public override void FixedUpdate()
    {
        // Keyboard and gamepad reach the ball through the same press/release operations as the screen buttons.
        BallControls.Apply();
        BallPhysics();
    }

    // ---- buttons ----

    public void MoveLeftPressed() { movingLeft = true; movingRight = false; }
    public void MoveLeftReleased() { movingLeft = false; }
    public void MoveRightPressed() { movingRight = true; movingLeft = false; }
    public void MoveRightReleased() { movingRight = false; }

    public void MoveUpPressed()
    {
        movingUp = true;
        if (isFloatingPowerAvailable) myRigidbody.gravityScale = -1f;
    }

    public void MoveUpReleased()
    {
        movingUp = false;
        ballValues.blueTileVelocity = ReboundVelocityOnRelease;
        if (isFloatingPowerAvailable) myRigidbody.gravityScale = 1f;
    }

    public void SetBallType() { if (currentBallType != 0) SetBigBall(); else SetSmallBall(); }
    public void SetSpawnBallType() { if (spawnBallType != 0) SetBigBall(); else SetSmallBall(); }

    public void ResetBallUpVelocity()
    {
        var up = instance.ballValues.upVelocity;
        up[0] = MathF.Abs(up[0]);
        up[1] = MathF.Abs(up[1]);
    }

    // ---- the physics step ----

    void BallPhysics()
    {
        Vector2 p = transform.position;
        float d = currentBallType != 0 ? ProbeOffsetBig : ProbeOffsetSmall;
        bool switched = GameplayGravity.gravityMachineTouched;

        var below = new Vector2(p.X, p.Y - d);
        if (switched || !ProbeBelowOnce(below))
        {
            isGrounded = Physics2D.OverlapCircle(switched ? new Vector2(p.X, p.Y + d) : below, ProbeRadius, groundLayerMask) != null;
            isTouchingBlueTile = Physics2D.OverlapCircle(below, ProbeRadius, blueTileLayerMask) != null;
        }

        Vector2 v = myRigidbody.velocity;
        float vx = v.X;
        float t = SideAccelerationPerStep * Time.fixedDeltaTime;

        if (movingLeft && !isWalledLeft)
        {
            if (vx >= 0) { myRigidbody.velocity = new Vector2(0, v.Y); vx = 0; }
            if (vx >= -maxSideSpeed)
            {
                var cur = myRigidbody.velocity;
                myRigidbody.velocity = new Vector2(Mathf.Lerp(cur.X, -ballValues.sideVelocity, t), cur.Y);
            }
        }
        else if (movingRight && !isWalledRight)
        {
            if (vx <= 0) { myRigidbody.velocity = new Vector2(0, v.Y); vx = 0; }
            if (vx <= maxSideSpeed)
            {
                var cur = myRigidbody.velocity;
                myRigidbody.velocity = new Vector2(Mathf.Lerp(cur.X, ballValues.sideVelocity, t), cur.Y);
            }
        }

        if (movingUp)
        {
            if (isTouchingBlueTile)
            {
                var cur = myRigidbody.velocity;
                if (switched)
                {
                    myRigidbody.velocity = new Vector2(cur.X, -ballValues.blueTileVelocity);
                    DecreaseBlueTileVelocity();
                }
                else
                {
                    myRigidbody.velocity = new Vector2(cur.X, ballValues.blueTileVelocity);
                    IncreaseBlueTileVelocity();
                }
                LaunchSound(ref lastSpringStep, AudioManager.instance?.springClip);
            }
            else if (isGrounded)
            {
                var cur = myRigidbody.velocity;
                myRigidbody.velocity = new Vector2(cur.X, ballValues.upVelocity[currentBallType != 0 ? 1 : 0]);
                LaunchSound(ref lastJumpStep, AudioManager.instance?.jumpClip);
            }
        }

        if (!movingLeft && !movingRight)
        {
            myRigidbody.velocity = new Vector2(0, myRigidbody.velocity.Y);
            myRigidbody.angularVelocity = 0;
        }
    }

    /// <summary>
    /// Upright, the ground probe and the rebound-tile probe are the same circle under the ball: one query for both
    /// layers answers both (a layer's probe finds something exactly when one of the colliders found is on it).
    /// False when the room ran out, so the answer might be short.
    /// </summary>
    bool ProbeBelowOnce(Vector2 below)
    {
        int ground = groundLayerMask, blue = blueTileLayerMask;
        int n = Physics2D.OverlapCircleNonAlloc(below, ProbeRadius, probeHits, ground | blue);
        if (n >= probeHits.Length) { Array.Clear(probeHits); return false; }
        bool onGround = false, onBlue = false;
        for (int i = 0; i < n; i++)
        {
            int bit = 1 << probeHits[i].gameObject.layer;
            onGround |= (ground & bit) != 0;
            onBlue |= (blue & bit) != 0;
            probeHits[i] = null;
        }
        isGrounded = onGround;
        isTouchingBlueTile = onBlue;
        return true;
    }

    void IncreaseBlueTileVelocity()
    {
        if (ballValues.blueTileVelocity < ReboundVelocityCap) ballValues.blueTileVelocity += ReboundVelocityStep;
        else ballValues.blueTileVelocity = ReboundVelocityCap;
    }

    void DecreaseBlueTileVelocity()
    {
        if (ballValues.blueTileVelocity >= ReboundVelocityFloorTest) ballValues.blueTileVelocity -= ReboundVelocityStep;
        else ballValues.blueTileVelocity = ReboundVelocityFloorTest;
    }

    // ---- size ----

    void SetSmallBall()
    {
        if (mySpriteRenderer != null) mySpriteRenderer.sprite = smallBall;
        myCollider.radius = ColliderRadiusSmall;
        currentBallType = 0;
        Invoke(nameof(DelayRemoveBuoyancy), WaterNoticeDelaySeconds);
    }

    void SetBigBall()
    {
        if (mySpriteRenderer != null) mySpriteRenderer.sprite = bigBall;
        myCollider.radius = ColliderRadiusBig;
        currentBallType = 1;
        Invoke(nameof(DelayAddBuoyancy), WaterNoticeDelaySeconds);
    }

    void DelayAddBuoyancy() => AddWaterBuoyancy?.Invoke();
    void DelayRemoveBuoyancy() => RemoveWaterBuoyancy?.Invoke();

    void ResetSideVelocity() => ballValues.sideVelocity = SideVelocityAfterFastMove;

    void DisableFloatingPower()
    {
        isFloatingPowerAvailable = false;
        myRigidbody.gravityScale = 1f;
    }

    static void LaunchSound(ref long lastStep, AudioClip clip)
    {
        long now = Time.fixedStepCount;
        if (now - lastStep > LaunchSoundGapSteps) AudioManager.instance?.PlayEffect(clip);
        lastStep = now;
    }

    // ---- contacts ----

    public override void OnCollisionEnter2D(Collision2D collision)
    {
        Device.Vibrate(ContactVibrationMs);
        var other = collision.gameObject;
        if (other.CompareTag("Inflater") && currentBallType == 0) SetBigBall();
        if (other.CompareTag("Deflater") && currentBallType == 1) SetSmallBall();
        if (other.CompareTag("FastMoveCube"))
        {
            ballValues.sideVelocity = FastMoveSideVelocity;
            Invoke(nameof(ResetSideVelocity), FastMoveSeconds);
        }
        if (other.CompareTag("Floater") && !isFloatingPowerAvailable)
        {
            isFloatingPowerAvailable = true;
            PowerTimerBar.Show(LevelManager.instance?.fastMoveBar, FloatingPowerSeconds);
            Invoke(nameof(DisableFloatingPower), FloatingPowerSeconds);
        }
    }

    public override void OnCollisionStay2D(Collision2D collision)
    {
        // The contact solver warm-starts from the last rolling step's friction, which leaves a trace of
        // side speed and spin on a ball that was stopped before the step. The stop is exact, so clear it.
        if (!movingLeft && !movingRight)
        {
            myRigidbody.velocity = new Vector2(0, myRigidbody.velocity.Y);
            myRigidbody.angularVelocity = 0;
        }
        if (!collision.gameObject.CompareTag("Ring")) return;
        if (movingLeft) myRigidbody.AddForce(new Vector2(-ballValues.sideVelocity, 0));
        if (movingRight) myRigidbody.AddForce(new Vector2(ballValues.sideVelocity, 0));
    }

    /// <summary>Lets tests drop every water listener between runs (the events are static).</summary>
    internal static void ClearWaterListeners() { AddWaterBuoyancy = null; RemoveWaterBuoyancy = null; }
}

/// <summary>
/// A water zone: carries the big ball and lets the small ball sink, by changing its fluid area's density
/// and drag when the ball says so.
/// </summary>
public sealed class Water : Component
{
    public const float CarryDensity = 0.7f, CarryDrag = 1f;
    public const float SinkDensity = 0f, SinkDrag = 0.7f;

    BuoyancyArea fluid;

    public BuoyancyArea Fluid => fluid;

    public override void OnEnable()
    {
        Ball.AddWaterBuoyancy += HandleAddBuoyancy;
        Ball.RemoveWaterBuoyancy += HandleRemoveBuoyancy;
    }

    public override void OnDisable()
    {
        Ball.AddWaterBuoyancy -= HandleAddBuoyancy;
        Ball.RemoveWaterBuoyancy -= HandleRemoveBuoyancy;
    }

    public override void Start() => fluid = GetComponent<BuoyancyArea>();

    void HandleAddBuoyancy()
    {
        fluid ??= GetComponent<BuoyancyArea>();
        if (fluid == null) return;
        fluid.fluidDensity = CarryDensity;
        fluid.linearDrag = CarryDrag;
    }

    void HandleRemoveBuoyancy()
    {
        fluid ??= GetComponent<BuoyancyArea>();
        if (fluid == null) return;
        fluid.fluidDensity = SinkDensity;
        fluid.linearDrag = SinkDrag;
    }
}
