using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Rebound.Platform;

/// <summary>
/// Maps points of a collider's object into the frame of the body that carries it:
/// q → position + Rotate(q × scale, rotation), the same model <see cref="Transform"/> uses.
/// </summary>
internal readonly struct ShapeMapping : IEquatable<ShapeMapping>
{
    public readonly Vector2 position;
    public readonly float rotationDegrees;
    public readonly Vector2 scale;

    public ShapeMapping(Vector2 position, float rotationDegrees, Vector2 scale)
    {
        this.position = position; this.rotationDegrees = rotationDegrees; this.scale = scale;
    }

    public Vector2 Apply(Vector2 q) => position + Mathf.Rotate(q * scale, rotationDegrees);
    public float ScaleRadius(float r) => r * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));

    /// <summary>The mapping of a child object given its parent's mapping.</summary>
    public ShapeMapping Child(Transform t) =>
        new(Apply(t.localPosition), rotationDegrees + t.localRotation, t.lossyScale);

    public bool Equals(ShapeMapping o) => position == o.position && rotationDegrees == o.rotationDegrees && scale == o.scale;
    public override bool Equals(object obj) => obj is ShapeMapping o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(position, rotationDegrees, scale);
}

/// <summary>
/// A shape that collides. It belongs to the nearest enabled <see cref="Rigidbody2D"/> on its object or a parent
/// (placed at its pose relative to that body), or, without one, to a static body of its own. Object scale
/// multiplies its size. Disabling it (or hiding its object) takes it out of the world and ends its pairs:
/// the other side then gets OnCollisionExit2D / OnTriggerExit2D after the next physics step.
/// A trigger has no mass: its density is ignored.
/// </summary>
public abstract class Collider2D : Component
{
    const float DefaultFriction = 0.4f;

    bool triggerValue;
    Vector2 offsetValue;

    public bool isTrigger { get => triggerValue; set { if (value == triggerValue) return; triggerValue = value; Changed(); } }
    public Vector2 offset { get => offsetValue; set { if (value == offsetValue) return; offsetValue = value; Changed(); } }

    private protected float densityValue = 1f;
    float frictionValue = DefaultFriction;
    float bouncinessValue;

    internal PhysicsWorld world;
    internal int id;
    internal bool live;                 // has fixtures in the world
    internal Rigidbody2D attached;      // null: the collider owns a static body
    internal Body body;                 // the Aether body holding the fixtures
    internal Body staticBody;
    internal PhysicsNode node;
    internal readonly List<Fixture> fixtures = new();
    /// <summary>
    /// Fixtures a rebuild took off this collider's body, kept in case the collider comes back to that shape (the
    /// ball switching between its two sizes): putting one back costs no new fixture. Emptied when the collider
    /// is switched off and on again.
    /// </summary>
    internal readonly List<Fixture> spareFixtures = new(MaxSpareFixtures);
    internal const int MaxSpareFixtures = 2;
    internal readonly List<int> triggerProxies = new();
    /// <summary>Where this trigger's tree boxes were last checked (see <see cref="TriggerDetector.Move"/>).</summary>
    internal TreeFit treeFit;
    /// <summary>A static collider moved by code since the last trigger detection: its pairs are looked at again.</summary>
    internal bool movedByCode;
    /// <summary>One per child of the fixtures: what trigger detection found near it while on a body.</summary>
    internal PieceNeighbours[] neighbours = Array.Empty<PieceNeighbours>();
    /// <summary>The trigger pair and the collision pair this collider was last looked up in (see <see cref="PairTable.Find"/>),
    /// held in the collider itself: an array of two would be one more object to reach for each contact each step.</summary>
    internal ColliderPair recentTriggerPair, recentCollisionPair;
    /// <summary>Which fluid (index in the world's list) sits on this collider's object, or -1; worked out again
    /// when the world's list of fluids changed (<see cref="fluidsVersion"/>).</summary>
    internal int fluidIndex = -1;
    internal int fluidsVersion = -1;

