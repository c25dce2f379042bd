using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Rebound.Platform;

/// <summary>
/// Puts its object under physics. Dynamic bodies fall and collide, kinematic ones move only by velocity
/// (<see cref="MovePosition"/> gives the velocity that reaches a target in one step, which carries whatever
/// rests on them), static ones stay put. Gravity is applied per body as mass × gravity × <see cref="gravityScale"/>,
/// so a scale of −1 falls upwards. Angles are in degrees. Moving the transform by code teleports the body
/// before the next step; the body is written back to the transform after each step (parents before children,
/// so a body keeps its own physical pose whatever its parent does).
/// </summary>
public sealed class Rigidbody2D : Component
{
    RigidbodyType2D typeValue = RigidbodyType2D.Dynamic;
    float gravityScaleValue = 1f;
    bool freezeRotationValue;
    bool simulatedValue = true;
    float dragValue;
    float angularDragValue = 0.05f;
    Vector2 velocityValue;
    float angularVelocityValue; // degrees per second

    internal Body body;
    internal PhysicsWorld world;
    internal PhysicsNode node;
    internal readonly List<Collider2D> attachedColliders = new();
    internal bool disabling;

    // Pose last exchanged with the transform, so unchanged bodies skip the write-back.
    internal Vector2 syncedPosition;
    internal float syncedRotation; // radians
    // The pose before the latest physics step and that step's stamp, kept only for drawing between steps.
    internal Vector2 poseBeforeStep;
    internal float rotationBeforeStep; // radians
    internal long poseStepStamp;
    // Trigger detection: while quietVersion is current, every piece of this body found what it found within its
    // reach when the body stood at quietFrom turned by quietTurn (radians); it may move within quietRoom (counting
    // a turn at quietRadius from its origin), and as far as quietBounds allow, before it asks again.
    internal int quietVersion;
    internal Vector2 quietFrom;
    internal float quietTurn, quietRadius;
    internal Room quietRoom;
    /// <summary>Whether quietRoom was worked out around all its pieces sweep as it turns (then turning uses none of it).</summary>
    internal bool quietSwept;
    /// <summary>Whether some of quietRoom keeps it inside an overlap, which holds only while the body does not turn at all.</summary>
    internal bool quietNoTurn;
    /// <summary>Whether a piece of it asks for solids: then solids on other bodies near its sensors are looked at too.</summary>
    internal bool quietAsksSolids;
    /// <summary>While <see cref="TriggerDetector"/>'s mover travel and its own move since are under this (and the epoch is this one), no solid on another body can come near its sensors.</summary>
    internal double moverClearTravel;
    internal int moverClearEpoch;
    /// <summary>Where it stood and how it was turned when that clearance was worked out.</summary>
    internal Vector2 moverClearFrom;
    internal float moverClearTurn;
    /// <summary>What keeps each collider its pieces remembered where it lies against them, from quietFrom.</summary>
    internal QuietBound[] quietBounds = new QuietBound[QuietBoundCapacity];
    internal int quietBoundCount;
    const int QuietBoundCapacity = 24;
    /// <summary>The detection step in which this body's pieces asked for the triggers near them (see <see cref="TriggerDetector"/>).</summary>
    internal int askedStamp;
    /// <summary>Set when a static collider moved by code near this body: the next detection asks for it even asleep.</summary>
    internal bool askAnyway;
    /// <summary>How far from the body's origin its solid pieces reach (negative: it has none), worked out for trigger detection's version <see cref="solidReachVersion"/>.</summary>
    internal float solidReach;
    internal int solidReachVersion;
    /// <summary>The layers of its solid pieces (one bit each), measured with <see cref="solidReach"/>.</summary>
    internal int solidLayerBits;
    /// <summary>While quiet: the layers its sensors asking for solids can meet.</summary>
    internal int quietSensorMask;
    /// <summary>While quiet: a box holding its sensors asking for solids (all they sweep, when it turned) where it became quiet.</summary>
    internal nkast.Aether.Physics2D.Collision.AABB quietSensorBox;
    internal int writeStamp;
    internal bool writeMoved;
    internal Vector2 velocityBeforeStep;
    /// <summary>
    /// A kinematic or static body standing still with nothing asked of it: the step leaves it out (its pose,
    /// velocity and the notes above stay exactly as a step would leave them) until it is asked to move.
    /// </summary>
    internal bool idle;

    // A rider's share of its carrier's move this step: added to its velocity for the step and taken off after.
    const float CarriedToleranceSquared = 1e-8f;
    const float SameAngleRadians = 1e-5f;
    Vector2 carriedOffset;
    AVec carryVelocity;
    bool hasCarry, removeCarry;

