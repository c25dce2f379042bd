using System.Collections;
using System.Numerics;
using Rebound.Platform;
using Rebound.State;

namespace Rebound;

/// <summary>
/// What every hazard does when the ball touches it: the ball vanishes in a burst, a life is taken, and a
/// second later the ball is back at the last checkpoint, or the level's end takes over when no lives are left.
/// </summary>
public abstract class Hazard : Component
{
    public const float RespawnDelaySeconds = 1f;
    public const int LossClip = 3;

    bool ballTouched;

    public override void Awake() => PrepareInvoke(nameof(SpawnBallFromCheckPoint));

    public override void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.gameObject;
        if (!other.CompareTag("Ball")) return;
        TakeLife(other);
    }

    /// <summary>The life-loss sequence for the ball object <paramref name="ball"/>.</summary>
    protected void TakeLife(GameObject ball)
    {
        AnalyticsHelper.LogEvent("Live Lost", GameManager.CurrentLevel.ToString(), gameObject.GetInstanceID().ToString());
        ball.SetActive(false);
        var lm = LevelManager.instance;
        lm.ShowBallPopAnim();
        if (AudioManager.instance != null) AudioManager.instance.PlayAudio(LossClip);
        if (!ballTouched)
        {
            ballTouched = true;
            lm.livesCount--;
            lm.UpdateLivesText();
        }
        Invoke(nameof(SpawnBallFromCheckPoint), RespawnDelaySeconds);
    }

    void SpawnBallFromCheckPoint()
    {
        ballTouched = false;
        var lm = LevelManager.instance;
        if (lm == null) return;
        if (lm.livesCount <= 0) lm.ShowPreEndScreen();
        else lm.SpawnBallFromPoint();
    }
}

/// <summary>Steel spikes; they may slide back and forth along one axis between local bounds.</summary>
public sealed class Spike : Hazard
{
    public float minXPos, maxXPos;
    public float minYPos, maxYPos;
    public float speed;
    public bool isHorizontalMover;
    public bool isVerticalMover;
    float xPos, yPos;

    public override void Update()
    {
        var local = transform.localPosition;
        float dt = Time.deltaTime;
        if (isVerticalMover)
        {
            if (yPos <= minYPos || yPos >= maxYPos) speed = -speed;
            yPos = local.Y + speed * dt;
            transform.localPosition = new Vector2(local.X, Mathf.Clamp(yPos, minYPos, maxYPos));
        }
        else if (isHorizontalMover)
        {
            if (xPos <= minXPos || xPos >= maxXPos) speed = -speed;
            xPos = local.X + speed * dt;
            transform.localPosition = new Vector2(Mathf.Clamp(xPos, minXPos, maxXPos), local.Y);
        }
    }
}

public sealed class Thorn : Hazard { }

/// <summary>
/// The level's edge of last resort: a ball that leaves the map through any edge (down a bottomless pit, off
/// either side, or up through an open top while gravity pulls it upward) loses a life exactly as if it had touched
/// a hazard, instead of falling for ever.
/// </summary>
public sealed class FallGuard : Hazard
{
    public const float MarginOutsideMap = 4f;
    // Under normal gravity a ball thrown above an open top comes back down; only this far above is it lost for good.
    public const float MarginAboveMapFallingBack = 30f;
    Vector2 min = new(float.NegativeInfinity), max = new(float.PositiveInfinity);

    public override void Start()
    {
        var grid = GameObject.FindWithTag("Ground")?.GetComponent<TileGrid>();
        if (grid != null) (min, max) = grid.WorldBounds;
    }

    public override void FixedUpdate()
    {
        var ball = Ball.instance;
        if (ball == null || !ball.gameObject.activeInHierarchy) return;
        if (HasLeftTheMap(ball)) TakeLife(ball.gameObject);
    }

    bool HasLeftTheMap(Ball ball)
    {
        var p = ball.transform.position;
        if (p.Y < min.Y - MarginOutsideMap || p.X < min.X - MarginOutsideMap || p.X > max.X + MarginOutsideMap) return true;
        if (p.Y <= max.Y + MarginOutsideMap) return false;
        var body = ball.myRigidbody;
        bool pulledUp = body != null && Physics2D.gravity.Y * body.gravityScale > 0f;
        return pulledUp || p.Y > max.Y + MarginAboveMapFallingBack;
    }
}
public sealed class SawBlade : Hazard { }
public sealed class Acid : Hazard { }
public sealed class Void : Hazard { }

/// <summary>A laser beam that switches on and off on a fixed rhythm of real time; it can only hurt while on.</summary>
public sealed class Laser : Hazard
{
    bool isOn;
    public SpriteRenderer[] myRenderers = Array.Empty<SpriteRenderer>();
    public BoxCollider2D myCollider;
    public int toggleTime = 2;
    public int initialStartTime;

    public bool IsOn => isOn;

    public override void Start() => StartCoroutine(LaserBeamToggle());

    IEnumerator LaserBeamToggle()
    {
        // Both wait objects are made at the start, so the beam's rhythm allocates nothing once play has begun.
        var between = new WaitForSecondsRealtime(toggleTime); // one wait object for the laser's whole life
        yield return new WaitForSecondsRealtime(initialStartTime);
        while (true)
        {
            isOn = !isOn;
            for (int i = 0; i < myRenderers.Length; i++) if (myRenderers[i] != null) myRenderers[i].enabled = isOn;
            if (myCollider != null) myCollider.enabled = isOn;
            yield return between;
        }
    }
}

/// <summary>Spins a saw blade and, when moving, carries it along its waypoints, flipping the spin at each one.</summary>
public sealed class Saw : Component
{
    public const float ArrivalDistance = 0.1f;

    public float rotationSpeed = 180f;
    public bool isMoving;
    public GameObject saw;
    public float moveSpeed = 2f;
    Transform currentPoint;
    public Transform[] points = Array.Empty<Transform>();
    int pointSelection = 1;
    public int rotDir = 1;
    /// <summary>
    /// What turns as the saw spins: the blade's picture when the level gives it one, else the blade itself. The
    /// blade's collider is a circle, which turning changes nothing about, so leaving its body unturned saves the
    /// physics world a turning body every step (a level of twenty spinning blades spent most of its step on them).
    /// </summary>
    public Transform spinning;

    public int PointSelection => pointSelection;

    public override void Awake()
    {
        if (points.Length > pointSelection) currentPoint = points[pointSelection];
        // A path of one point is a blade that stays on that point (spinning), not at the object's origin.
        else if (points.Length == 1 && saw != null && points[0] != null) saw.transform.position = points[0].position;
    }

    public override void Update()
    {
        if (saw == null) return;
        float dt = Time.deltaTime;
        (spinning ?? saw.transform).Rotate(rotationSpeed * rotDir * dt);
        if (!isMoving || currentPoint == null) return;
        var p = saw.transform.position;
        var aim = currentPoint.position;
        saw.transform.position = MoveTowards(p, aim, moveSpeed * dt);
        if (Vector2.Distance(saw.transform.position, aim) < ArrivalDistance)
        {
            pointSelection++;
            if (pointSelection == points.Length) pointSelection = 0;
            currentPoint = points[pointSelection];
            rotDir = -rotDir;
        }
    }

    static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len == 0f ? to : from + d / len * maxStep;
    }
}
