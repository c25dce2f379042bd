using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Rebound.Platform;

/// <summary>One child (chain segment, rectangle, circle) of a trigger's fixture, as stored in the trigger tree.</summary>
internal struct TriggerPiece
{
    public Fixture fixture;
    public int child;
}

/// <summary>Up to <see cref="TriggerDetector.NearCapacity"/> proxy ids.</summary>
[InlineArray(TriggerDetector.NearCapacity)]
internal struct NearIds
{
    int first;
}

/// <summary>
/// What the last exact test of a piece against a remembered neighbour showed, and where both bodies stood:
/// while together they have moved less than the gap, the answer cannot have changed.
/// </summary>
internal struct NearGap
{
    /// <summary>Apart by at least this (&gt; 0), overlapping at least this deep (&lt; 0), or not known (0).</summary>
    public float gap;
    public Vector2 at, otherAt;
    public float turn, otherTurn;
    /// <summary>How far from their bodies' origins the two pieces reach, for what a turn can move them.</summary>
    public float radius, otherRadius;
}

/// <summary>One <see cref="NearGap"/> per remembered neighbour.</summary>
[InlineArray(TriggerDetector.NearCapacity)]
internal struct NearGaps
{
    NearGap first;
}

/// <summary>
/// Around one piece of a collider on a body: a box, larger than the piece, and the few things in it the piece
/// could meet, as found by its last query. While the piece stays inside the box and nothing new arrives in it,
/// asking the tree again would find the same things, so only those are looked at. A version of 0 (or an old
/// one) means "ask the tree".
/// </summary>
internal struct PieceNeighbours
{
    /// <summary>Trigger pieces (tree ids) that this piece could meet whose tree boxes touch <see cref="triggerReach"/>.</summary>
    public AABB triggerReach;
    public int triggerVersion, triggerCount;
    public NearIds triggerIds;
    public NearGaps triggerGaps;
    /// <summary>Solid pieces of static colliders (broad-phase ids) whose boxes touch <see cref="solidReach"/>;
    /// solids on bodies move without telling us and are looked at every step.</summary>
    public AABB solidReach;
    public int solidVersion, solidCount;
    public NearIds solidIds;
    public NearGaps solidGaps;
    /// <summary>The piece's exact box when its body stood at <see cref="boxAt"/> turned by (<see cref="boxCos"/>, <see cref="boxSin"/>).</summary>
    public AABB box;
    public AVec boxAt;
    public float boxCos, boxSin;
    public bool boxKnown;
}

/// <summary>
/// Finds trigger overlaps itself instead of through Aether sensors (whose contacts run an allocating overlap
/// test every step). Trigger pieces also live in a small tree of their own, so a moving body asks "which
/// triggers are under me" without walking the level's thousands of ground segments; a moving trigger also
/// asks the main broad phase for solid colliders. Candidates get an exact, allocation-free shape test, and
/// an overlap counts once per collider pair however many pieces overlap.
/// A piece remembers what it found within a margin around it (see <see cref="PieceNeighbours"/>) and asks the
/// trees again only when it leaves that reach or something it could meet arrives there, so a platform gliding
/// along or a blade turning in place costs a box test a step. The answers are those of asking every step:
/// when two new overlaps begin for one piece in one step, the tree is asked as before so they begin in its order.
/// </summary>
internal sealed class TriggerDetector
{
    /// <summary>Things remembered per piece; a piece with more near it asks the trees every step.</summary>
    internal const int NearCapacity = 8;
    /// <summary>How far around a piece its reach extends: as far as its body went in this many steps at its last
    /// step's pace, within the bounds below (world units).</summary>
    const float ReachSteps = 6f, MinReach = 0.5f, MaxReach = 1.5f;
    /// <summary>Steps of its last move a moving trigger's tree box reaches ahead (Aether doubles it).</summary>
    const float LookAheadSteps = 4f;
    /// <summary>Kept off a body's slack for rounding in how far it went (world units).</summary>
    const float QuietTolerance = 1e-3f;
    /// <summary>Taken off every remembered gap, far more than the rounding of the tests (world units, plus a share of the coordinates).</summary>
    const float GapTolerance = 1e-3f, GapTolerancePerUnit = 1e-6f;
    /// <summary>A shifted box grows by this much plus a share of its coordinates (float rounding of the shift is far less).</summary>
    const float ShiftRounding = 1e-4f, ShiftRoundingPerUnit = 1e-6f;

