using System.Numerics;
using Rebound.Platform;

namespace Rebound;

/// <summary>
/// Keeps the ball in view: each frame, after everything else has moved, the camera glides toward the
/// ball (critically damped, 0.3 s) but never shows space beyond the level's left and bottom edges, nor
/// beyond the right and top edges of levels at least one screen wide or tall.
/// </summary>
public sealed class Follow : Component
{
    public const float SmoothTimeSeconds = 0.3f;
    public const float NarrowLevelMargin = 15f;
    public const float CameraDepth = -10f;

    Transform target;
    float xVelocity;
    float yVelocity;
    float xClampPosition;
    float yClampPosition;
    float screenWidthHalf;
    float screenHeightHalf;
    float groundMinX, groundMaxX;
    float groundMinY, groundMaxY;

    public override void Awake()
    {
        target = GameObject.FindWithTag("Ball")?.transform;
        var cam = GetComponent<Camera>() ?? Camera.main;
        var a = cam.ViewportToWorldPoint(new Vector2(0, 0));
        var b = cam.ViewportToWorldPoint(new Vector2(1, 1));
        screenWidthHalf = (b.X - a.X) * 0.5f;
        screenHeightHalf = (b.Y - a.Y) * 0.5f;
        var grid = GameObject.FindWithTag("Ground")?.GetComponent<TileGrid>();
        if (grid != null)
        {
            var (min, max) = grid.WorldBounds;
            groundMinX = min.X; groundMaxX = max.X;
            groundMinY = min.Y; groundMaxY = max.Y;
        }
        // The level's first frame already shows the clamped view: starting at the ball would show the space
        // beyond the left and bottom edges for the second the smoothing takes to catch up.
        if (target != null)
        {
            var ball = target.position;
            transform.position = new Vector2(
                ClampToLevel(ball.X, groundMinX, groundMaxX, screenWidthHalf),
                ClampToLevel(ball.Y, groundMinY, groundMaxY, screenHeightHalf));
        }
    }

    public override void LateUpdate()
    {
        if (target == null) return;
        // In the window the ball is drawn between its physics steps; aiming at where it is drawn keeps the
        // camera as even as the ball (headless, and in tests, this is the ball's own position).
        var ball = RenderInterpolation.PositionOf(target);
        xClampPosition = ClampToLevel(ball.X, groundMinX, groundMaxX, screenWidthHalf);
        yClampPosition = ClampToLevel(ball.Y, groundMinY, groundMaxY, screenHeightHalf);
        var p = transform.position;
        float dt = Time.deltaTime;
        float nx = SmoothDamp(p.X, xClampPosition, ref xVelocity, SmoothTimeSeconds, dt);
        float ny = SmoothDamp(p.Y, yClampPosition, ref yVelocity, SmoothTimeSeconds, dt);
        transform.position = new Vector2(nx, ny);
    }

    /// <summary>The aim point on one axis: within the level, or up to a margin past the far edge of a small level.</summary>
    public static float ClampToLevel(float value, float min, float max, float half)
    {
        float low = min + half;
        float high = low <= max - half ? max - half : max + NarrowLevelMargin;
        if (value < low) return low;
        if (value > high) return high;
        return value;
    }

    /// <summary>The standard critically damped smoothing step, with no speed limit; never overshoots the aim.</summary>
    public static float SmoothDamp(float current, float aim, ref float velocity, float smoothTime, float dt)
    {
        float T = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / T;
        float x = omega * dt;
        float k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float c = current - aim;
        float t = (velocity + omega * c) * dt;
        velocity = (velocity - omega * t) * k;
        float result = aim + (c + t) * k;
        if ((aim - current > 0f) == (result > aim))
        {
            result = aim;
            velocity = 0f;
        }
        return result;
    }
}
