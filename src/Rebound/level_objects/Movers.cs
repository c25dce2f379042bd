using System.Numerics;
using Rebound.Platform;

namespace Rebound;

/// <summary>
/// A gravity switch: touching it turns the world's gravity upward for a while, so the ball falls toward the
/// ceiling and jumps downward; the power-up bar runs meanwhile. While one switch is active, the others do nothing.
/// </summary>
public sealed class GameplayGravity : Component
{
    public static readonly Vector2 SwitchedGravity = new(0, 20);
    /// <summary>The timer bar's speed during a switch of the default length.</summary>
    public const float TimerBarSpeed = 0.75f;

    public static bool gravityMachineTouched;
    public int gravityResumeTime = 10;

    static GameplayGravity() => PlatformServices.OnReset += () => gravityMachineTouched = false;

    public override void Awake() => PrepareInvoke(nameof(ReturnToNormal));

    public override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!collision.gameObject.CompareTag("Ball") || gravityMachineTouched) return;
        gravityMachineTouched = true;
        Physics2D.gravity = SwitchedGravity;
        // The bar runs out with the switch: 0.75 for the default 10 s, faster for shorter switches.
        PowerTimerBar.Show(LevelManager.instance?.fastMoveBar, gravityResumeTime);
        var up = Ball.instance.ballValues.upVelocity;
        up[0] = -up[0];
        up[1] = -up[1];
        Invoke(nameof(ReturnToNormal), gravityResumeTime);
    }

    public static void SwitchOnNormalGravity()
    {
        Physics2D.gravity = Ball.instance != null ? Ball.instance.normalGravity : new Vector2(0, -20);
        gravityMachineTouched = false;
    }

    public void ReturnToNormal()
    {
        SwitchOnNormalGravity();
        Ball.instance?.ResetBallUpVelocity();
        LevelManager.instance?.fastMoveBar?.SetActive(false);
    }
}

/// <summary>Carries a platform along a loop of waypoints at a steady speed.</summary>
public sealed class MovingPlatform : Component
{
    public const float ArrivalDistance = 0.1f;

    public GameObject platform;
    public float moveSpeed = 2f;
    Transform currentPoint;
    public Transform[] points = Array.Empty<Transform>();
    public int pointSelection;
    /// <summary>Length of the slab in tiles (scene data for the level builder).</summary>
    public float width = 3f;

    public Transform CurrentPoint => currentPoint;

    public override void Awake()
    {
        if (pointSelection >= 0 && pointSelection < points.Length) currentPoint = points[pointSelection];
    }

    public override void Update()
    {
        if (platform == null || currentPoint == null) return;
        var p = platform.transform.position;
        var aim = currentPoint.position;
        var d = aim - p;
        float len = d.Length();
        float step = moveSpeed * Time.deltaTime;
        platform.transform.position = len <= step || len == 0f ? aim : p + d / len * step;
        if (Vector2.Distance(platform.transform.position, aim) < ArrivalDistance)
        {
            pointSelection++;
            if (pointSelection >= points.Length) pointSelection = 0;
            currentPoint = points[pointSelection];
        }
    }
}

/// <summary>The area on a moving platform inside which the ball rides along with it.</summary>
public sealed class PlatformStabilizer : Component
{
    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Ball")) return;
        var platform = transform.parent;
        if (platform != null) other.transform.SetParent(platform, true);
    }

    public override void OnTriggerExit2D(Collider2D other)
    {
        if (!other.CompareTag("Ball")) return;
        // Only a ball still riding this platform is let go (it may have moved on to another one).
        if (other.transform.parent == transform.parent) other.transform.SetParent(null, true);
    }
}

/// <summary>A fast-move cube's companion: shows the power-up bar while the ball's speed boost lasts.</summary>
public sealed class FastMove : Component
{
    public override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!collision.gameObject.CompareTag("Ball")) return;
        PowerTimerBar.Show(LevelManager.instance?.fastMoveBar, Ball.FastMoveSeconds);
    }
}

/// <summary>Turns its object steadily. A 2D level turns about z; x and y turns are kept for scene data but have nothing to turn in the plane.</summary>
public sealed class Rotator : Component
{
    public Vector3 eulersPerSecond = new(0, 0, 1);
    Transform myTransform;

    public override void Start() => myTransform = transform;

    public override void Update()
    {
        if (myTransform == null) return;
        myTransform.Rotate(eulersPerSecond.Z * Time.deltaTime);
    }
}