    int shapeVersion;
    /// <summary>Counts fixture builds, so what was worked out from the fixtures can tell it is stale.</summary>
    internal int buildCount;
    int builtShapeVersion = -1;
    bool builtTrigger;
    Vector2 builtOffset;
    ShapeMapping builtMapping;
    // For a collider on a direct child of its body's object: what its mapping was made from, so that the child
    // riding along as the body moves costs a few compares instead of a walk up the parents and a new mapping.
    bool riderKeyValid;
    // The scene's shape (GameObject.structureVersion) when the nearest body above was last found to be the one
    // this collider is on: parents, bodies and their switches are all part of that shape, so until it changes
    // the walk up the parents would find the same body again.
    bool bodySearchValid;
    int bodySearchVersion;
    Vector2 riderLocalPosition, riderLocalScale, riderBodyScale;
    float riderLocalRotation;

    public float density { get => densityValue; set { densityValue = value; shapeVersion++; Changed(); } }
    public float friction { get => frictionValue; set { frictionValue = value; foreach (var f in fixtures) f.Friction = value; } }
    /// <summary>Restitution: 0 stops dead, 1 bounces back at full speed.</summary>
    public float bounciness { get => bouncinessValue; set { bouncinessValue = value; foreach (var f in fixtures) f.Restitution = value; } }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody2D attachedRigidbody => attached;

    /// <summary>World-space box around the collider (at the transform when it is not in the world).</summary>
    public Bounds bounds
    {
        get
        {
            if (!live || fixtures.Count == 0) return new Bounds(transform.position, Vector2.Zero);
            body.GetTransform(out AXf xf);
            bool any = false;
            Vector2 lo = default, hi = default;
            foreach (var f in fixtures)
                for (int c = 0; c < f.Shape.ChildCount; c++)
                {
                    f.Shape.ComputeAABB(out AABB box, ref xf, c);
                    var l = ShapeGeometry.ToNumerics(box.LowerBound);
                    var u = ShapeGeometry.ToNumerics(box.UpperBound);
                    if (!any) { lo = l; hi = u; any = true; }
                    else { lo = Vector2.Min(lo, l); hi = Vector2.Max(hi, u); }
                }
            return any ? Bounds.FromMinMax(lo, hi) : new Bounds(transform.position, Vector2.Zero);
        }
    }