    bool hasMovePosition, hasMoveRotation, restoreVelocity;
    Vector2 movePositionTarget;
    float moveRotationTarget; // degrees
    AVec savedLinearVelocity;
    float savedAngularVelocity;

    public RigidbodyType2D bodyType
    {
        get => typeValue;
        set { typeValue = value; if (body != null) { Wake(); body.BodyType = ToAether(value); world.triggers.Invalidate(); } }
    }

    public bool isKinematic
    {
        get => typeValue == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    public Vector2 velocity
    {
        get => body != null ? ShapeGeometry.ToNumerics(body.LinearVelocity) : velocityValue;
        set { velocityValue = value; if (body != null) { Wake(); body.LinearVelocity = ShapeGeometry.ToAether(value); } }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float angularVelocity
    {
        get => body != null ? body.AngularVelocity * Mathf.Rad2Deg : angularVelocityValue;
        set { angularVelocityValue = value; if (body != null) { Wake(); body.AngularVelocity = value * Mathf.Deg2Rad; } }
    }

    public float gravityScale
    {
        get => gravityScaleValue;
        set
        {
            if (gravityScaleValue == value) return;
            gravityScaleValue = value;
            if (body != null) body.Awake = true;
        }
    }

    /// <summary>Mass from the attached colliders' areas and densities (0 until the body exists, and for non-dynamic bodies).</summary>
    public float mass => body?.Mass ?? 0f;

    public bool freezeRotation
    {
        get => freezeRotationValue;
        set { freezeRotationValue = value; if (body != null) { Wake(); body.FixedRotation = value; } }
    }

    /// <summary>Off: the body and its colliders leave the simulation (their pairs end) but keep their state.</summary>
    public bool simulated
    {
        get => simulatedValue;
        set { simulatedValue = value; if (body != null) { Wake(); body.Enabled = value; world.triggers.Invalidate(); } }
    }

    /// <summary>Linear damping per second.</summary>
    public float drag
    {
        get => dragValue;
        set { dragValue = value; if (body != null) body.LinearDamping = value; }
    }

    public float angularDrag
    {
        get => angularDragValue;
        set { angularDragValue = value; if (body != null) body.AngularDamping = value; }
    }

    /// <summary>The body's world position. Setting it teleports the body and its transform at once.</summary>
    public Vector2 position
    {
        get => body != null ? ShapeGeometry.ToNumerics(body.Position) : transform.position;
        set
        {
            if (body == null) { transform.position = value; return; }
            Wake();
            body.SetTransform(ShapeGeometry.ToAether(value), body.Rotation);
            body.Awake = true;
            SyncTransformFromBody();
        }
    }

    /// <summary>The body's world rotation in degrees.</summary>
    public float rotation
    {
        get => body != null ? body.Rotation * Mathf.Rad2Deg : transform.rotation;
        set
        {
            if (body == null) { transform.rotation = value; return; }
            Wake();
            body.SetTransform(body.Position, value * Mathf.Deg2Rad);
            body.Awake = true;
            SyncTransformFromBody();
        }
    }

    public Vector2 worldCenterOfMass => body != null ? ShapeGeometry.ToNumerics(body.WorldCenter) : transform.position;

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body == null || typeValue != RigidbodyType2D.Dynamic) return;
        var f = ShapeGeometry.ToAether(force);
        var c = body.WorldCenter;
        if (mode == ForceMode2D.Impulse) body.ApplyLinearImpulse(ref f, ref c);
        else body.ApplyForce(ref f, ref c);
    }

    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body == null || typeValue != RigidbodyType2D.Dynamic) return;
        var f = ShapeGeometry.ToAether(force);
        var p = ShapeGeometry.ToAether(worldPoint);
        if (mode == ForceMode2D.Impulse) body.ApplyLinearImpulse(ref f, ref p);
        else body.ApplyForce(ref f, ref p);
    }

    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body == null || typeValue != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) body.ApplyAngularImpulse(torque);
        else body.ApplyTorque(torque);
    }

    /// <summary>Reaches <paramref name="target"/> during the next step by velocity, pushing and carrying what it touches.</summary>
    public void MovePosition(Vector2 target) { movePositionTarget = target; hasMovePosition = true; Wake(); }

    /// <summary>Turns to <paramref name="angleDegrees"/> during the next step by angular velocity.</summary>
    public void MoveRotation(float angleDegrees) { moveRotationTarget = angleDegrees; hasMoveRotation = true; Wake(); }

    public void Sleep() { if (body != null) { Wake(); body.Awake = false; } }
    public void WakeUp() { if (body != null) { Wake(); body.Awake = true; } }
    public bool IsSleeping() => body != null && !body.Awake;
    public bool IsAwake() => body != null && body.Awake;

    // ---------------------------------------------------------------- engine hooks

    /// <summary>Whether colliders may attach to this body (it is, or is about to be, in the world).</summary>
    internal bool CanCarryColliders => enabled && !destroyed && !disabling && gameObject.activeInHierarchy;

    internal override void OnEngineEnable()
    {
        disabling = false;
        EnsureBody();
        // Colliders below that were static (or on an outer body) now belong to this one.
        foreach (var c in GetComponentsInChildren<Collider2D>())
            if (c.live && c.attached != this && c.FindRigidbody() == this) c.Reattach();
    }

    internal override void OnEngineDisable()
    {
        if (body == null) return;
        disabling = true;
        var carried = attachedColliders.ToArray();
        foreach (var c in carried) c.Reattach();
        velocityValue = ShapeGeometry.ToNumerics(body.LinearVelocity);
        angularVelocityValue = body.AngularVelocity * Mathf.Rad2Deg;
        world.RemoveBody(this);
        world.world.Remove(body);
        body = null;
        if (node != null) { node.rigidbody = null; node.ReleaseIfEmpty(); node = null; }
    }

    internal void EnsureBody()
    {
        if (body != null) return;
        world = Engine.Current.Physics;
        var t = transform;
        syncedPosition = t.position;
        syncedRotation = t.rotation * Mathf.Deg2Rad;
        body = world.world.CreateBody(ShapeGeometry.ToAether(syncedPosition), syncedRotation, ToAether(typeValue));
        body.Tag = this;
        body.IgnoreGravity = true;
        body.FixedRotation = freezeRotationValue;
        body.LinearDamping = dragValue;
        body.AngularDamping = angularDragValue;
        body.LinearVelocity = ShapeGeometry.ToAether(velocityValue);
        body.AngularVelocity = angularVelocityValue * Mathf.Deg2Rad;
        body.Enabled = simulatedValue;
        world.AddBody(this);
        node = PhysicsNode.Of(gameObject, world);
        node.rigidbody = this;
    }

    static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    // ---------------------------------------------------------------- step

    /// <summary>
    /// Brings the body to where code moved the transform. A kinematic body gets there by velocity during the
    /// next step (so it carries and pushes what it touches, and Aether moves its fixtures once); a body that
    /// only moved because a kinematic body above it did (a ball riding a platform) is carried along the same
    /// way, by that body's velocity for the step; anything else is teleported.
    /// </summary>
    internal void PushTransform()
    {
        if (body == null) return;
        var t = transform;
        var p = t.position;
        float degrees = t.rotation;
        float r = degrees * Mathf.Deg2Rad;
        if (p == syncedPosition && r == syncedRotation) return;
        Wake();
        if (typeValue == RigidbodyType2D.Kinematic && body.Enabled)
        {
            if (p != syncedPosition) { movePositionTarget = p; hasMovePosition = true; }
            if (!SameAngle(r, syncedRotation)) { moveRotationTarget = degrees; hasMoveRotation = true; }
            return;   // the pose is exchanged with the transform after the step
        }
        if (typeValue == RigidbodyType2D.Dynamic && body.Enabled && SameAngle(r, syncedRotation) && CarriedBy() is { } carrier)
        {
            var carried = carrier.transform.position - carrier.syncedPosition;
            if (Vector2.DistanceSquared(p - syncedPosition, carried) <= CarriedToleranceSquared)
            {
                carriedOffset = carried;
                hasCarry = true;
                return;
            }
        }
        hasCarry = false;
        body.SetTransform(ShapeGeometry.ToAether(p), r);
        if (typeValue != RigidbodyType2D.Static) body.Awake = true;
        syncedPosition = p;
        syncedRotation = r;
    }

    /// <summary>The nearest kinematic body above this one that code moved without turning it, if that is the nearest body above.</summary>
    Rigidbody2D CarriedBy()
    {
        for (var t = transform.parentTransform; t != null; t = t.parentTransform)
        {
            if (t.body is not PhysicsNode n || n.rigidbody == null || n.rigidbody.body == null) continue;
            var rb = n.rigidbody;
            if (rb.typeValue != RigidbodyType2D.Kinematic || !rb.body.Enabled) return null;
            return SameAngle(rb.transform.rotation * Mathf.Deg2Rad, rb.syncedRotation) ? rb : null;
        }
        return null;
    }

    /// <summary>Equal but for the rounding of a trip through degrees and a parent's rotation.</summary>
    static bool SameAngle(float a, float b) => MathF.Abs(a - b) <= SameAngleRadians;

    /// <summary>Puts an idle body back into the steps (something was asked of it).</summary>
    void Wake()
    {
        if (idle) world.WakeIdle(this);
    }

    /// <summary>
    /// After <see cref="BeforeStep"/>: whether the coming steps would leave this body exactly as it is (it is
    /// kinematic or static, has no velocity and no move or velocity to undo pending, and no body above it
    /// that could carry it), so that they may leave it out until it is woken.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal bool CanIdle()
    {
        if (typeValue == RigidbodyType2D.Dynamic || body == null) return false;
        if (hasMovePosition || hasMoveRotation || restoreVelocity || hasCarry || removeCarry) return false;
        if (body.LinearVelocity != AVec.Zero || body.AngularVelocity != 0f) return false;
        for (var t = transform.parentTransform; t != null; t = t.parentTransform)
            if (t.body is PhysicsNode n && n.rigidbody != null) return false;
        return true;
    }

    /// <summary>Notes where the body starts this step, so the window can draw it between this step and the next.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void RememberPoseBeforeStep(long stamp)
    {
        poseBeforeStep = syncedPosition;
        rotationBeforeStep = syncedRotation;
        poseStepStamp = stamp;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void BeforeStep(float dt, Vector2 gravity)
    {
        if (!body.Enabled) return;
        if (hasMovePosition || hasMoveRotation)
        {
            savedLinearVelocity = body.LinearVelocity;
            savedAngularVelocity = body.AngularVelocity;
            restoreVelocity = true;
            if (hasMovePosition)
                body.LinearVelocity = ShapeGeometry.ToAether((movePositionTarget - ShapeGeometry.ToNumerics(body.Position)) / dt);
            if (hasMoveRotation)
                body.AngularVelocity = (moveRotationTarget * Mathf.Deg2Rad - body.Rotation) / dt;
            hasMovePosition = hasMoveRotation = false;
        }
        if (hasCarry)
        {
            hasCarry = false;
            carryVelocity = ShapeGeometry.ToAether(carriedOffset / dt);
            body.LinearVelocity += carryVelocity;
            body.Awake = true;
            removeCarry = true;
        }
        velocityBeforeStep = ShapeGeometry.ToNumerics(body.LinearVelocity);
        if (typeValue == RigidbodyType2D.Dynamic && gravityScaleValue != 0f && body.Awake)
        {
            var f = ShapeGeometry.ToAether(gravity * (body.Mass * gravityScaleValue));
            var c = body.WorldCenter;
            body.ApplyForce(ref f, ref c);
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void AfterStep()
    {
        if (removeCarry)
        {
            removeCarry = false;
            body.LinearVelocity -= carryVelocity;
        }
        if (!restoreVelocity) return;
        restoreVelocity = false;
        // A velocity the step left exactly as it was (a blade turned in place keeps its linear velocity, one moved
        // without turning its angular velocity) is not set again: setting it would change nothing, as the body is
        // awake or the velocity is zero.
        var b = body;
        var linear = b.LinearVelocity;
        if (!SameBits(linear.X, savedLinearVelocity.X) || !SameBits(linear.Y, savedLinearVelocity.Y)
            || !b.Awake && savedLinearVelocity.X * savedLinearVelocity.X + savedLinearVelocity.Y * savedLinearVelocity.Y > 0f)
            b.LinearVelocity = savedLinearVelocity;
        float angular = b.AngularVelocity;
        if (!SameBits(angular, savedAngularVelocity) || !b.Awake && savedAngularVelocity * savedAngularVelocity > 0f)
            b.AngularVelocity = savedAngularVelocity;
    }

    static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>Copies the body pose to the transform; returns whether the transform moved.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal bool WriteBack(bool parentMoved)
    {
        var p = ShapeGeometry.ToNumerics(body.Position);
        float r = body.Rotation;
        if (!parentMoved && p == syncedPosition && r == syncedRotation) return false;
        syncedPosition = p;
        syncedRotation = r;
        transform.SetWorldFromPhysics(p, r * Mathf.Rad2Deg);
        return true;
    }

    void SyncTransformFromBody()
    {
        syncedPosition = ShapeGeometry.ToNumerics(body.Position);
        syncedRotation = body.Rotation;
        world.WriteTransform(this);
    }
}
