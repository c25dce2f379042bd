using System.Numerics;

namespace Rebound.Platform;

/// <summary>
/// Where the window draws moving bodies: physics runs 50 steps a second and a display shows 60 or more frames,
/// so drawing each body where the last step left it makes it hold still or jump every few frames. Drawn instead
/// between its poses before and after the latest step, by how far the frame lies toward the next step, a body
/// moving steadily moves evenly on screen (one step behind the simulation). Only drawing (and the camera aim,
/// which nothing in the simulation reads) uses this; bodies, transforms, replays and headless runs are untouched.
/// Off unless the window turns it on.
/// </summary>
public static class RenderInterpolation
{
    public static bool enabled;
    // Further than this (squared, in world units) from its last step's pose, a body has been moved by code.
    const float MovedByCodeSquared = 1e-6f;

    /// <summary>The world position to draw <paramref name="t"/> at this frame.</summary>
    public static Vector2 PositionOf(Transform t) => t.position + PositionOffset(t);

    /// <summary>
    /// How far to shift <paramref name="t"/> (and so everything it carries) from its transform when drawing: the
    /// interpolation offset of the nearest body at or above it that physics moved in the latest step.
    /// </summary>
    public static Vector2 PositionOffset(Transform t) => PositionOffset(MovingBodyOf(t));

    /// <summary>Degrees to add to <paramref name="t"/>'s rotation when drawing, when it is a moving body's own object.</summary>
    public static float RotationOffset(Transform t) => RotationOffset(MovingBodyOf(t), t);

    /// <summary><see cref="PositionOffset(Transform)"/> for the body <see cref="MovingBodyOf"/> found (null: none).</summary>
    public static Vector2 PositionOffset(Rigidbody2D movingBody)
    {
        if (movingBody == null) return Vector2.Zero;
        float back = 1f - Time.fixedInterpolation;
        return (movingBody.poseBeforeStep - movingBody.syncedPosition) * back;
    }

    /// <summary><see cref="RotationOffset(Transform)"/> for the body <see cref="MovingBodyOf"/> found for <paramref name="t"/> (null: none).</summary>
    public static float RotationOffset(Rigidbody2D movingBody, Transform t)
    {
        if (movingBody == null || movingBody.transform != t) return 0f;
        float delta = movingBody.rotationBeforeStep - movingBody.syncedRotation;
        return delta * (1f - Time.fixedInterpolation) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// The nearest body at or above <paramref name="t"/> that physics moved in the latest step and that is drawn
    /// between its poses, or null: everything it carries is drawn where its transform is. Found once, it gives
    /// both offsets of a sprite without walking up its parents twice.
    /// </summary>
    public static Rigidbody2D MovingBodyOf(Transform t)
    {
        if (!enabled || t == null) return null;
        var engine = Engine.Current;
        if (engine == null) return null;
        long stamp = engine.Physics.StepStamp;
        for (var x = t; x != null; x = x.parentTransform)
        {
            if (x.body is not PhysicsNode n || n.rigidbody == null) continue;
            var rb = n.rigidbody;
            if (rb.body == null || rb.bodyType == RigidbodyType2D.Static) return null;
            // A body code has moved since the step (a respawn, say) is drawn where it now is, not slid there.
            if (rb.poseStepStamp != stamp || Vector2.DistanceSquared(rb.transform.position, rb.syncedPosition) > MovedByCodeSquared) return null;
            return rb;
        }
        return null;
    }
}