    /// <summary>Whether a world point lies in this collider.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (!live) return false;
        Span<Vector2> verts = stackalloc Vector2[ShapeGeometry.MaxVertices];
        Span<Vector2> p = stackalloc Vector2[1];
        p[0] = point;
        body.GetTransform(out AXf xf);
        foreach (var f in fixtures)
            for (int c = 0; c < f.Shape.ChildCount; c++)
            {
                int n = ShapeGeometry.WorldVertices(f, c, xf, verts, out float r);
                if (ShapeGeometry.Overlap(p, 0f, verts[..n], r)) return true;
            }
        return false;
    }

    /// <summary>Subclasses add their shapes in body-frame coordinates through <paramref name="map"/>.</summary>
    internal abstract void CreateShapes(in ShapeMapping map, float shapeDensity, List<Shape> shapes);

    /// <summary>True when the collider's own source data changed (the tile grid collider watches its grid).</summary>
    internal virtual bool SourceChanged => false;
    /// <summary>Whether <see cref="SourceChanged"/> can ever be true: such colliders are looked at every step.</summary>
    internal virtual bool WatchesSource => false;
    internal virtual void OnBuilt() { }

    /// <summary>Subclasses call this when a size field changes.</summary>
    protected void ShapeChanged()
    {
        shapeVersion++;
        Changed();
    }

    /// <summary>Tells the world to look for colliders to rebuild before its next step.</summary>
    void Changed()
    {
        if (world != null) world.collidersChanged = true;
    }

    // ---------------------------------------------------------------- engine hooks

    internal override void OnEngineEnable()
    {
        world = Engine.Current.Physics;
        if (id == 0) id = world.NextColliderId();
        world.AddCollider(this);
        Attach();
    }

    internal override void OnEngineDisable()
    {
        if (world == null) return;
        // A static collider switched off and on again (a laser beam, say) keeps its body, switched off, so
        // coming back costs no new body, shapes or fixtures; destruction and a moved or reshaped collider rebuild.
        if (staticBody != null && live && !destroyed && !destroying && !world.disposed) Park();
        else Detach();
        world.RemoveCollider(this);
    }

    internal override void OnEngineDestroy()
    {
        base.OnEngineDestroy();
        if (parked) DropParked();
    }

    bool parked;
    PhysicsNode parkedNode;

    void Park()
    {
        live = false;
        parked = true;
        if (TriggerDetector.GoesQuietly(this, builtTrigger)) world.triggers.StaticLeaving(this, builtTrigger);
        else
        {
            world.triggers.Invalidate();
            if (builtTrigger) world.triggers.Unindex(this);
        }
        // Filtered out of every contact rather than switched off: switching a body back on rebuilds its proxies.
        foreach (var f in fixtures) { f.CollisionCategories = Category.None; f.CollidesWith = Category.None; }
        body = null;
        if (node != null) { node.colliders.Remove(this); node.ReleaseIfEmpty(); parkedNode = node; node = null; }
    }

    /// <summary>Brings a parked collider back as it was, when nothing about it changed meanwhile.</summary>
    bool TryUnpark()
    {
        if (!parked) return false;
        parked = false;
        if (FindRigidbody() != null || NeedsRebuild || !ComputeMapping().Equals(builtMapping) || staticBody.World == null)
        {
            DropParked();
            return false;
        }
        var t = transform;
        staticBody.SetTransform(ShapeGeometry.ToAether(t.position), t.rotation * Mathf.Deg2Rad);
        body = staticBody;
        node = parkedNode != null ? parkedNode.Revive() : PhysicsNode.Of(gameObject, world);
        parkedNode = null;
        node.colliders.Add(this);
        live = true;
        ApplyFilter();
        if (TriggerDetector.GoesQuietly(this, builtTrigger)) world.triggers.StaticBack(this, builtTrigger);
        else
        {
            world.triggers.Invalidate();
            if (builtTrigger) world.triggers.Index(this);
        }
        return true;
    }

    void DropParked()
    {
        parked = false;
        parkedNode = null;
        fixtures.Clear();
        if (staticBody != null && staticBody.World != null) world.world.Remove(staticBody);
        staticBody = null;
        body = null;
    }

    internal override void OnLayerChanged()
    {
        world?.triggers.Invalidate();
        if (live) ApplyFilter();
    }

    // ---------------------------------------------------------------- attachment

    internal Rigidbody2D FindRigidbody()
    {
        for (var t = transform; t != null; t = t.parentTransform)
        {
            var rb = t.gameObject.GetComponent<Rigidbody2D>();
            if (rb != null && rb.CanCarryColliders) return rb;
        }
        return null;
    }

    internal void Attach()
    {
        if (live || world == null || world.disposed) return;
        if (TryUnpark()) return;
        var rb = FindRigidbody();
        if (rb != null)
        {
            rb.EnsureBody();
            attached = rb;
            body = rb.body;
            rb.attachedColliders.Add(this);
        }
        else
        {
            var t = transform;
            staticBody = world.world.CreateBody(ShapeGeometry.ToAether(t.position), t.rotation * Mathf.Deg2Rad, BodyType.Static);
            staticBody.Tag = this;
            body = staticBody;
        }
        node = PhysicsNode.Of(gameObject, world);
        node.colliders.Add(this);
        live = true;
        BuildFixtures();
    }

    internal void Detach()
    {
        if (!live) return;
        live = false;
        riderKeyValid = false;
        bodySearchValid = false;
        bool quietly = TriggerDetector.GoesQuietly(this, builtTrigger);
        if (quietly) world.triggers.StaticLeaving(this, builtTrigger);
        else world.triggers.Invalidate();
        if (staticBody != null)
        {
            // Removing the body takes its fixtures with it; one at a time would cost time growing with their square.
            if (builtTrigger && !quietly) world.triggers.Unindex(this);
            fixtures.Clear();
            if (staticBody.World != null) world.world.Remove(staticBody);
            staticBody = null;
        }
        else
        {
            KeepForReuse();   // switched off and on again (a ball that respawns), it puts the same fixture back
            DestroyFixtures();
        }
        if (attached != null) { attached.attachedColliders.Remove(this); attached = null; }
        body = null;
        if (node != null) { node.colliders.Remove(this); node.ReleaseIfEmpty(); node = null; }
    }

    internal void Reattach()
    {
        Detach();
        if (isActiveAndEnabled && enableCalled) Attach();
    }

    Transform FrameTransform => attached != null ? attached.transform : transform;

    internal ShapeMapping ComputeMapping() => MappingOf(transform, FrameTransform);

    static ShapeMapping MappingOf(Transform t, Transform frame) =>
        t == frame || t.parentTransform == null
            ? new ShapeMapping(Vector2.Zero, 0f, t.lossyScale)
            : MappingOf(t.parentTransform, frame).Child(t);

    // ---------------------------------------------------------------- fixtures

    internal bool NeedsRebuild =>
        isTrigger != builtTrigger || offset != builtOffset || shapeVersion != builtShapeVersion || SourceChanged;

    internal void BuildFixtures()
    {
        buildCount++;
        KeepForReuse();
        DestroyFixtures();
        builtMapping = ComputeMapping();
        RememberRiderKey();
        builtTrigger = isTrigger;
        builtOffset = offset;
        builtShapeVersion = shapeVersion;
        var shapes = world.shapeScratch;
        shapes.Clear();
        var spare = TakeSpare(builtMapping, isTrigger ? 0f : densityValue);
        if (spare != null) PutBack(spare);
        else
        {
            try { CreateShapes(builtMapping, isTrigger ? 0f : densityValue, shapes); }
            catch (Exception e) { Debug.LogError($"{GetType().Name} on '{name}' has no usable shape: {e.Message}"); shapes.Clear(); }
        }
        foreach (var s in shapes)
        {
            var f = body.CreateFixture(s);
            f.Tag = this;
            f.IsSensor = isTrigger;
            f.Friction = frictionValue;
            f.Restitution = bouncinessValue;
            fixtures.Add(f);
        }
        shapes.Clear();
        int pieces = 0;
        foreach (var f in fixtures) pieces += f.Shape.ChildCount;
        // Only pieces on a body ask for what is near them; what they remembered is of the old shapes.
        if (attached == null) neighbours = Array.Empty<PieceNeighbours>();
        else if (neighbours.Length < pieces) neighbours = new PieceNeighbours[pieces];
        else Array.Clear(neighbours);
        ApplyFilter();
        world.triggers.Invalidate();
        if (isTrigger) world.triggers.Index(this);
        OnBuilt();
    }

    /// <summary>Keeps the fixture about to be taken off for a later rebuild to the same shape (circles only).</summary>
    void KeepForReuse()
    {
        if (!KeepsSpareFixtures || fixtures.Count != 1 || body == null || body.World == null) return;
        if (spareFixtures.Count == MaxSpareFixtures) spareFixtures.RemoveAt(0);
        spareFixtures.Add(fixtures[0]);
    }

    /// <summary>Whether this kind of collider keeps fixtures a rebuild took off (circles: the ball's two sizes).</summary>
    private protected virtual bool KeepsSpareFixtures => false;

    /// <summary>A kept fixture whose shape is exactly what this collider would now build, taken from the spares.</summary>
    internal virtual Fixture TakeSpare(in ShapeMapping map, float shapeDensity) => null;

    /// <summary>
    /// Puts a kept fixture back on the body the way a new one goes on: added, then the same settings in the same
    /// order, and the broad phase touched as often as a new fixture's filter setting touches it, so the world
    /// steps on exactly as it would have with a new fixture.
    /// </summary>
    void PutBack(Fixture f)
    {
        body.Add(f);
        f.Tag = this;
        f.IsSensor = isTrigger;
        f.Friction = frictionValue;
        f.Restitution = bouncinessValue;
        fixtures.Add(f);
        // A new fixture starts in category 1, colliding with all; setting its layer's filter touches its proxies
        // once for each of the two that changes. A kept fixture already has them, so it is touched here instead.
        Filter(out var category, out var mask);
        int touches = (category != Category.Cat1 && f.CollisionCategories == category ? 1 : 0)
                    + (mask != Category.All && f.CollidesWith == mask ? 1 : 0);
        if (touches > 0 && body.Enabled && body.World != null)
        {
            var broadPhase = body.World.ContactManager.BroadPhase;
            for (int t = 0; t < touches; t++)
                for (int i = 0; i < f.ProxyCount; i++) broadPhase.TouchProxy(f.Proxies[i].ProxyId);
        }
    }

    void DestroyFixtures()
    {
        if (builtTrigger) world.triggers.Unindex(this);
        if (fixtures.Count == 0) return;
        if (body != null && body.World != null)
            foreach (var f in fixtures) body.Remove(f);
        fixtures.Clear();
    }

    /// <summary>The collision category and mask of this collider's layer.</summary>
    void Filter(out Category category, out Category mask)
    {
        int layer = gameObject.layer;
        category = (Category)(1 << layer);
        mask = (Category)world.layers.MaskOf(layer);
    }

    internal void ApplyFilter()
    {
        Filter(out var category, out var mask);
        foreach (var f in fixtures)
        {
            f.CollisionCategories = category;
            f.CollidesWith = mask;
        }
    }

    /// <summary>Called when this object's transform was moved by code.</summary>
    internal void OnTransformMoved()
    {
        if (!live) return;
        var own = attached;
        if (own != null && staticBody == null && own.transform == transform && own.CanCarryColliders)
        {
            // On its own object's body (a moving platform, a saw blade), the most common case every step: that
            // body is the nearest one, and the shapes map with no offset or turn, by the object's scale only.
            var m = builtMapping;
            if (m.position != Vector2.Zero || m.rotationDegrees != 0f || transform.lossyScale != m.scale) BuildFixtures();
            return;
        }
        // On its own object's body, that body is the nearest one: no walk up the parents needed.
        bool ownBody = attached != null && attached.transform == transform && attached.CanCarryColliders;
        if (!ownBody && RiderKeyUnchanged()) return;
        if (!ownBody && !NearestBodyUnchanged()) { Reattach(); return; }
        if (staticBody != null)
        {
            var t = transform;
            // What was near it, and what is near it now, must look again (a sleeping body too).
            world.triggers.StaticMoving(this);
            StaticTeleport.Move(world, this, staticBody, ShapeGeometry.ToAether(t.position), t.rotation * Mathf.Deg2Rad);
            if (builtTrigger) world.triggers.Move(this);
            world.triggers.StaticMoved(this);
        }
        if (!ComputeMapping().Equals(builtMapping)) BuildFixtures();
        else if (!ownBody) RememberRiderKey();
    }

    /// <summary>Whether the nearest body above is still the one this collider is on (walking up only when the scene changed shape).</summary>
    bool NearestBodyUnchanged()
    {
        int version = GameObject.structureVersion;
        if (bodySearchValid && bodySearchVersion == version) return true;
        if (FindRigidbody() != attached) return false;
        bodySearchValid = true;
        bodySearchVersion = version;
        return true;
    }

    /// <summary>
    /// Whether this collider sits on a direct child of its body's object whose own pose and scale (and the body's
    /// scale) are those its shapes were built with: then it only rode along with the body, and its mapping,
    /// made from exactly those values, is unchanged. (A body added, removed or switched on or off between them
    /// reattaches the collider by itself.)
    /// </summary>
    bool RiderKeyUnchanged()
    {
        if (!riderKeyValid || attached == null || staticBody != null) return false;
        var t = transform;
        var frame = attached.transform;
        return t.parentTransform == frame && attached.CanCarryColliders &&
               t.localPosition == riderLocalPosition && t.localRotation == riderLocalRotation &&
               t.localScale == riderLocalScale && frame.lossyScale == riderBodyScale;
    }

    /// <summary>
    /// Whether this collider sits on a direct child of its body's object with the local pose its shapes were built
    /// with, as <see cref="RiderKeyUnchanged"/> finds (the scales it also looks at are left out: this is asked when
    /// something above moved or turned, which changes no scale, and a scale changed before that has already marked
    /// the collider's object for the next step). Moving or turning anything above then leaves it as it is.
    /// </summary>
    internal bool RidesBodyAbove
    {
        get
        {
            if (!live || !riderKeyValid || attached == null || staticBody != null) return false;
            var t = transform;
            return t.parentTransform == attached.transform && attached.CanCarryColliders &&
                   t.localPosition == riderLocalPosition && t.localRotation == riderLocalRotation && t.localScale == riderLocalScale;
        }
    }

    /// <summary>Notes what <see cref="builtMapping"/> was made from, when this collider is on a direct child of its body's object.</summary>
    void RememberRiderKey()
    {
        var t = transform;
        riderKeyValid = attached != null && staticBody == null && t.parentTransform == attached.transform;
        if (!riderKeyValid) return;
        riderLocalPosition = t.localPosition;
        riderLocalRotation = t.localRotation;
        riderLocalScale = t.localScale;
        riderBodyScale = attached.transform.lossyScale;
    }
}