    readonly PhysicsWorld world;
    readonly DynamicTree<TriggerPiece> tree = new();
    readonly BroadPhaseQueryCallback triggerCallback;
    readonly BroadPhaseQueryCallback solidCallback;
    readonly BroadPhaseQueryCallback nearTriggerCallback;
    readonly BroadPhaseQueryCallback nearSolidCallback;
    /// <summary>Trigger colliders in the tree, in the order they were built.</summary>
    readonly List<Collider2D> indexed = new();
    internal readonly PairTable pairs = new(0);

    // The piece being queried.
    Collider2D queryCollider;
    Fixture queryFixture;
    int queryChild;
    AXf queryTransform;
    float reachMargin;
    int stamp;
    // Set when the triggers or the colliders changed (built, removed, moved by code, relayered): the next
    // detection then asks on behalf of every body, sleeping ones too, and the layer masks are recounted.
    bool changed = true;
    int triggerLayers, solidLayers;
    /// <summary>Remembered neighbours of another version are stale; bumped whenever colliders change in a way they cannot follow.</summary>
    int version = 1;

    // A query over a piece's reach: the piece's own box, and what was found that it could meet.
    AABB queryBox;
    int nearCount;
    NearIds nearIds;
    bool nearOverflow;

    // Candidates from remembered neighbours: pairs that would begin are held back until it is clear their order cannot matter.
    bool holding;
    int heldCount;
    Collider2D held;

    /// <summary>Broad-phase boxes of the solids on bodies, gathered once a step when a moving trigger needs them.</summary>
    AABB[] moverBoxes = new AABB[16];
    Fixture[] moverFixtures = new Fixture[16];
    int[] moverChildren = new int[16];
    int moverCount = -1;

    public TriggerDetector(PhysicsWorld world)
    {
        this.world = world;
        triggerCallback = OnTriggerPiece;
        solidCallback = OnSolidProxy;
        nearTriggerCallback = OnNearTriggerPiece;
        nearSolidCallback = OnNearSolidProxy;
    }

    /// <summary>Pairs of overlapping colliders where at least one is a trigger.</summary>
    public List<ColliderPair> Active => pairs.active;

    // ---------------------------------------------------------------- the trigger tree

    public void Index(Collider2D c)
    {
        c.body.GetTransform(out AXf xf);
        foreach (var f in c.fixtures)
            for (int child = 0; child < f.Shape.ChildCount; child++)
            {
                f.Shape.ComputeAABB(out AABB box, ref xf, child);
                int id = tree.AddProxy(ref box);
                tree.SetUserData(id, new TriggerPiece { fixture = f, child = child });
                c.triggerProxies.Add(id);
            }
        indexed.Add(c);
        Invalidate();
    }

    /// <summary>Something about the colliders changed that a sleeping body's pairs, or a piece's remembered neighbours, may depend on.</summary>
    public void Invalidate()
    {
        changed = true;
        version++;
    }

    public void Unindex(Collider2D c)
    {
        foreach (int id in c.triggerProxies) tree.RemoveProxy(id);
        c.triggerProxies.Clear();
        indexed.Remove(c);
        Invalidate();
    }

    /// <summary>Refreshes the tree boxes of a trigger whose body moved.</summary>
    public void Move(Collider2D c)
    {
        if (c.triggerProxies.Count == 0) return;
        c.body.GetTransform(out AXf xf);
        // A trigger on a body gets a tree box stretched the way it is going, so a steady glide re-files it
        // every several steps rather than every other one.
        var ahead = AVec.Zero;
        if (c.attached != null) ahead = ShapeGeometry.ToAether((c.attached.syncedPosition - c.attached.poseBeforeStep) * LookAheadSteps);
        int k = 0;
        var fixtures = c.fixtures;
        for (int i = 0; i < fixtures.Count; i++)
        {
            var shape = fixtures[i].Shape;
            for (int child = 0; child < shape.ChildCount; child++)
            {
                int id = c.triggerProxies[k];
                AABB box;
                if (k < c.neighbours.Length)
                {
                    ref var n = ref c.neighbours[k];
                    // Still inside its tree box, by a box that holds it: the tree would keep it where it is.
                    if (!PieceBox(ref n, shape, child, xf, out box))
                    {
                        tree.GetFatAABB(id, out AABB fat);
                        if (fat.Contains(ref box)) { k++; continue; }
                        box = ExactBox(ref n, shape, child, xf);
                    }
                }
                else shape.ComputeAABB(out box, ref xf, child);
                k++;
                if (tree.MoveProxy(id, ref box, ahead))
                {
                    tree.GetFatAABB(id, out AABB moved);
                    Arrived(ref moved, c);
                }
            }
        }
    }