/// <summary>A circle of <see cref="radius"/> around <see cref="Collider2D.offset"/>.</summary>
public sealed class CircleCollider2D : Collider2D
{
    float radiusValue = 0.5f;
    public float radius { get => radiusValue; set { radiusValue = value; ShapeChanged(); } }

    internal override void CreateShapes(in ShapeMapping map, float shapeDensity, List<Shape> shapes)
    {
        float r = map.ScaleRadius(radiusValue);
        if (r <= 0f) return;
        shapes.Add(new CircleShape(r, shapeDensity) { Position = ShapeGeometry.ToAether(map.Apply(offset)) });
    }

    /// <summary>
    /// Makes ahead the fixture this circle will need at radius <paramref name="r"/> (a ball that grows and shrinks),
    /// so that its first change to that size makes nothing new. A fixture made for another scale or density is
    /// simply not used.
    /// </summary>
    public void PrepareRadius(float r)
    {
        var map = ComputeMapping();
        float scaled = map.ScaleRadius(r);
        if (scaled <= 0f || spareFixtures.Count >= MaxSpareFixtures) return;
        float shapeDensity = isTrigger ? 0f : densityValue;
        var position = ShapeGeometry.ToAether(map.Apply(offset));
        if (SpareIndex(scaled, position, shapeDensity) >= 0) return;
        spareFixtures.Add(new Fixture(new CircleShape(scaled, shapeDensity) { Position = position }));
    }

    private protected override bool KeepsSpareFixtures => true;

    internal override Fixture TakeSpare(in ShapeMapping map, float shapeDensity)
    {
        int i = SpareIndex(map.ScaleRadius(radiusValue), ShapeGeometry.ToAether(map.Apply(offset)), shapeDensity);
        if (i < 0) return null;
        var f = spareFixtures[i];
        spareFixtures.RemoveAt(i);
        return f;
    }

    /// <summary>Where among the kept fixtures one off every body has exactly this circle, or -1.</summary>
    int SpareIndex(float radius, nkast.Aether.Physics2D.Common.Vector2 position, float shapeDensity)
    {
        for (int i = 0; i < spareFixtures.Count; i++)
            if (spareFixtures[i].Body == null && spareFixtures[i].Shape is CircleShape c
                && c.Radius == radius && c.Position == position && c.Density == shapeDensity) return i;
        return -1;
    }
}

/// <summary>A rectangle of <see cref="size"/> centred on <see cref="Collider2D.offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 sizeValue = Vector2.One;
    public Vector2 size { get => sizeValue; set { sizeValue = value; ShapeChanged(); } }

    internal override void CreateShapes(in ShapeMapping map, float shapeDensity, List<Shape> shapes)
    {
        var h = sizeValue * 0.5f;
        if (h.X <= 0f || h.Y <= 0f) return;
        var v = new nkast.Aether.Physics2D.Common.Vertices(4)
        {
            ShapeGeometry.ToAether(map.Apply(offset + new Vector2(-h.X, -h.Y))),
            ShapeGeometry.ToAether(map.Apply(offset + new Vector2(h.X, -h.Y))),
            ShapeGeometry.ToAether(map.Apply(offset + new Vector2(h.X, h.Y))),
            ShapeGeometry.ToAether(map.Apply(offset + new Vector2(-h.X, h.Y))),
        };
        if (MathF.Abs(v.GetSignedArea()) <= 1e-6f) return;
        shapes.Add(new PolygonShape(v, shapeDensity));
    }
}