    /// <summary>A trigger piece took a new tree box: pieces that could meet it and reach into that box must ask the tree again.</summary>
    void Arrived(ref AABB box, Collider2D from)
    {
        var bodies = world.bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var colliders = bodies[i].attachedColliders;
            for (int c = 0; c < colliders.Count; c++)
            {
                var other = colliders[c];
                if (other.body == from.body || other == from || !world.layers.Collides(other.gameObject.layer, from.gameObject.layer)) continue;
                var near = other.neighbours;
                for (int k = 0; k < near.Length; k++)
                    if (near[k].triggerVersion == version && AABB.TestOverlap(ref near[k].triggerReach, ref box))
                    {
                        near[k].triggerVersion = 0;
                        bodies[i].quietVersion = 0;
                    }
            }
        }
    }

    /// <summary>Makes room for the broad-phase boxes of every solid on a body, so a step never grows the list.</summary>
    public void ReserveMovers(int pieces)
    {
        if (moverBoxes.Length >= pieces) return;
        // Kept as they are: this also grows the lists halfway through gathering.
        Array.Resize(ref moverBoxes, pieces);
        Array.Resize(ref moverFixtures, pieces);
        Array.Resize(ref moverChildren, pieces);
    }

    // ---------------------------------------------------------------- detection

    public void Detect(int stepStamp, List<PhysicsEvent> events, List<ColliderPair> ended)
    {
        stamp = stepStamp;
        bool everyone = changed;
        if (changed) CountLayers();
        changed = false;
        if (indexed.Count > 0)
        {
            for (int i = 0; i < indexed.Count; i++)
            {
                var rb = indexed[i].attached;
                if (rb != null && (everyone || rb.body.Awake)) Move(indexed[i]);
            }
            QueryFromMovingBodies(everyone);
        }

        var active = pairs.active;
        for (int i = 0; i < active.Count; i++)
        {
            var p = active[i];
            // Nothing on either side moved: the overlap stands as it was.
            if (p.stamp != stamp && !everyone && Resting(p.a) && Resting(p.b)) p.stamp = stamp;
            if (p.stamp == stamp && p.isNew)
            {
                p.isNew = false;
                events.Add(new PhysicsEvent(PhysicsEventKind.TriggerEnter, p, true, true));
            }
        }
        int before = ended.Count;
        pairs.EndUnseen(stamp, ended);
        for (int i = before; i < ended.Count; i++)
            events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, ended[i], true, true));
    }

    /// <summary>Whether the collider is in the world and did not move this step (static, or on a sleeping body).</summary>
    static bool Resting(Collider2D c)
    {
        var body = c.body;
        return c.live && body != null && body.Enabled && (body.BodyType == BodyType.Static || !body.Awake);
    }

    /// <summary>Which layers have triggers and which have solid colliders, so a query that could find nothing is not asked.</summary>
    void CountLayers()
    {
        triggerLayers = solidLayers = 0;
        for (int i = 0; i < indexed.Count; i++) triggerLayers |= 1 << indexed[i].gameObject.layer;
        var all = world.colliders;
        for (int i = 0; i < all.Count; i++)
            if (all[i].live && !all[i].isTrigger) solidLayers |= 1 << all[i].gameObject.layer;
    }

    void QueryFromMovingBodies(bool everyone)
    {
        var broadPhase = world.world.ContactManager.BroadPhase;
        var bodies = world.bodies;
        moverCount = -1;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i].body;
            if (body.BodyType == BodyType.Static || !body.Enabled) continue;
            if (!everyone && !body.Awake) continue;   // asleep: its pairs are kept as they were
            body.GetTransform(out queryTransform);
            var rb = bodies[i];
            var at = ShapeGeometry.ToNumerics(queryTransform.p);
            float turn = body.Rotation;
            // Every piece found nothing within its reach, and the body has not gone far enough since for any
            // piece to leave it: asking would find nothing again.
            // (Solids on other bodies move by themselves, so a piece asking for solids also needs none of them in its reach.)
            if (!everyone && rb.quietVersion == version &&
                Vector2.Distance(at, rb.quietFrom) + MathF.Abs(turn - rb.quietTurn) * rb.quietRadius < rb.quietSlack &&
                (!rb.quietAsksSolids || !MoverReaches(body, rb.quietSolidReach, broadPhase))) continue;
            bool quiet = true, asksSolids = false;
            float slack = float.MaxValue, radius = 0f;
            AABB solidReach = default;
            reachMargin = Math.Clamp(Vector2.Distance(rb.syncedPosition, rb.poseBeforeStep) * ReachSteps, MinReach, MaxReach);
            var colliders = rb.attachedColliders;
            for (int c = 0; c < colliders.Count; c++)
            {
                queryCollider = colliders[c];
                int mask = world.layers.MaskOf(queryCollider.gameObject.layer);
                bool askTriggers = (mask & triggerLayers) != 0;
                var fixtures = queryCollider.fixtures;
                var neighbours = queryCollider.neighbours;
                int k = 0;
                for (int f = 0; f < fixtures.Count; f++)
                {
                    queryFixture = fixtures[f];
                    int children = queryFixture.Shape.ChildCount;
                    bool askSolids = queryFixture.IsSensor && (mask & solidLayers) != 0;
                    if (!askTriggers && !askSolids) { k += children; continue; }
                    for (queryChild = 0; queryChild < children; queryChild++, k++)
                    {
                        AABB box;
                        if (k < neighbours.Length)
                        {
                            ref var n = ref neighbours[k];
                            PieceBox(ref n, queryFixture.Shape, queryChild, queryTransform, out box);
                            if (askTriggers) AskTriggers(ref n, ref box);
                            if (askSolids) AskSolids(ref n, ref box, broadPhase);
                            if (askTriggers && (n.triggerVersion != version || n.triggerCount != 0)) quiet = false;
                            if (askSolids && (n.solidVersion != version || n.solidCount != 0)) quiet = false;
                            if (quiet)
                            {
                                if (askTriggers) slack = MathF.Min(slack, Slack(n.triggerReach, box));
                                if (askSolids)
                                {
                                    slack = MathF.Min(slack, Slack(n.solidReach, box));
                                    if (asksSolids) solidReach.Combine(ref n.solidReach);
                                    else solidReach = n.solidReach;
                                    asksSolids = true;
                                }
                                radius = MathF.Max(radius, ShapeGeometry.FarthestFromOrigin(queryFixture.Shape, queryChild));
                            }
                        }
                        else
                        {
                            quiet = false;
                            queryFixture.Shape.ComputeAABB(out box, ref queryTransform, queryChild);
                            if (askTriggers) tree.Query(triggerCallback, ref box);
                            if (askSolids) broadPhase.Query(solidCallback, ref box);
                        }
                    }
                }
            }
            rb.quietVersion = quiet ? version : 0;
            if (!quiet) continue;
            rb.quietSlack = slack - QuietTolerance;
            rb.quietFrom = at;
            rb.quietTurn = turn;
            rb.quietRadius = radius;
            rb.quietAsksSolids = asksSolids;
            rb.quietSolidReach = solidReach;
        }
        queryCollider = null;
        queryFixture = null;
    }

    void AskTriggers(ref PieceNeighbours n, ref AABB box)
    {
        if (n.triggerVersion == version && n.triggerReach.Contains(ref box))
        {
            if (n.triggerCount == 0) return;
            Hold();
            for (int i = 0; i < n.triggerCount; i++)
            {
                int id = n.triggerIds[i];
                tree.GetFatAABB(id, out AABB fat);
                if (!AABB.TestOverlap(ref fat, ref box)) continue;
                var piece = tree.GetUserData(id);
                TestNeighbour(ref n.triggerGaps[i], piece.fixture, piece.child);
            }
            if (Release()) return;
            tree.Query(triggerCallback, ref box);
            return;
        }
        var reach = Widen(box);
        BeginNear(box);
        tree.Query(nearTriggerCallback, ref reach);
        n.triggerReach = reach;
        n.triggerVersion = nearOverflow ? 0 : version;
        n.triggerCount = nearCount;
        n.triggerIds = nearIds;
        for (int i = 0; i < nearCount; i++) n.triggerGaps[i].gap = 0f;
    }

    void AskSolids(ref PieceNeighbours n, ref AABB box, IBroadPhase broadPhase)
    {
        if (n.solidVersion == version && n.solidReach.Contains(ref box))
        {
            Hold();
            for (int i = 0; i < n.solidCount; i++)
            {
                int id = n.solidIds[i];
                broadPhase.GetFatAABB(id, out AABB fat);
                if (!AABB.TestOverlap(ref fat, ref box)) continue;
                var proxy = broadPhase.GetProxy(id);
                TestNeighbour(ref n.solidGaps[i], proxy.Fixture, proxy.ChildIndex);
            }
            if (moverCount < 0) GatherMovers(broadPhase);
            for (int i = 0; i < moverCount; i++)
                if (AABB.TestOverlap(ref moverBoxes[i], ref box) && CouldMeet(moverFixtures[i]))
                    TestCandidate(moverFixtures[i], moverChildren[i]);
            if (Release()) return;
            broadPhase.Query(solidCallback, ref box);
            return;
        }
        var reach = Widen(box);
        BeginNear(box);
        broadPhase.Query(nearSolidCallback, ref reach);
        n.solidReach = reach;
        n.solidVersion = nearOverflow ? 0 : version;
        n.solidCount = nearCount;
        n.solidIds = nearIds;
        for (int i = 0; i < nearCount; i++) n.solidGaps[i].gap = 0f;
    }

    /// <summary>
    /// A box holding the piece at <paramref name="xf"/>: its exact box (returns true) when the body has not moved
    /// since it was worked out, or has not turned and the last exact box shifted with it, grown by more than
    /// the rounding of the shift (returns false). A box that holds the piece finds all it would, and its
    /// candidates still get the exact test.
    /// </summary>
    static bool PieceBox(ref PieceNeighbours n, Shape shape, int child, in AXf xf, out AABB box)
    {
        if (n.boxKnown && xf.q.R == n.boxCos && xf.q.i == n.boxSin)
        {
            if (xf.p.X == n.boxAt.X && xf.p.Y == n.boxAt.Y) { box = n.box; return true; }
            float dx = xf.p.X - n.boxAt.X, dy = xf.p.Y - n.boxAt.Y;
            var lo = n.box.LowerBound;
            var hi = n.box.UpperBound;
            float e = ShiftRounding + ShiftRoundingPerUnit *
                (MathF.Abs(lo.X) + MathF.Abs(lo.Y) + MathF.Abs(hi.X) + MathF.Abs(hi.Y) + MathF.Abs(dx) + MathF.Abs(dy));
            box = new AABB(new AVec(lo.X + dx - e, lo.Y + dy - e), new AVec(hi.X + dx + e, hi.Y + dy + e));
            return false;
        }
        box = ExactBox(ref n, shape, child, xf);
        return true;
    }

    static AABB ExactBox(ref PieceNeighbours n, Shape shape, int child, in AXf xf)
    {
        var t = xf;
        shape.ComputeAABB(out AABB box, ref t, child);
        n.box = box;
        n.boxAt = xf.p;
        n.boxCos = xf.q.R;
        n.boxSin = xf.q.i;
        n.boxKnown = true;
        return box;
    }

    /// <summary>How far <paramref name="box"/> can move in any direction and stay inside <paramref name="reach"/>.</summary>
    static float Slack(in AABB reach, in AABB box) =>
        MathF.Min(MathF.Min(box.LowerBound.X - reach.LowerBound.X, box.LowerBound.Y - reach.LowerBound.Y),
                  MathF.Min(reach.UpperBound.X - box.UpperBound.X, reach.UpperBound.Y - box.UpperBound.Y));

    AABB Widen(in AABB box) =>
        new(new AVec(box.LowerBound.X - reachMargin, box.LowerBound.Y - reachMargin),
            new AVec(box.UpperBound.X + reachMargin, box.UpperBound.Y + reachMargin));

    void BeginNear(in AABB box)
    {
        queryBox = box;
        nearCount = 0;
        nearOverflow = false;
    }

    void Remember(int proxyId)
    {
        if (nearCount == NearCapacity) { nearOverflow = true; return; }
        nearIds[nearCount++] = proxyId;
    }

    /// <summary>Whether the piece being queried could ever meet <paramref name="other"/>: the checks of <see cref="TestCandidate"/> that do not depend on the step.</summary>
    bool CouldMeet(Fixture other) =>
        other.Body != queryFixture.Body && other.Tag is Collider2D oc && oc != queryCollider &&
        world.layers.Collides(queryCollider.gameObject.layer, oc.gameObject.layer);

    /// <summary>Whether a solid on another body than <paramref name="own"/> has a broad-phase box touching <paramref name="reach"/>.</summary>
    bool MoverReaches(Body own, in AABB reach, IBroadPhase broadPhase)
    {
        if (moverCount < 0) GatherMovers(broadPhase);
        var r = reach;
        for (int i = 0; i < moverCount; i++)
            if (moverFixtures[i].Body != own && AABB.TestOverlap(ref moverBoxes[i], ref r)) return true;
        return false;
    }

    void GatherMovers(IBroadPhase broadPhase)
    {
        moverCount = 0;
        var bodies = world.bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i].body;
            if (body == null || !body.Enabled) continue;
            var colliders = bodies[i].attachedColliders;
            for (int c = 0; c < colliders.Count; c++)
            {
                var fixtures = colliders[c].fixtures;
                for (int f = 0; f < fixtures.Count; f++)
                {
                    var fixture = fixtures[f];
                    if (fixture.IsSensor) continue;
                    for (int p = 0; p < fixture.ProxyCount; p++)
                    {
                        if (moverCount == moverBoxes.Length) ReserveMovers(moverCount * 2);   // only if a body gained pieces in play
                        broadPhase.GetFatAABB(fixture.Proxies[p].ProxyId, out moverBoxes[moverCount]);
                        moverChildren[moverCount] = fixture.Proxies[p].ChildIndex;
                        moverFixtures[moverCount++] = fixture;
                    }
                }
            }
        }
    }

    bool OnTriggerPiece(int proxyId)
    {
        var piece = tree.GetUserData(proxyId);
        TestCandidate(piece.fixture, piece.child);
        return true;
    }

    bool OnSolidProxy(int proxyId)
    {
        var proxy = world.world.ContactManager.BroadPhase.GetProxy(proxyId);
        if (!proxy.Fixture.IsSensor) TestCandidate(proxy.Fixture, proxy.ChildIndex); // triggers come from the tree
        return true;
    }

    /// <summary>A tree leaf in a piece's reach: remembered if the piece could meet it, tested if it touches the piece's own box.</summary>
    bool OnNearTriggerPiece(int proxyId)
    {
        var piece = tree.GetUserData(proxyId);
        if (!CouldMeet(piece.fixture)) return true;
        Remember(proxyId);
        tree.GetFatAABB(proxyId, out AABB fat);
        if (AABB.TestOverlap(ref fat, ref queryBox)) TestCandidate(piece.fixture, piece.child);
        return true;
    }

    bool OnNearSolidProxy(int proxyId)
    {
        var broadPhase = world.world.ContactManager.BroadPhase;
        var proxy = broadPhase.GetProxy(proxyId);
        var other = proxy.Fixture;
        if (other.IsSensor || !CouldMeet(other)) return true;   // triggers come from the tree
        // Static colliders' own bodies keep still unless we move them (which makes everyone ask again);
        // solids on bodies are looked at every step instead.
        if (other.Tag is Collider2D oc && oc.staticBody != null && other.Body == oc.staticBody) Remember(proxyId);
        broadPhase.GetFatAABB(proxyId, out AABB fat);
        if (AABB.TestOverlap(ref fat, ref queryBox)) TestCandidate(other, proxy.ChildIndex);
        return true;
    }

    /// <summary>From here on, a pair that would begin is held back (see <see cref="Release"/>).</summary>
    void Hold()
    {
        holding = true;
        heldCount = 0;
        held = null;
    }

    /// <summary>
    /// Ends holding. With at most one new pair its order cannot matter, and it begins now; with two or more,
    /// returns false and the caller asks the tree, whose order they then begin in (the tests repeat, with the same answers).
    /// </summary>
    bool Release()
    {
        holding = false;
        var begin = held;
        held = null;
        if (heldCount > 1) return false;
        if (begin != null) pairs.Add(queryCollider, begin).stamp = stamp;
        return true;
    }

    /// <summary>
    /// <see cref="TestCandidate"/> for a remembered neighbour (one the piece could meet): the exact test is skipped
    /// while both bodies together have moved, or turned their pieces, less than the gap found by the last one.
    /// </summary>
    void TestNeighbour(ref NearGap g, Fixture other, int otherChild)
    {
        var oc = (Collider2D)other.Tag;
        var pair = pairs.Find(queryCollider, oc);
        if (pair != null && pair.stamp == stamp) return;
        if (holding && pair == null && (oc == held || heldCount > 1)) return;

        var otherBody = other.Body;
        var at = ShapeGeometry.ToNumerics(queryTransform.p);
        var otherAt = ShapeGeometry.ToNumerics(otherBody.Position);
        float turn = queryFixture.Body.Rotation, otherTurn = otherBody.Rotation;
        bool overlap;
        if (g.gap != 0f &&
            Vector2.Distance(at, g.at) + MathF.Abs(turn - g.turn) * g.radius +
            Vector2.Distance(otherAt, g.otherAt) + MathF.Abs(otherTurn - g.otherTurn) * g.otherRadius < MathF.Abs(g.gap))
            overlap = g.gap < 0f;
        else
        {
            Span<Vector2> mine = stackalloc Vector2[ShapeGeometry.MaxVertices];
            Span<Vector2> theirs = stackalloc Vector2[ShapeGeometry.MaxVertices];
            int n = ShapeGeometry.WorldVertices(queryFixture, queryChild, queryTransform, mine, out float r);
            otherBody.GetTransform(out AXf otherTransform);
            int m = ShapeGeometry.WorldVertices(other, otherChild, otherTransform, theirs, out float otherR);
            float gap = ShapeGeometry.GapBound(mine[..n], r, theirs[..m], otherR);
            // Clear of float rounding, the gap's sign is the exact test's answer (the same axes and distances);
            // near touching, the exact test decides and nothing is remembered.
            float tolerance = GapTolerance + GapTolerancePerUnit * (MathF.Abs(at.X) + MathF.Abs(at.Y) + MathF.Abs(otherAt.X) + MathF.Abs(otherAt.Y));
            if (MathF.Abs(gap) > tolerance)
            {
                overlap = gap < 0f;
                g.gap = overlap ? gap + tolerance : gap - tolerance;
                g.at = at;
                g.otherAt = otherAt;
                g.turn = turn;
                g.otherTurn = otherTurn;
                g.radius = ShapeGeometry.FarthestFromOrigin(queryFixture.Shape, queryChild);
                g.otherRadius = ShapeGeometry.FarthestFromOrigin(other.Shape, otherChild);
            }
            else
            {
                overlap = ShapeGeometry.Overlap(mine[..n], r, theirs[..m], otherR);
                g.gap = 0f;
            }
        }
        if (overlap) Found(pair, oc);
    }

    void TestCandidate(Fixture other, int otherChild)
    {
        if (other.Body == queryFixture.Body) return;
        if (other.Tag is not Collider2D oc || oc == queryCollider) return;
        if (!world.layers.Collides(queryCollider.gameObject.layer, oc.gameObject.layer)) return;
        var pair = pairs.Find(queryCollider, oc);
        if (pair != null && pair.stamp == stamp) return;
        if (holding && pair == null && (oc == held || heldCount > 1)) return;   // already held, or the tree will be asked anyway

        Span<Vector2> mine = stackalloc Vector2[ShapeGeometry.MaxVertices];
        Span<Vector2> theirs = stackalloc Vector2[ShapeGeometry.MaxVertices];
        int n = ShapeGeometry.WorldVertices(queryFixture, queryChild, queryTransform, mine, out float r);
        other.Body.GetTransform(out AXf otherTransform);
        int m = ShapeGeometry.WorldVertices(other, otherChild, otherTransform, theirs, out float otherR);
        if (!ShapeGeometry.Overlap(mine[..n], r, theirs[..m], otherR)) return;
        Found(pair, oc);
    }

    /// <summary>The piece being queried overlaps <paramref name="oc"/>: the pair begins (or is held back), or goes on.</summary>
    void Found(ColliderPair pair, Collider2D oc)
    {
        if (pair == null && holding)
        {
            heldCount++;
            held ??= oc;
            return;
        }
        pair ??= pairs.Add(queryCollider, oc);
        pair.stamp = stamp;
    }
}