/// <summary>A polygon through <see cref="points"/> (local to the object, shifted by offset); concave outlines are split into convex parts.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    Vector2[] pointsValue = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };
    public Vector2[] points { get => pointsValue; set { pointsValue = value ?? Array.Empty<Vector2>(); ShapeChanged(); } }

    internal override void CreateShapes(in ShapeMapping map, float shapeDensity, List<Shape> shapes)
    {
        if (pointsValue.Length < 3) return;
        var v = new nkast.Aether.Physics2D.Common.Vertices(pointsValue.Length);
        foreach (var p in pointsValue) v.Add(ShapeGeometry.ToAether(map.Apply(p + offset)));
        if (MathF.Abs(v.GetSignedArea()) <= 1e-6f) return;
        v.ForceCounterClockWise();
        if (v.Count <= ShapeGeometry.MaxVertices && v.IsConvex())
        {
            shapes.Add(new PolygonShape(v, shapeDensity));
            return;
        }
        var parts = nkast.Aether.Physics2D.Common.Decomposition.Triangulate.ConvexPartition(
            v, nkast.Aether.Physics2D.Common.Decomposition.TriangulationAlgorithm.Bayazit, true, 0.001f, false);
        foreach (var part in parts)
            if (part.Count >= 3 && MathF.Abs(part.GetSignedArea()) > 1e-6f) shapes.Add(new PolygonShape(part, shapeDensity));
    }
}

/// <summary>
/// The collision shape of the <see cref="TileGrid"/> on the same object: solid cells merged into closed outlines
/// (smooth rolling across cell seams), or into filled rectangles when it is a trigger. Rebuilt when the grid's
/// version changes.
/// </summary>
public sealed class TileGridCollider2D : Collider2D
{
    TileGrid grid;
    int builtGridVersion = int.MinValue;
    bool warned;

    /// <summary>How many outline (or rectangle) fixtures the last build made.</summary>
    public int shapeCount => fixtures.Count;

    internal override bool WatchesSource => true;

    internal override bool SourceChanged
    {
        get
        {
            var g = grid ?? GetComponent<TileGrid>();
            return g != null && g.version != builtGridVersion;
        }
    }

    internal override void CreateShapes(in ShapeMapping map, float shapeDensity, List<Shape> shapes)
    {
        grid = GetComponent<TileGrid>();
        if (grid == null)
        {
            if (!warned) Debug.LogError($"TileGridCollider2D on '{name}' has no TileGrid on its object");
            warned = true;
            return;
        }
        var corner = grid.origin + offset;
        if (isTrigger)
        {
            foreach (var (x, y, w, h) in TileOutline.MergeRectangles(grid))
            {
                var v = new nkast.Aether.Physics2D.Common.Vertices(4)
                {
                    ShapeGeometry.ToAether(map.Apply(corner + new Vector2(x, y))),
                    ShapeGeometry.ToAether(map.Apply(corner + new Vector2(x + w, y))),
                    ShapeGeometry.ToAether(map.Apply(corner + new Vector2(x + w, y + h))),
                    ShapeGeometry.ToAether(map.Apply(corner + new Vector2(x, y + h))),
                };
                shapes.Add(new PolygonShape(v, 0f));
            }
            return;
        }
        foreach (var loop in TileOutline.TraceOutlines(grid))
        {
            var v = new nkast.Aether.Physics2D.Common.Vertices(loop.Count);
            foreach (var p in loop) v.Add(ShapeGeometry.ToAether(map.Apply(corner + p)));
            shapes.Add(new ChainShape(v, true) { Density = shapeDensity });
        }
    }

    internal override void OnBuilt() => builtGridVersion = grid?.version ?? int.MinValue;
}
