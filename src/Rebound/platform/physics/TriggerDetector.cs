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
    /// <summary>For pieces apart: the unit direction they are apart along, from the piece towards the neighbour (then
    /// only the piece's moves towards the neighbour along it count, relative to the neighbour's), or zero.</summary>
    public Vector2 axis;
    public Vector2 at, otherAt;
    public float turn, otherTurn;
    /// <summary>How far from their bodies' origins the two pieces reach, for what a turn can move them.</summary>
    public float radius, otherRadius;
    /// <summary>
    /// For two upright boxes that touch exactly along x (1) or y (2) and overlap clearly the other way: they touch
    /// as long as neither turns nor moves along that axis at all (their edges there keep their very values) and
    /// they slide against each other the other way by less than <see cref="touchRoom"/>.
    /// </summary>
    public byte touch;
    public float touchRoom;
    /// <summary>For pieces overlapping: their pair (and its key, as pairs are pooled), when it was found with this gap.</summary>
    public ColliderPair pair;
    public long pairKey;
    /// <summary>The step in which the exact test found the pieces overlapping while a new pair was held back (see
    /// <see cref="TriggerDetector"/>'s Release): when the pair begins then, it is noted here as if found with this gap.</summary>
    public int heldStamp;
}

/// <summary>
/// How a trigger's pieces sat in their tree boxes when its body stood at <see cref="at"/> turned by <see cref="turn"/>:
/// how far every piece's box could still go each way (less float rounding) before one leaves its tree box.
/// While the body has gone less than that, the tree would keep every box where it is.
/// </summary>
internal struct TreeFit
{
    public bool known;
    public AVec at;
    public float turn;
    /// <summary>Farthest a piece's corner lies from the body's origin, for what a turn can move it.</summary>
    public float radius;
    public Room room;
}

/// <summary>How far boxes can go each way and stay inside the boxes around them (world units).</summary>
internal struct Room
{
    public float left, right, down, up;

    public void Open() => left = right = down = up = float.MaxValue;

    /// <summary>Narrows the room to what <paramref name="box"/> has inside <paramref name="outer"/>, less <paramref name="spare"/>.</summary>
    public void Narrow(in AABB box, in AABB outer, float spare)
    {
        left = MathF.Min(left, box.LowerBound.X - outer.LowerBound.X - spare);
        down = MathF.Min(down, box.LowerBound.Y - outer.LowerBound.Y - spare);
        right = MathF.Min(right, outer.UpperBound.X - box.UpperBound.X - spare);
        up = MathF.Min(up, outer.UpperBound.Y - box.UpperBound.Y - spare);
    }

    /// <summary>Whether boxes moved by (dx, dy) and grown by <paramref name="spread"/> all round stay inside.</summary>
    public readonly bool Holds(float dx, float dy, float spread) =>
        dx + spread < right && spread - dx < left && dy + spread < up && spread - dy < down;
}

/// <summary>
/// One thing that keeps a quiet body's piece and a collider near it as they lie: while the body moves towards
/// the neighbour along <see cref="axis"/> (or at all, when it is zero; against the neighbour, when that is on a
/// body of its own) and the turns move their corners by less than <see cref="gap"/> in all, from where it
/// became quiet. An overlap that goes on has its pair here.
/// </summary>
internal struct QuietBound
{
    public Vector2 axis;
    public float gap, radius;
    public ColliderPair pair;
    public long pairKey;
    /// <summary>Two boxes touching exactly (see <see cref="NearGap.touch"/>): then <see cref="axis"/> is the way they may slide and <see cref="gap"/> how far.</summary>
    public byte touch;
    /// <summary>A point kept inside one edge of a polygon: the body may move out along <see cref="axis"/> by less than <see cref="gap"/>, any way otherwise, and not turn.</summary>
    public bool inside;
    /// <summary>For <see cref="inside"/>: the point is the centre of a circle on the body's origin, which no turn moves, so the body may turn.</summary>
    public bool turnFree;
    /// <summary>Its limit is part of the body's room (see <see cref="TriggerDetector.FoldIntoRoom"/>): only its pair is marked seen each step.</summary>
    public bool seenOnly;
    /// <summary>A neighbour on a body of its own, where it stood and how it was turned then, and how far it reaches from its origin.</summary>
    public Body other;
    public Vector2 otherFrom;
    public float otherTurnFrom, otherRadius;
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
    /// <summary>How far the piece reaches from its body's origin (<see cref="ShapeGeometry.FarthestFromOrigin"/>), once worked out.</summary>
    public float radius;
    public bool radiusKnown;
    /// <summary>How many times over the last queries of each kind found nothing the piece could meet: the next reach is that many times wider (see <see cref="TriggerDetector.EmptyReachGrowth"/>).</summary>
    public byte emptyTriggerReaches, emptySolidReaches;
}

/// <summary>
/// Finds trigger overlaps itself instead of through Aether sensors (whose contacts run an allocating overlap
/// test every step). Trigger pieces also live in a small tree of their own, so a moving body asks "which
/// triggers are under me" without walking the level's thousands of ground segments; a moving trigger also
/// asks the main broad phase for solid colliders. Candidates get an exact, allocation-free shape test, and
/// an overlap counts once per collider pair however many pieces overlap.
/// A piece remembers what it found within a margin around it (see <see cref="PieceNeighbours"/>) and asks the
/// trees again only when it leaves that reach or something it could meet arrives there. A body whose pieces
/// found what they found and can show it will not change until it has moved some way (gaps along the way they
/// lie apart, overlaps it stays inside, boxes touching edge to edge: <see cref="QuietBound"/>) is quiet, and
/// costs a few compares a step: a platform gliding with its rider area, a blade turning in place, a ball
/// riding. A solid on a body that looks for its own triggers is not looked for again from the trigger's side.
/// The answers, and the order overlaps begin in, are those of asking every step: when two new overlaps begin
/// for one piece in one step, the tree is asked as before so they begin in its order.
/// </summary>
internal sealed class TriggerDetector
{
    /// <summary>Things remembered per piece; a piece with more near it asks the trees every step.</summary>
    internal const int NearCapacity = 8;
    /// <summary>How far around a piece its reach extends: as far as its body went in this many steps at its last
    /// step's pace, within the bounds below (world units).</summary>
    const float ReachSteps = 6f, MinReach = 0.5f, MaxReach = 1.5f;
    /// <summary>How much further a reach extends the way its body is going: as far as it went in this many steps, up to a bound
    /// (world units). Reaching far ahead costs a gliding platform or a rolling ball little (what lies ahead is remembered
    /// by a box gap that later steps only compare against) and spares it most of the asking again along its way.</summary>
    const float ReachAheadSteps = 96f, MaxReachAhead = 8f;
    /// <summary>
    /// A piece whose last reach held nothing it could meet looks this many times further the next time (up to
    /// <see cref="MaxEmptyReachGrowth"/> such reaches in a row): a blade or a ball crossing open space asks
    /// the tree far less often, and a reach that finds something is back to its size the time after.
    /// </summary>
    internal const int EmptyReachGrowth = 2, MaxEmptyReachGrowth = 2;
    /// <summary>A reach with room ahead for fewer steps than this at the last step's pace (half as far as it reaches ahead at most) is made again.</summary>
    const float KeptAheadSteps = 48f;
    /// <summary>Steps of its last move a moving trigger's tree box reaches ahead (Aether doubles it). A platform's rider
    /// area gliding at its steady pace is re-filed about once in a hundred steps: each re-filing also makes the pieces
    /// reaching the new box ask again, and the longer box costs the other queries nothing measurable.</summary>
    const float LookAheadSteps = 48f;
    /// <summary>Kept off a body's slack for rounding in how far it went (world units).</summary>
    const float QuietTolerance = 1e-3f;
    /// <summary>Taken off every remembered gap, far more than the rounding of the tests (world units, plus a share of the coordinates).</summary>
    const float GapTolerance = 1e-3f, GapTolerancePerUnit = 1e-6f;
    /// <summary>A shifted box grows by this much plus a share of its coordinates (float rounding of the shift is far less).</summary>
    const float ShiftRounding = 1e-4f, ShiftRoundingPerUnit = 1e-6f;
    /// <summary>Added to how far a body's solids reach from its origin, far more than the rounding of the bound (world units).</summary>
    const float BodyReachMargin = 0.01f;
    /// <summary>Room made ahead for static colliders moved by code between two detections, so the first one moved in play allocates nothing.</summary>
    const int MovedStaticsReserved = 16;

    readonly PhysicsWorld world;
    readonly DynamicTree<TriggerPiece> tree = new();
    readonly BroadPhaseQueryCallback triggerCallback;
    readonly BroadPhaseQueryCallback solidCallback;
    readonly BroadPhaseQueryCallback nearTriggerCallback;
    readonly BroadPhaseQueryCallback nearSolidCallback;
    /// <summary>Trigger colliders in the tree, in the order they were built.</summary>
    readonly List<Collider2D> indexed = new();
    /// <summary>Those of them on bodies, in the same order: the ones whose tree boxes may need moving.</summary>
    readonly List<Collider2D> indexedOnBodies = new();
    internal readonly PairTable pairs = new(0);

    // The piece being queried.
    Collider2D queryCollider;
    Fixture queryFixture;
    int queryChild;
    /// <summary>How far the piece being queried reaches from its body's origin.</summary>
    float queryRadius;
    AXf queryTransform;
    float reachMargin;
    Vector2 reachAhead;
    /// <summary>What a piece's reach is made around: its box, and for a turning body all the piece sweeps.</summary>
    AABB reachBase;
    /// <summary>The room a reach must have left the way the body goes (see <see cref="Keeps"/>).</summary>
    Vector2 stepAhead;
    int stamp;
    // Set when the triggers or the colliders changed (built, removed, moved by code, relayered): the next
    // detection then asks on behalf of every body, sleeping ones too, and the layer masks are recounted.
    bool changed = true;
    /// <summary>Whether this step's detection asks on behalf of every body.</summary>
    bool changedThisStep;
    /// <summary>Static colliders moved by code, and sleeping bodies near them that ask anyway, since the last detection.</summary>
    readonly List<Collider2D> movedStatics = new(MovedStaticsReserved);
    readonly List<Rigidbody2D> askingAnyway = new();
    AABB movingArea;
    bool movingAreaKnown;
    /// <summary>Per body, in the world's order: its solids' box for this step (see <see cref="GatherMovers"/>) and the step it asked in.</summary>
    float[] moverX = new float[16], moverY = new float[16], moverR = new float[16];
    int[] moverAsked = new int[16];
    Rigidbody2D[] moverBody = new Rigidbody2D[16];
    int[] moverLayers = new int[16];
    /// <summary>Per body: how far its solids reach as last measured (see <see cref="MeasureSolidReach"/>), and whether that
    /// figure is still the body's. While neither the colliders' version nor the bodies' list has changed since the last
    /// gather (<see cref="gatheredVersion"/>, <see cref="gatheredBodiesVersion"/>), a gather reads only the Aether bodies.</summary>
    float[] moverReach = new float[16];
    bool[] moverReachKnown = new bool[16];
    int gatheredVersion = -1, gatheredBodiesVersion = -1;
    int moversStamp;
    /// <summary>
    /// How far the bodies' solid boxes have gone in all, each gather adding the largest move along x or y any of
    /// them made since the last: no box has moved further along either axis since an earlier figure than the
    /// difference. Bumped with <see cref="moverEpoch"/> when a body's box appears, changes size or changes place in the list.
    /// </summary>
    double moverTravel;
    int moverEpoch = 1;
    /// <summary>The world's bodies' Aether bodies, in the world's order, as of its bodies version <see cref="aetherBodiesVersion"/>:
    /// most bodies of a busy level sleep, and each is then passed over by a look at its Aether body alone.</summary>
    Body[] aetherBodies = new Body[16];
    int aetherBodiesVersion = -1;
    /// <summary>Where the body being queried is in the world's list.</summary>
    int queryBodyIndex;
    int triggerLayers, solidLayers;
    /// <summary>Remembered neighbours of another version are stale; bumped whenever colliders change in a way they cannot follow.</summary>
    int version = 1;

    // A query over a piece's reach: the piece's own box, and what was found that it could meet (with the gap
    // to each, written straight into the piece's neighbours as they are found).
    AABB queryBox;
    int nearCount;
    NearIds nearIds;
    bool nearOverflow;
    /// <summary>Which of the queried collider's <see cref="Collider2D.neighbours"/> is the piece being queried.</summary>
    int queryPiece;
    bool nearSolids;

    // Candidates from remembered neighbours: pairs that would begin are held back until it is clear their order cannot matter.
    bool holding;
    int heldCount;
    Collider2D held;
    /// <summary>The pair the last <see cref="Release"/> began, and the collider it began with (or null).</summary>
    ColliderPair begun;
    Collider2D begunWith;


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
        File(c);
        Invalidate();
    }

    void File(Collider2D c)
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
        c.treeFit.known = false;
        indexed.Add(c);
        if (c.attached != null) indexedOnBodies.Add(c);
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
        c.treeFit.known = false;
        indexed.Remove(c);
        indexedOnBodies.Remove(c);
        Invalidate();
    }

    /// <summary>
    /// Whether a static collider switched off or on can tell just the pieces near it (<see cref="StaticLeaving"/>,
    /// <see cref="StaticBack"/>) instead of everyone asking again: it has a body of its own and, for a trigger,
    /// its pieces are filed as it is.
    /// </summary>
    public static bool GoesQuietly(Collider2D c, bool builtTrigger) =>
        c.attached == null && c.staticBody != null && c.isTrigger == builtTrigger && (!builtTrigger || c.triggerProxies.Count > 0);

    /// <summary>
    /// A static collider leaves play (switched off, taken, destroyed; see <see cref="GoesQuietly"/>). The world
    /// ends its pairs; a piece that remembered it reaches where it lay, so only the pieces reaching there forget
    /// what they found (as for a move by code) and everything else stays as it was: nothing can begin to overlap
    /// what is gone. A trigger also leaves the tree.
    /// </summary>
    public void StaticLeaving(Collider2D c, bool builtTrigger)
    {
        var area = Area(c, out bool known);
        if (builtTrigger)
        {
            foreach (int id in c.triggerProxies) tree.RemoveProxy(id);
            c.triggerProxies.Clear();
            c.treeFit.known = false;
            indexed.Remove(c);
        }
        if (known) Forget(ref area, c);
    }

    /// <summary>
    /// A static collider that left by <see cref="StaticLeaving"/> is back where it was: as for a move by code, the
    /// pieces reaching where it lies ask again and sleeping bodies there ask once; its layer counts from now on.
    /// </summary>
    public void StaticBack(Collider2D c, bool builtTrigger)
    {
        if (builtTrigger)
        {
            File(c);
            triggerLayers |= 1 << c.gameObject.layer;
        }
        else solidLayers |= 1 << c.gameObject.layer;
        var area = Area(c, out bool known);
        if (known) Forget(ref area, c);
    }

    /// <summary>Notes where a static collider about to be moved by code lies (see <see cref="StaticMoved"/>).</summary>
    public void StaticMoving(Collider2D c)
    {
        movingArea = Area(c, out movingAreaKnown);
    }

    /// <summary>
    /// A static collider was moved by code: every piece that could meet it and reaches where it was or where it
    /// is now asks again, a sleeping body there asks this once, and the collider's pairs are not kept as resting.
    /// (Everything else stays as it was: only what is near it can begin or end to overlap it.)
    /// </summary>
    public void StaticMoved(Collider2D c)
    {
        var area = Area(c, out bool known);
        if (movingAreaKnown)
        {
            if (known) area.Combine(ref movingArea);
            else area = movingArea;
            known = true;
        }
        movingAreaKnown = false;
        if (!c.movedByCode)
        {
            c.movedByCode = true;
            movedStatics.Add(c);
        }
        if (known) Forget(ref area, c);
    }

    /// <summary>The boxes a collider's pieces have where it finds others: tree boxes for a trigger, broad-phase boxes for a solid.</summary>
    AABB Area(Collider2D c, out bool known)
    {
        known = false;
        AABB area = default;
        if (c.isTrigger && c.triggerProxies.Count > 0)
        {
            for (int i = 0; i < c.triggerProxies.Count; i++)
            {
                tree.GetFatAABB(c.triggerProxies[i], out AABB fat);
                if (known) area.Combine(ref fat); else area = fat;
                known = true;
            }
            return area;
        }
        var broadPhase = world.world.ContactManager.BroadPhase;
        var fixtures = c.fixtures;
        for (int f = 0; f < fixtures.Count; f++)
            for (int p = 0; p < fixtures[f].ProxyCount; p++)
            {
                broadPhase.GetFatAABB(fixtures[f].Proxies[p].ProxyId, out AABB fat);
                if (known) area.Combine(ref fat); else area = fat;
                known = true;
            }
        return area;
    }

    /// <summary>Pieces on bodies that could meet <paramref name="from"/> and reach into <paramref name="area"/> forget what they found; sleeping bodies there ask once.</summary>
    void Forget(ref AABB area, Collider2D from)
    {
        bool trigger = from.isTrigger;
        var broadPhase = world.world.ContactManager.BroadPhase;
        var bodies = world.bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body;
            if (body == null || !body.Enabled || body.BodyType == BodyType.Static) continue;
            var colliders = rb.attachedColliders;
            for (int c = 0; c < colliders.Count; c++)
            {
                var other = colliders[c];
                if (!world.layers.Collides(other.gameObject.layer, from.gameObject.layer)) continue;
                var near = other.neighbours;
                for (int k = 0; k < near.Length; k++)
                {
                    if (trigger && near[k].triggerVersion == version && AABB.TestOverlap(ref near[k].triggerReach, ref area))
                    {
                        near[k].triggerVersion = 0;
                        rb.quietVersion = 0;
                    }
                    if (!trigger && near[k].solidVersion == version && AABB.TestOverlap(ref near[k].solidReach, ref area))
                    {
                        near[k].solidVersion = 0;
                        rb.quietVersion = 0;
                    }
                }
                if (body.Awake || rb.askAnyway) continue;
                var fixtures = other.fixtures;
                for (int f = 0; f < fixtures.Count && !rb.askAnyway; f++)
                    for (int p = 0; p < fixtures[f].ProxyCount; p++)
                    {
                        broadPhase.GetFatAABB(fixtures[f].Proxies[p].ProxyId, out AABB fat);
                        if (!AABB.TestOverlap(ref fat, ref area)) continue;
                        rb.askAnyway = true;
                        askingAnyway.Add(rb);
                        break;
                    }
            }
        }
    }

    /// <summary>Refreshes the tree boxes of a trigger whose body moved.</summary>
    public void Move(Collider2D c)
    {
        var body = c.body;
        ref var fit = ref c.treeFit;
        if (fit.known)
        {
            // Every piece's box goes at most this far each way: the move, the turn at the farthest corner, and rounding.
            // (A fit is known only while the pieces it was worked out for are filed.)
            var at = body.Position;
            float dx = at.X - fit.at.X, dy = at.Y - fit.at.Y;
            float spread = MathF.Abs(body.Rotation - fit.turn) * fit.radius + ShiftRoundingPerUnit * (MathF.Abs(dx) + MathF.Abs(dy));
            if (fit.room.Holds(dx, dy, spread)) return;
        }
        if (c.triggerProxies.Count == 0) return;
        body.GetTransform(out AXf xf);
        float turn = body.Rotation;
        fit.known = true;
        fit.at = xf.p;
        fit.turn = turn;
        fit.radius = 0f;
        fit.room.Open();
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
                fit.radius = MathF.Max(fit.radius, ShapeGeometry.FarthestFromOrigin(shape, child));
                if (k < c.neighbours.Length)
                {
                    ref var n = ref c.neighbours[k];
                    // Still inside its tree box, by a box that holds it: the tree would keep it where it is.
                    if (!PieceBox(ref n, shape, child, xf, out box))
                    {
                        tree.GetFatAABB(id, out AABB fat);
                        if (fat.Contains(ref box)) { k++; Fit(ref fit, box, fat); continue; }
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
                tree.GetFatAABB(id, out AABB filed);
                Fit(ref fit, box, filed);
            }
        }
    }

    /// <summary>Narrows the room a trigger's pieces have to the room this piece's box has inside its tree box.</summary>
    static void Fit(ref TreeFit fit, in AABB box, in AABB fat)
    {
        fit.room.Narrow(box, fat, ShiftRounding + ShiftRoundingPerUnit *
            (MathF.Abs(box.LowerBound.X) + MathF.Abs(box.LowerBound.Y) + MathF.Abs(box.UpperBound.X) + MathF.Abs(box.UpperBound.Y)));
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

    // ---------------------------------------------------------------- detection

    public void Detect(int stepStamp, List<PhysicsEvent> events, List<ColliderPair> ended)
    {
        stamp = stepStamp;
        bool everyone = changed;
        changedThisStep = everyone;
        if (changed) CountLayers();
        changed = false;
        if (indexed.Count > 0)
        {
            var onBodies = indexedOnBodies;
            for (int i = 0; i < onBodies.Count; i++)
            {
                // A collider on a body has that body's Aether body as its own.
                var c = onBodies[i];
                if (c.attached != null && (everyone || c.body.Awake)) Move(c);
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
        for (int i = 0; i < movedStatics.Count; i++) movedStatics[i].movedByCode = false;
        movedStatics.Clear();
        for (int i = 0; i < askingAnyway.Count; i++) askingAnyway[i].askAnyway = false;
        askingAnyway.Clear();
        int before = ended.Count;
        pairs.EndUnseen(stamp, ended);
        for (int i = before; i < ended.Count; i++)
            events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, ended[i], true, true));
    }

    /// <summary>Whether the collider is in the world and did not move this step (static, or on a sleeping body).</summary>
    static bool Resting(Collider2D c)
    {
        var body = c.body;
        return c.live && body != null && body.Enabled && (body.BodyType == BodyType.Static || !body.Awake) &&
               !c.movedByCode && (c.attached == null || !c.attached.askAnyway);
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
        if (moverX.Length < bodies.Count) ReserveBodies(bodies.Count * 2);   // only if bodies were added in play
        if (aetherBodiesVersion != world.bodiesVersion) NoteAetherBodies();
        var aether = aetherBodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = aether[i];
            if (body.BodyType == BodyType.Static || !body.Enabled) continue;
            if (!everyone && !body.Awake && !bodies[i].askAnyway) continue;   // asleep: its pairs are kept as they were
            var rb = bodies[i];
            body.GetTransform(out queryTransform);
            // From here on, every trigger this body's solids overlap is found by them (or they are quiet, and overlap none).
            rb.askedStamp = stamp;
            moverAsked[i] = stamp;
            queryBodyIndex = i;
            var at = ShapeGeometry.ToNumerics(queryTransform.p);
            float turn = body.Rotation;
            // Every piece found only colliders that never move within its reach, the body has not gone far enough
            // since for any piece to leave it, and not far enough for any of them to begin or end to overlap one:
            // asking would find the same again. (Solids on other bodies move by themselves, so a piece asking for
            // solids also needs none of them in its reach.)
            if (!everyone && !rb.askAnyway && rb.quietVersion == version && StaysQuiet(rb, at, turn))
            {
                // Still quiet towards everything that keeps still: what can change is only with solids on other
                // bodies, which its sensors test as a full look would.
                if (rb.quietAsksSolids && MoverReaches(i, at, turn, broadPhase)) TestMoversQuietly(rb, broadPhase);
                continue;
            }
            bool quiet = true, asksSolids = false;
            int sensorMask = 0;
            AABB sensorBox = default;
            rb.quietBoundCount = 0;
            float radius = 0f;
            var room = new Room();
            room.Open();
            var stepMove = rb.syncedPosition - rb.poseBeforeStep;
            reachMargin = Math.Clamp(stepMove.Length() * ReachSteps, MinReach, MaxReach);
            reachAhead = stepMove * ReachAheadSteps;
            float ahead = reachAhead.Length();
            if (ahead > MaxReachAhead) reachAhead *= MaxReachAhead / ahead;
            stepAhead = reachAhead * (KeptAheadSteps / ReachAheadSteps);
            bool spinning = rb.syncedRotation != rb.rotationBeforeStep;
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
                            queryPiece = k;
                            if (!n.radiusKnown)
                            {
                                n.radius = ShapeGeometry.FarthestFromOrigin(queryFixture.Shape, queryChild);
                                n.radiusKnown = true;
                            }
                            queryRadius = n.radius;
                            PieceBox(ref n, queryFixture.Shape, queryChild, queryTransform, out box);
                            // A turning piece is looked for around all it sweeps as it turns where it stands.
                            reachBase = box;
                            if (spinning)
                            {
                                var swept = SweptBox(queryTransform.p, n.radius + queryFixture.Shape.Radius);
                                reachBase.Combine(ref swept);
                            }
                            if (askTriggers) AskTriggers(ref n, ref box);
                            if (askSolids) AskSolids(ref n, ref box, broadPhase);
                            if (askTriggers && quiet && (n.triggerVersion != version || !BoundTriggers(rb, ref n, at, turn))) quiet = false;
                            if (askSolids && quiet && (n.solidVersion != version || !BoundSolids(rb, ref n, at, turn))) quiet = false;
                            if (quiet)
                            {
                                if (askTriggers) room.Narrow(reachBase, n.triggerReach, QuietTolerance);
                                if (askSolids)
                                {
                                    sensorMask |= mask;
                                    room.Narrow(reachBase, n.solidReach, QuietTolerance);
                                    if (asksSolids) sensorBox.Combine(ref reachBase);
                                    else sensorBox = reachBase;
                                    asksSolids = true;
                                }
                                radius = MathF.Max(radius, n.radius);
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
            rb.quietRoom = room;
            rb.quietNoTurn = false;
            FoldIntoRoom(rb, spinning);
            rb.quietSwept = spinning;
            rb.quietFrom = at;
            rb.quietTurn = turn;
            rb.quietRadius = radius;
            rb.quietAsksSolids = asksSolids;
            rb.quietSensorMask = sensorMask;
            rb.quietSensorBox = sensorBox;
            rb.moverClearEpoch = 0;
        }
        queryCollider = null;
        queryFixture = null;
    }

    /// <summary>
    /// For a quiet body with a solid on another body near it: each sensor piece tests the solids on other bodies
    /// that touch its box, as the look for solids does after its remembered neighbours (nothing that keeps still
    /// can begin or end to overlap it, so those tests would find what they found). The pairs begin in the same
    /// order: one at a time in the bodies' order, or two or more in the broad phase's as before.
    /// </summary>
    void TestMoversQuietly(Rigidbody2D rb, IBroadPhase broadPhase)
    {
        var colliders = rb.attachedColliders;
        for (int c = 0; c < colliders.Count; c++)
        {
            queryCollider = colliders[c];
            if ((world.layers.MaskOf(queryCollider.gameObject.layer) & solidLayers) == 0) continue;
            var fixtures = queryCollider.fixtures;
            var neighbours = queryCollider.neighbours;
            int k = 0;
            for (int f = 0; f < fixtures.Count; f++)
            {
                queryFixture = fixtures[f];
                int children = queryFixture.Shape.ChildCount;
                if (!queryFixture.IsSensor) { k += children; continue; }
                for (queryChild = 0; queryChild < children; queryChild++, k++)
                {
                    ref var n = ref neighbours[k];
                    queryPiece = k;
                    queryRadius = n.radius;
                    PieceBox(ref n, queryFixture.Shape, queryChild, queryTransform, out AABB box);
                    Hold();
                    TestMovers(ref box, broadPhase);
                    if (!Release()) broadPhase.Query(solidCallback, ref box);
                }
            }
        }
    }

    /// <summary>
    /// Whether a quiet body at <paramref name="at"/> turned by <paramref name="turn"/> still finds what it found:
    /// every piece is inside its reach, and no piece has come near enough to what it remembered (or what it
    /// remembered on bodies of their own, to it) to begin or end an overlap. Overlaps that go on are marked seen.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool StaysQuiet(Rigidbody2D rb, Vector2 at, float turn)
    {
        var moved = at - rb.quietFrom;
        float turned = MathF.Abs(turn - rb.quietTurn);
        // Room worked out around what the pieces sweep as they turn needs no allowance for turning.
        if (!rb.quietRoom.Holds(moved.X, moved.Y, rb.quietSwept ? 0f : turned * rb.quietRadius)) return false;
        if (rb.quietNoTurn && turned != 0f) return false;
        return rb.quietBoundCount == 0 || BoundsHold(rb, at, turn, moved, turned);
    }

    /// <summary>The part of <see cref="StaysQuiet"/> for a body with quiet bounds: each still holds.</summary>
    bool BoundsHold(Rigidbody2D rb, Vector2 at, float turn, Vector2 moved, float turned)
    {
        int count = rb.quietBoundCount;
        float distance = moved.Length();
        var bounds = rb.quietBounds;
        for (int i = 0; i < count; i++)
        {
            ref var b = ref bounds[i];
            if (b.seenOnly)
            {
                if (!SeenAgain(ref b)) return false;
                continue;
            }
            if (b.touch != 0)
            {
                if (!StillTouching(ref b, rb, at, turn, moved) || !SeenAgain(ref b)) return false;
                continue;
            }
            if (b.inside)
            {
                // Keeping inside one edge: only moves out across it count, and nothing may turn.
                if ((turned != 0f && !b.turnFree) || Vector2.Dot(moved, b.axis) >= b.gap) return false;
                if (b.pair != null && !SeenAgain(ref b)) return false;
                continue;
            }
            float along, spread = turned * b.radius;
            if (b.other == null) along = b.axis == Vector2.Zero ? distance : Vector2.Dot(moved, b.axis);
            else
            {
                // A neighbour on a body of its own: what counts is how the two moved against each other.
                var relative = moved - (ShapeGeometry.ToNumerics(b.other.Position) - b.otherFrom);
                along = b.axis == Vector2.Zero ? relative.Length() : Vector2.Dot(relative, b.axis);
                spread += MathF.Abs(b.other.Rotation - b.otherTurnFrom) * b.otherRadius;
            }
            if (along + spread >= b.gap) return false;
            if (b.pair != null && !SeenAgain(ref b)) return false;
        }
        return true;
    }

    /// <summary>
    /// A quiet body that does not turn as it goes: each bound that only limits how far it may move one way along x
    /// or y against something keeping still (towards a neighbour it is apart from, or out of one side of an
    /// overlap it keeps inside, which also holds only while it does not turn) becomes part of its room, so the step checks it
    /// with the room's four compares. A folded bound that keeps an overlap stays to have its pair marked seen.
    /// The room counts a turn at the farthest piece's reach, never less than the bound did, and the same
    /// coordinates are compared, so the body asks again no later than it would have. A body that turned in its
    /// last step has its room worked out around all it sweeps, which counts no turn: then only the bounds that
    /// no turn can narrow are folded (a gap from a piece no turn moves, the inside of an overlap kept by a circle
    /// on the body's origin).
    /// </summary>
    internal static void FoldIntoRoom(Rigidbody2D rb, bool spinning)
    {
        ref var room = ref rb.quietRoom;
        var bounds = rb.quietBounds;
        int kept = 0;
        for (int i = 0; i < rb.quietBoundCount; i++)
        {
            ref var b = ref bounds[i];
            if (b.other == null && b.touch == 0 && (!spinning || (b.inside ? b.turnFree : b.radius == 0f)))
            {
                var axis = b.axis;
                bool alongX = axis.Y == 0f && MathF.Abs(axis.X) == 1f, alongY = axis.X == 0f && MathF.Abs(axis.Y) == 1f;
                if (alongX || alongY)
                {
                    // Only moves towards the neighbour, or out across the edge kept inside, count: one side of the room.
                    if (b.inside && !b.turnFree) rb.quietNoTurn = true;
                    if (alongX && axis.X > 0f) room.right = MathF.Min(room.right, b.gap);
                    else if (alongX) room.left = MathF.Min(room.left, b.gap);
                    else if (axis.Y > 0f) room.up = MathF.Min(room.up, b.gap);
                    else room.down = MathF.Min(room.down, b.gap);
                    if (b.pair == null) continue;
                    b.seenOnly = true;
                }
            }
            if (kept != i) bounds[kept] = b;
            kept++;
        }
        rb.quietBoundCount = kept;
    }

    /// <summary>
    /// An overlap whose bounds all held (its pair sits on the last of them) goes on: its pair is marked seen,
    /// whatever the bounds after it show. Returns false if the pair is no longer the one noted.
    /// </summary>
    bool SeenAgain(ref QuietBound b)
    {
        var p = b.pair;
        if (p.ended || p.key != b.pairKey || p.stamp < stamp - 1) return false;
        p.stamp = stamp;
        return true;
    }

    /// <summary>A touch bound (see <see cref="NearGap.touch"/>) of a quiet body now at <paramref name="at"/>: nothing turned or moved along the touch, and the slide the other way stays in its room.</summary>
    static bool StillTouching(ref QuietBound b, Rigidbody2D rb, Vector2 at, float turn, Vector2 moved)
    {
        if (turn != rb.quietTurn) return false;
        if (b.touch == 2 ? at.Y != rb.quietFrom.Y : at.X != rb.quietFrom.X) return false;
        var slide = moved;
        if (b.other != null)
        {
            var otherAt = ShapeGeometry.ToNumerics(b.other.Position);
            if (b.other.Rotation != b.otherTurnFrom || (b.touch == 2 ? otherAt.Y != b.otherFrom.Y : otherAt.X != b.otherFrom.X)) return false;
            slide -= otherAt - b.otherFrom;
        }
        return MathF.Abs(Vector2.Dot(slide, b.axis)) < b.gap;
    }

    /// <summary>
    /// Adds to the body's quiet bounds what keeps each trigger the piece remembered where it is against the piece,
    /// or returns false: when its gap, as last worked out, no longer shows how it lies (an overlap also needs its
    /// pair, found this step). A trigger on a body of its own has its moves followed.
    /// </summary>
    bool BoundTriggers(Rigidbody2D rb, ref PieceNeighbours n, Vector2 at, float turn)
    {
        for (int i = 0; i < n.triggerCount; i++)
        {
            var fixture = tree.GetUserData(n.triggerIds[i]).fixture;
            if (fixture.Tag is not Collider2D oc) return false;
            // One on a body moves by itself: its moves are followed.
            var moving = oc.staticBody != null && fixture.Body == oc.staticBody ? null : fixture.Body;
            if (!Bound(rb, ref n.triggerGaps[i], at, turn, moving, fixture, tree.GetUserData(n.triggerIds[i]).child)) return false;
        }
        return true;
    }

    /// <summary>As <see cref="BoundTriggers"/> for the solids the piece remembered (all on static colliders' own bodies).</summary>
    bool BoundSolids(Rigidbody2D rb, ref PieceNeighbours n, Vector2 at, float turn)
    {
        for (int i = 0; i < n.solidCount; i++)
        {
            var proxy = world.world.ContactManager.BroadPhase.GetProxy(n.solidIds[i]);
            if (!Bound(rb, ref n.solidGaps[i], at, turn, null, proxy.Fixture, proxy.ChildIndex)) return false;
        }
        return true;
    }

    bool Bound(Rigidbody2D rb, ref NearGap g, Vector2 at, float turn, Body other, Fixture otherFixture, int otherChild)
    {
        if (rb.quietBoundCount == rb.quietBounds.Length) return false;
        if (g.gap == 0f) return g.touch != 0 && BoundTouch(rb, ref g, at, turn, other);
        // What is left of the gap where the two stand now (a neighbour without a body of its own keeps still).
        var moved = at - g.at;
        float spread = MathF.Abs(turn - g.turn) * g.radius;
        Vector2 otherAt = default;
        float otherTurn = 0f;
        if (other != null)
        {
            otherAt = ShapeGeometry.ToNumerics(other.Position);
            otherTurn = other.Rotation;
            moved -= otherAt - g.otherAt;
            spread += MathF.Abs(otherTurn - g.otherTurn) * g.otherRadius;
        }
        bool alongAxis = g.gap > 0f && g.axis != Vector2.Zero;
        float left = MathF.Abs(g.gap) - (alongAxis ? Vector2.Dot(moved, g.axis) : moved.Length()) - spread;
        if (!(left > 0f)) return false;
        ColliderPair pair = null;
        if (g.gap < 0f)
        {
            pair = g.pair;
            if (pair == null || pair.ended || pair.key != g.pairKey || pair.stamp != stamp) return false;
            // A point deep in a polygon stays in it while it keeps inside every edge: often much further than the gap.
            // (A ball's turn moves nothing of it: it need not have kept its turn since.)
            if (other == null && (turn == g.turn || TurnsInPlace(queryFixture.Shape)) && BoundInside(rb, pair, left, otherFixture, otherChild)) return true;
        }
        ref var b = ref rb.quietBounds[rb.quietBoundCount++];
        b.axis = alongAxis ? g.axis : Vector2.Zero;
        b.gap = left;
        b.radius = g.radius;
        b.pair = pair;
        b.pairKey = pair != null ? pair.key : 0;
        b.touch = 0;
        b.inside = false;
        b.turnFree = false;
        b.seenOnly = false;
        b.other = other;
        b.otherFrom = otherAt;
        b.otherTurnFrom = otherTurn;
        b.otherRadius = g.otherRadius;
        return true;
    }

    /// <summary>
    /// For the piece being queried and a neighbour that keeps still, one a circle whose centre lies in the other, a
    /// polygon: bounds that keep the centre inside a region where it must overlap (by more than rounding), used in
    /// place of the gap <paramref name="left"/> when they let the body go further the way it went last step. The
    /// region is the polygon, or for an upright box the box stretched by nearly the radius up and down or to the
    /// sides (everywhere in it the centre is nearer the box than the radius). Neither may turn meanwhile.
    /// </summary>
    bool BoundInside(Rigidbody2D rb, ColliderPair pair, float left, Fixture otherFixture, int otherChild)
    {
        Span<Vector2> mine = stackalloc Vector2[ShapeGeometry.MaxVertices];
        Span<Vector2> theirs = stackalloc Vector2[ShapeGeometry.MaxVertices];
        int n = ShapeGeometry.WorldVertices(queryFixture, queryChild, queryTransform, mine, out float myRadius);
        otherFixture.Body.GetTransform(out AXf otherTransform);
        int m = ShapeGeometry.WorldVertices(otherFixture, otherChild, otherTransform, theirs, out float theirRadius);
        if (n == 4 && m == 4 && myRadius == 0f && theirRadius == 0f) return BoundBoxes(rb, pair, left, mine[..4], theirs[..4]);
        // The centre moves with the body (its own piece) or against it (the neighbour's).
        Vector2 point;
        scoped Span<Vector2> polygon;
        float sign, radius;
        if (n == 1 && m >= 3) { point = mine[0]; polygon = theirs[..m]; sign = 1f; radius = myRadius; }
        else if (m == 1 && n >= 3) { point = theirs[0]; polygon = mine[..n]; sign = -1f; radius = theirRadius; }
        else return false;
        var went = (rb.syncedPosition - rb.poseBeforeStep) * sign;
        float wentLength = went.Length();
        if (wentLength == 0f) return false;
        var way = went / wentLength;
        float tolerance = Tolerance(point, polygon[0]);

        // Candidate regions as half-planes (outward unit normal, offset): the polygon, and for a box its two stretches.
        Span<Vector2> normals = stackalloc Vector2[ShapeGeometry.MaxVertices];
        Span<float> offsets = stackalloc float[ShapeGeometry.MaxVertices];
        Span<Vector2> bestNormals = stackalloc Vector2[ShapeGeometry.MaxVertices];
        Span<float> bestOffsets = stackalloc float[ShapeGeometry.MaxVertices];
        int bestCount = 0;
        float best = left;
        int edges = polygon.Length;
        bool box = ShapeGeometry.UprightBox(polygon, out var lo, out var hi);
        float stretch = radius - 2f * tolerance;
        int regions = box && stretch > 0f ? 3 : 1;
        for (int region = 0; region < regions; region++)
        {
            int count;
            if (region == 0)
            {
                count = edges;
                for (int i = 0; i < edges; i++)
                {
                    var a = polygon[i];
                    var e = polygon[i + 1 == edges ? 0 : i + 1] - a;
                    float len = e.Length();
                    if (len <= 0f) return false;
                    normals[i] = new Vector2(e.Y, -e.X) / len;
                    offsets[i] = Vector2.Dot(a, normals[i]);
                }
            }
            else
            {
                float sx = region == 1 ? stretch : 0f, sy = region == 2 ? stretch : 0f;
                count = 4;
                normals[0] = Vector2.UnitX; offsets[0] = hi.X + sx;
                normals[1] = -Vector2.UnitX; offsets[1] = -(lo.X - sx);
                normals[2] = Vector2.UnitY; offsets[2] = hi.Y + sy;
                normals[3] = -Vector2.UnitY; offsets[3] = -(lo.Y - sy);
            }
            float budget = float.MaxValue;
            bool inside = true;
            for (int i = 0; i < count && inside; i++)
            {
                float room = offsets[i] - Vector2.Dot(point, normals[i]) - tolerance;
                if (!(room > 0f)) inside = false;
                float toward = Vector2.Dot(way, normals[i]);
                if (toward > 0f) budget = MathF.Min(budget, room / toward);
            }
            if (!inside || budget <= best) continue;
            best = budget;
            bestCount = count;
            normals[..count].CopyTo(bestNormals);
            offsets[..count].CopyTo(bestOffsets);
        }
        if (bestCount == 0 || rb.quietBoundCount + bestCount > rb.quietBounds.Length) return false;
        bool turnFree = sign > 0f && TurnsInPlace(queryFixture.Shape);
        for (int i = 0; i < bestCount; i++)
            AddInsideBound(rb, bestNormals[i] * sign, bestOffsets[i] - Vector2.Dot(point, bestNormals[i]) - tolerance,
                i == bestCount - 1 ? pair : null, turnFree);
        return true;
    }

    /// <summary>
    /// One bound of a set that keeps a body inside an overlap: it holds while the body moves less than
    /// <paramref name="gap"/> along <paramref name="axis"/>; the last of the set carries the pair it keeps.
    /// </summary>
    static void AddInsideBound(Rigidbody2D rb, Vector2 axis, float gap, ColliderPair pair, bool turnFree)
    {
        ref var b = ref rb.quietBounds[rb.quietBoundCount++];
        b.axis = axis;
        b.gap = gap;
        b.radius = 0f;
        b.inside = true;
        b.turnFree = turnFree;
        b.seenOnly = false;
        b.pair = pair;
        b.pairKey = pair != null ? pair.key : 0;
        b.touch = 0;
        b.other = null;
        b.otherFrom = default;
        b.otherTurnFrom = 0f;
        b.otherRadius = 0f;
    }

    /// <summary>A circle on its body's origin: turning the body moves none of it (its centre is the body's position exactly).</summary>
    static bool TurnsInPlace(Shape shape) => shape is CircleShape circle && circle.Position.X == 0f && circle.Position.Y == 0f;

    /// <summary>
    /// <see cref="BoundInside"/> for two upright boxes overlapping: they overlap while they still overlap both ways,
    /// that is while the body moves each way by less than the overlap there (by more than rounding).
    /// </summary>
    bool BoundBoxes(Rigidbody2D rb, ColliderPair pair, float left, ReadOnlySpan<Vector2> mine, ReadOnlySpan<Vector2> theirs)
    {
        if (!ShapeGeometry.UprightBox(mine, out var lo, out var hi) || !ShapeGeometry.UprightBox(theirs, out var otherLo, out var otherHi)) return false;
        if (rb.quietBoundCount + 4 > rb.quietBounds.Length) return false;
        var went = rb.syncedPosition - rb.poseBeforeStep;
        float wentLength = went.Length();
        if (wentLength == 0f) return false;
        var way = went / wentLength;
        float tolerance = Tolerance(lo, otherLo);
        Span<Vector2> normals = stackalloc Vector2[4] { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY };
        Span<float> rooms = stackalloc float[4]
        {
            otherHi.X - lo.X - tolerance, hi.X - otherLo.X - tolerance,
            otherHi.Y - lo.Y - tolerance, hi.Y - otherLo.Y - tolerance,
        };
        float budget = float.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            if (!(rooms[i] > 0f)) return false;
            float toward = Vector2.Dot(way, normals[i]);
            if (toward > 0f) budget = MathF.Min(budget, rooms[i] / toward);
        }
        if (budget <= left) return false;
        for (int i = 0; i < 4; i++) AddInsideBound(rb, normals[i], rooms[i], i == 3 ? pair : null, false);
        return true;
    }

    /// <summary>A quiet bound for two boxes touching exactly (see <see cref="NearGap.touch"/>), when they still do and their pair was found this step.</summary>
    bool BoundTouch(Rigidbody2D rb, ref NearGap g, Vector2 at, float turn, Body other)
    {
        var otherAt = other != null ? ShapeGeometry.ToNumerics(other.Position) : g.otherAt;
        float otherTurn = other != null ? other.Rotation : g.otherTurn;
        if (!StillTouches(ref g, at, turn, otherAt, otherTurn)) return false;
        var pair = g.pair;
        if (pair == null || pair.ended || pair.key != g.pairKey || pair.stamp != stamp) return false;
        ref var b = ref rb.quietBounds[rb.quietBoundCount++];
        b.touch = g.touch;
        b.inside = false;
        b.turnFree = false;
        b.seenOnly = false;
        b.axis = g.touch == 2 ? Vector2.UnitX : Vector2.UnitY;
        float slid = g.touch == 2 ? at.X - g.at.X - (otherAt.X - g.otherAt.X) : at.Y - g.at.Y - (otherAt.Y - g.otherAt.Y);
        b.gap = g.touchRoom - MathF.Abs(slid);
        b.radius = 0f;
        b.pair = pair;
        b.pairKey = pair.key;
        b.other = other;
        b.otherFrom = otherAt;
        b.otherTurnFrom = otherTurn;
        b.otherRadius = 0f;
        return b.gap > 0f;
    }

    /// <summary>
    /// Whether the two pieces, having moved and turned as they have since <paramref name="g"/> was worked out, must
    /// still lie as it says: for pieces apart along an axis, the piece's move towards the neighbour along it
    /// (relative to the neighbour's) and what their turns can add stay under the gap; otherwise their whole
    /// relative move and turns do.
    /// </summary>
    static bool StillHolds(ref NearGap g, Vector2 at, float turn, Vector2 otherAt, float otherTurn)
    {
        float turned = MathF.Abs(turn - g.turn) * g.radius + MathF.Abs(otherTurn - g.otherTurn) * g.otherRadius;
        var moved = at - g.at - (otherAt - g.otherAt);
        if (g.gap > 0f && g.axis != Vector2.Zero) return Vector2.Dot(moved, g.axis) + turned < g.gap;
        return moved.Length() + turned < MathF.Abs(g.gap);
    }

    void AskTriggers(ref PieceNeighbours n, ref AABB box)
    {
        if (n.triggerVersion == version && Keeps(n.triggerReach))
        {
            if (n.triggerCount == 0) return;
            Hold();
            for (int i = 0; i < n.triggerCount; i++)
            {
                int id = n.triggerIds[i];
                tree.GetFatAABB(id, out AABB fat);
                var piece = tree.GetUserData(id);
                if (!AABB.TestOverlap(ref fat, ref box)) { BoxGap(ref n.triggerGaps[i], box, piece.fixture, piece.child); continue; }
                TestNeighbour(ref n.triggerGaps[i], piece.fixture, piece.child);
            }
            if (Release())
            {
                if (begun != null) NoteBegun(ref n, solids: false);
                return;
            }
            tree.Query(triggerCallback, ref box);
            return;
        }
        var reach = Widen(reachBase, n.emptyTriggerReaches);
        BeginNear(box, solids: false);
        tree.Query(nearTriggerCallback, ref reach);
        n.emptyTriggerReaches = nearCount == 0 && !nearOverflow ? (byte)Math.Min(n.emptyTriggerReaches + 1, MaxEmptyReachGrowth) : (byte)0;
        n.triggerReach = reach;
        n.triggerVersion = nearOverflow ? 0 : version;
        n.triggerCount = nearCount;
        n.triggerIds = nearIds;
    }

    void AskSolids(ref PieceNeighbours n, ref AABB box, IBroadPhase broadPhase)
    {
        if (n.solidVersion == version && Keeps(n.solidReach))
        {
            Hold();
            for (int i = 0; i < n.solidCount; i++)
            {
                int id = n.solidIds[i];
                broadPhase.GetFatAABB(id, out AABB fat);
                var proxy = broadPhase.GetProxy(id);
                if (!AABB.TestOverlap(ref fat, ref box)) { BoxGap(ref n.solidGaps[i], box, proxy.Fixture, proxy.ChildIndex); continue; }
                TestNeighbour(ref n.solidGaps[i], proxy.Fixture, proxy.ChildIndex);
            }
            TestMovers(ref box, broadPhase);
            if (Release())
            {
                if (begun != null) NoteBegun(ref n, solids: true);
                return;
            }
            broadPhase.Query(solidCallback, ref box);
            return;
        }
        var reach = Widen(reachBase, n.emptySolidReaches);
        BeginNear(box, solids: true);
        broadPhase.Query(nearSolidCallback, ref reach);
        n.emptySolidReaches = nearCount == 0 && !nearOverflow ? (byte)Math.Min(n.emptySolidReaches + 1, MaxEmptyReachGrowth) : (byte)0;
        n.solidReach = reach;
        n.solidVersion = nearOverflow ? 0 : version;
        n.solidCount = nearCount;
        n.solidIds = nearIds;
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

    /// <summary>
    /// A gap to a neighbour whose tree or broad-phase box <paramref name="box"/> does not touch: the room between
    /// the piece's box and the neighbour's own along x or y (each lies in its box), kept unless the one remembered
    /// still shows more.
    /// </summary>
    void BoxGap(ref NearGap g, in AABB box, Fixture other, int otherChild)
    {
        var otherBody = other.Body;
        if (other.Tag is not Collider2D) return;
        var at = ShapeGeometry.ToNumerics(queryTransform.p);
        var otherAt = ShapeGeometry.ToNumerics(otherBody.Position);
        float turn = queryFixture.Body.Rotation, otherTurn = otherBody.Rotation;
        if (g.gap > 0f && StillHolds(ref g, at, turn, otherAt, otherTurn)) return;
        // The neighbour's own box, not the larger one it is filed under.
        otherBody.GetTransform(out AXf otherTransform);
        other.Shape.ComputeAABB(out AABB exact, ref otherTransform, otherChild);
        float tolerance = Tolerance(at, otherAt);
        float right = exact.LowerBound.X - box.UpperBound.X, left = box.LowerBound.X - exact.UpperBound.X;
        float up = exact.LowerBound.Y - box.UpperBound.Y, down = box.LowerBound.Y - exact.UpperBound.Y;
        float gx = MathF.Max(right, left) - tolerance, gy = MathF.Max(up, down) - tolerance;
        if (gx <= 0f && gy <= 0f) return;
        var axisX = right >= left ? Vector2.UnitX : -Vector2.UnitX;
        var axisY = up >= down ? Vector2.UnitY : -Vector2.UnitY;
        // Apart both ways, the way that lasts longer at the body's pace is kept: one it is going away along (or
        // across) lasts until it turns back.
        bool alongX = gy <= 0f || (gx > 0f && Lasts(gx, Vector2.Dot(reachAhead, axisX)) >= Lasts(gy, Vector2.Dot(reachAhead, axisY)));
        g.gap = alongX ? gx : gy;
        g.touch = 0;
        g.axis = alongX ? axisX : axisY;
        // The neighbour lies in that box where it stands now, and moves and turns with its body.
        NoteFoundAt(ref g, at, turn, otherAt, otherTurn, other, otherChild);
        g.pair = null;
    }

    /// <summary>How long a gap lasts closing at <paramref name="closing"/> a step (as many steps as it takes; MaxValue when it does not close).</summary>
    static float Lasts(float gap, float closing) => closing > 0f ? gap / closing : float.MaxValue;

    /// <summary>
    /// Notes where both pieces stood and how they were turned when <paramref name="g"/>'s gap was found, and how far
    /// each reaches from its body's origin: what the later checks that the gap still holds measure from.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void NoteFoundAt(ref NearGap g, Vector2 at, float turn, Vector2 otherAt, float otherTurn, Fixture other, int otherChild)
    {
        g.at = at;
        g.otherAt = otherAt;
        g.turn = turn;
        g.otherTurn = otherTurn;
        g.radius = queryRadius;
        g.otherRadius = ShapeGeometry.FarthestFromOrigin(other.Shape, otherChild);
    }

    static float Tolerance(Vector2 at, Vector2 otherAt) =>
        GapTolerance + GapTolerancePerUnit * (MathF.Abs(at.X) + MathF.Abs(at.Y) + MathF.Abs(otherAt.X) + MathF.Abs(otherAt.Y));

    /// <summary>
    /// Whether a piece's reach still serves: it holds what the piece sweeps, with room ahead for several more
    /// steps like the last (so the pieces of a gliding body ask again about together, not one after another).
    /// </summary>
    bool Keeps(in AABB reach)
    {
        var r = reach;
        var b = reachBase;
        if (!r.Contains(ref b)) return false;
        float dx = stepAhead.X, dy = stepAhead.Y;
        return (dx <= 0f || r.UpperBound.X - b.UpperBound.X >= dx) && (dx >= 0f || b.LowerBound.X - r.LowerBound.X >= -dx) &&
               (dy <= 0f || r.UpperBound.Y - b.UpperBound.Y >= dy) && (dy >= 0f || b.LowerBound.Y - r.LowerBound.Y >= -dy);
    }

    /// <summary>The box a piece reaching <paramref name="radius"/> from its body's origin at <paramref name="at"/> stays in however the body turns.</summary>
    static AABB SweptBox(AVec at, float radius)
    {
        float r = radius + ShiftRounding + ShiftRoundingPerUnit * (MathF.Abs(at.X) + MathF.Abs(at.Y) + radius);
        return new AABB(new AVec(at.X - r, at.Y - r), new AVec(at.X + r, at.Y + r));
    }

    /// <summary>A piece's reach: its box grown by the margin all round, and further the way its body is going (both
    /// <see cref="EmptyReachGrowth"/> times further for each of the <paramref name="empty"/> reaches before it that held nothing).</summary>
    AABB Widen(in AABB box, int empty)
    {
        float scale = 1f;
        for (int i = 0; i < empty; i++) scale *= EmptyReachGrowth;
        float margin = reachMargin * scale;
        var ahead = reachAhead * scale;
        return new(new AVec(box.LowerBound.X - margin + MathF.Min(ahead.X, 0f), box.LowerBound.Y - margin + MathF.Min(ahead.Y, 0f)),
                   new AVec(box.UpperBound.X + margin + MathF.Max(ahead.X, 0f), box.UpperBound.Y + margin + MathF.Max(ahead.Y, 0f)));
    }

    void BeginNear(in AABB box, bool solids)
    {
        queryBox = box;
        nearCount = 0;
        nearOverflow = false;
        nearSolids = solids;
    }

    /// <summary>
    /// Notes a neighbour found by a query over the piece's reach; returns its gap, cleared, to be worked out
    /// now (so the piece can be quiet from this step on), or a null reference when there is no more room.
    /// </summary>
    ref NearGap Remember(int proxyId)
    {
        if (nearCount == NearCapacity)
        {
            nearOverflow = true;
            return ref Unsafe.NullRef<NearGap>();
        }
        ref var piece = ref queryCollider.neighbours[queryPiece];
        ref var g = ref nearSolids ? ref piece.solidGaps[nearCount] : ref piece.triggerGaps[nearCount];
        nearIds[nearCount++] = proxyId;
        g.gap = 0f;
        g.touch = 0;
        g.pair = null;
        return ref g;
    }

    /// <summary>Whether the piece being queried could ever meet <paramref name="other"/>: the checks of <see cref="TestCandidate"/> that do not depend on the step.</summary>
    bool CouldMeet(Fixture other) =>
        other.Body != queryFixture.Body && other.Tag is Collider2D oc && oc != queryCollider && oc.live &&
        world.layers.Collides(queryCollider.gameObject.layer, oc.gameObject.layer);

    /// <summary>
    /// Whether a solid on another body than the quiet body <paramref name="own"/> (standing at <paramref name="at"/>
    /// turned by <paramref name="turn"/>), that its sensors could meet and that has not yet looked for the triggers
    /// it overlaps this step, has a broad-phase box touching where those sensors are now. (One that has, found any
    /// overlap with the piece asking by itself.)
    /// </summary>
    bool MoverReaches(int own, Vector2 at, float turn, IBroadPhase broadPhase)
    {
        if (moversStamp != stamp) GatherMovers();
        var bodies = world.bodies;
        var rb = bodies[own];
        // Every other body's box was further from where the sensors were than the boxes and the sensors have gone since.
        if (rb.moverClearEpoch == moverEpoch && moverTravel + OwnTravel(rb, at, turn) < rb.moverClearTravel) return false;
        // Only solids near where its sensors are now can meet them this step.
        var near = SensorsNow(rb, at, turn);
        var mine = rb.attachedColliders;
        int sensorMask = rb.quietSensorMask;
        float clear = float.MaxValue;
        for (int i = 0; i < bodies.Count; i++)
        {
            // Its own solids, and solids on layers its sensors cannot meet, never matter.
            if (i == own || (moverLayers[i] & sensorMask) == 0) continue;
            float gap = MoverGap(i, near);
            clear = MathF.Min(clear, gap);
            if (moverAsked[i] == stamp || gap > 0f) continue;
            var colliders = bodies[i].attachedColliders;
            // A body about to look, all of whose solids already overlap the triggers here they could meet, finds
            // by itself whether they still do (nothing here could begin).
            if (WillAsk(bodies[i], changedThisStep) && AllPaired(mine, colliders)) continue;
            for (int c = 0; c < colliders.Count; c++)
            {
                var fixtures = colliders[c].fixtures;
                for (int f = 0; f < fixtures.Count; f++)
                {
                    var fixture = fixtures[f];
                    if (fixture.IsSensor) continue;
                    for (int p = 0; p < fixture.ProxyCount; p++)
                    {
                        broadPhase.GetFatAABB(fixture.Proxies[p].ProxyId, out AABB fat);
                        if (AABB.TestOverlap(ref fat, ref near)) return true;
                    }
                }
            }
        }
        // Far from every body's box: nothing changes until they and the sensors have gone that far (less rounding).
        clear -= GapTolerance + GapTolerancePerUnit * (MathF.Abs(near.LowerBound.X) + MathF.Abs(near.LowerBound.Y) + MathF.Abs(near.UpperBound.X) + MathF.Abs(near.UpperBound.Y));
        if (clear > 0f)
        {
            rb.moverClearEpoch = moverEpoch;
            rb.moverClearTravel = moverTravel + clear;
            rb.moverClearFrom = at;
            rb.moverClearTurn = turn;
        }
        return false;
    }

    /// <summary>
    /// How far the box <see cref="SensorsNow"/> gives can have moved along x or y, or grown, since the quiet body's
    /// clearance from other bodies' solids was worked out: its move, what its turn can add, and the change in the box's rounding allowance.
    /// </summary>
    static float OwnTravel(Rigidbody2D rb, Vector2 at, float turn)
    {
        float dx = MathF.Abs(at.X - rb.moverClearFrom.X), dy = MathF.Abs(at.Y - rb.moverClearFrom.Y);
        float turned = rb.quietSwept ? 0f : MathF.Abs(turn - rb.moverClearTurn) * rb.quietRadius;
        return MathF.Max(dx, dy) + turned + GapTolerancePerUnit * (dx + dy);
    }

    /// <summary>Whether every solid among <paramref name="theirs"/> is in a pair with every trigger among <paramref name="mine"/> it could meet.</summary>
    bool AllPaired(List<Collider2D> mine, List<Collider2D> theirs)
    {
        for (int s = 0; s < theirs.Count; s++)
        {
            var solid = theirs[s];
            if (solid.isTrigger) continue;
            for (int t = 0; t < mine.Count; t++)
            {
                var trigger = mine[t];
                if (!trigger.isTrigger || !world.layers.Collides(trigger.gameObject.layer, solid.gameObject.layer)) continue;
                if (pairs.Find(trigger, solid) == null) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Tests the piece being queried against the solids on other bodies whose broad-phase boxes touch
    /// <paramref name="box"/>, in the order of the bodies. Left out are those that find the overlap themselves
    /// without changing when it begins: bodies that have already looked for their triggers this step, and
    /// pairs already going on with a body that is about to look. A pair that would begin with a body still to
    /// look begins here, as it always did.
    /// </summary>
    void TestMovers(ref AABB box, IBroadPhase broadPhase)
    {
        if (moversStamp != stamp) GatherMovers();
        var bodies = world.bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            if (i == queryBodyIndex || moverAsked[i] == stamp || !NearMover(i, box)) continue;
            var rb = bodies[i];
            bool willAsk = WillAsk(rb, changedThisStep);
            var colliders = rb.attachedColliders;
            for (int c = 0; c < colliders.Count; c++)
            {
                var oc = colliders[c];
                var fixtures = oc.fixtures;
                for (int f = 0; f < fixtures.Count; f++)
                {
                    var fixture = fixtures[f];
                    if (fixture.IsSensor) continue;
                    for (int p = 0; p < fixture.ProxyCount; p++)
                    {
                        broadPhase.GetFatAABB(fixture.Proxies[p].ProxyId, out AABB fat);
                        if (!AABB.TestOverlap(ref fat, ref box) || !CouldMeet(fixture)) continue;
                        if (willAsk && pairs.Find(queryCollider, oc) != null) continue;
                        TestCandidate(fixture, fixture.Proxies[p].ChildIndex);
                    }
                }
            }
        }
    }

    /// <summary>
    /// A box holding a quiet body's sensors asking for solids where it stands now: their boxes (or, turning, all
    /// they sweep) where it became quiet, moved as it moved and grown by what its turn since can move them and
    /// far more than the rounding of the move.
    /// </summary>
    static AABB SensorsNow(Rigidbody2D rb, Vector2 at, float turn)
    {
        var b = rb.quietSensorBox;
        float dx = at.X - rb.quietFrom.X, dy = at.Y - rb.quietFrom.Y;
        float e = (rb.quietSwept ? 0f : MathF.Abs(turn - rb.quietTurn) * rb.quietRadius) + GapTolerance + GapTolerancePerUnit *
            (MathF.Abs(b.LowerBound.X) + MathF.Abs(b.LowerBound.Y) + MathF.Abs(b.UpperBound.X) + MathF.Abs(b.UpperBound.Y) + MathF.Abs(dx) + MathF.Abs(dy));
        return new AABB(new AVec(b.LowerBound.X + dx - e, b.LowerBound.Y + dy - e), new AVec(b.UpperBound.X + dx + e, b.UpperBound.Y + dy + e));
    }

    /// <summary>Makes room for the bodies' mover boxes, so a step never grows the lists (only a scene with more bodies than any before does).</summary>
    public void ReserveBodies(int count)
    {
        askingAnyway.EnsureCapacity(count);
        if (aetherBodies.Length < count) Array.Resize(ref aetherBodies, count);
        if (moverX.Length >= count) return;
        Array.Resize(ref moverX, count);
        Array.Resize(ref moverY, count);
        Array.Resize(ref moverR, count);
        Array.Resize(ref moverAsked, count);
        Array.Resize(ref moverBody, count);
        Array.Resize(ref moverLayers, count);
        Array.Resize(ref moverReach, count);
        Array.Resize(ref moverReachKnown, count);
    }

    void NoteAetherBodies()
    {
        var bodies = world.bodies;
        if (aetherBodies.Length < bodies.Count) Array.Resize(ref aetherBodies, bodies.Count * 2);   // only if bodies were added in play
        for (int i = 0; i < bodies.Count; i++) aetherBodies[i] = bodies[i].body;
        for (int i = bodies.Count; i < aetherBodies.Length && aetherBodies[i] != null; i++) aetherBodies[i] = null;
        aetherBodiesVersion = world.bodiesVersion;
    }

    /// <summary>Makes room for every collider to be noted as moved by code in one step, so the first such move in play allocates nothing.</summary>
    public void ReserveColliders(int count) => movedStatics.EnsureCapacity(count);

    /// <summary>Each body's solids as a box around its origin for this step (how far they reach; negative: none, or the body is out of the world).</summary>
    void GatherMovers()
    {
        moversStamp = stamp;
        var bodies = world.bodies;
        float went = 0f;
        bool renewed = false;
        if (gatheredVersion != version || gatheredBodiesVersion != world.bodiesVersion)
        {
            // The bodies or their colliders changed: each body's reach and layers are looked at again.
            for (int i = 0; i < bodies.Count; i++)
            {
                var rb = bodies[i];
                var body = rb.body;
                float wasR = moverR[i];
                moverReachKnown[i] = false;
                if (moverBody[i] != rb) { moverBody[i] = rb; renewed = true; }
                if (body == null || !body.Enabled) { moverR[i] = -1f; continue; }
                if (rb.solidReachVersion != version) MeasureSolidReach(rb);
                float r = rb.solidReach;
                moverReach[i] = r;
                moverReachKnown[i] = true;
                moverLayers[i] = rb.solidLayerBits;
                went = MathF.Max(went, MoverMoved(i, body, r, wasR, ref renewed));
            }
            gatheredVersion = version;
            gatheredBodiesVersion = world.bodiesVersion;
        }
        else
        {
            // The same bodies with the same colliders: only where they are (and whether they are in the world) can have changed.
            if (aetherBodiesVersion != world.bodiesVersion) NoteAetherBodies();
            var aether = aetherBodies;
            for (int i = 0; i < bodies.Count; i++)
            {
                var body = aether[i];
                float wasR = moverR[i];
                if (body == null || !body.Enabled) { moverR[i] = -1f; continue; }
                if (!moverReachKnown[i])
                {
                    var rb = bodies[i];
                    if (rb.solidReachVersion != version) MeasureSolidReach(rb);
                    moverReach[i] = rb.solidReach;
                    moverLayers[i] = rb.solidLayerBits;
                    moverReachKnown[i] = true;
                }
                went = MathF.Max(went, MoverMoved(i, body, moverReach[i], wasR, ref renewed));
            }
        }
        if (renewed) moverEpoch++;
        moverTravel += went;
    }

    /// <summary>Notes where body <paramref name="i"/> (reaching <paramref name="r"/>, <paramref name="wasR"/> at the last gather) is now;
    /// returns how far its box moved along x or y since, or flags the box as new when it appeared or changed size.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float MoverMoved(int i, Body body, float r, float wasR, ref bool renewed)
    {
        var at = body.Position;
        float went = 0f;
        if (r != wasR) renewed |= r >= 0f;
        else if (r >= 0f) went = MathF.Max(MathF.Abs(at.X - moverX[i]), MathF.Abs(at.Y - moverY[i]));
        moverX[i] = at.X;
        moverY[i] = at.Y;
        moverR[i] = r;
        return went;
    }

    /// <summary>How far apart along x or y the box around everything solid on body <paramref name="i"/> and <paramref name="box"/> are (negative: they touch; MaxValue: no box).</summary>
    float MoverGap(int i, in AABB box)
    {
        float r = moverR[i];
        if (r < 0f) return float.MaxValue;
        float x = moverX[i], y = moverY[i];
        return MathF.Max(MathF.Max(x - r - box.UpperBound.X, box.LowerBound.X - x - r),
                         MathF.Max(y - r - box.UpperBound.Y, box.LowerBound.Y - y - r));
    }

    /// <summary>Whether the box around everything solid on body <paramref name="i"/> touches <paramref name="box"/>.</summary>
    bool NearMover(int i, in AABB box)
    {
        float r = moverR[i];
        return r >= 0f && moverX[i] - r <= box.UpperBound.X && moverX[i] + r >= box.LowerBound.X &&
               moverY[i] - r <= box.UpperBound.Y && moverY[i] + r >= box.LowerBound.Y;
    }

    /// <summary>Whether the body looks for the triggers its solids overlap this step (later than now, if it has not yet).</summary>
    static bool WillAsk(Rigidbody2D rb, bool everyone)
    {
        var body = rb.body;
        return body.BodyType != BodyType.Static && body.Enabled && (everyone || body.Awake || rb.askAnyway);
    }

    void MeasureSolidReach(Rigidbody2D rb)
    {
        float reach = -1f;
        int layers = 0;
        var colliders = rb.attachedColliders;
        for (int c = 0; c < colliders.Count; c++)
        {
            var fixtures = colliders[c].fixtures;
            for (int f = 0; f < fixtures.Count; f++)
            {
                var fixture = fixtures[f];
                if (fixture.IsSensor) continue;
                layers |= 1 << colliders[c].gameObject.layer;
                var shape = fixture.Shape;
                for (int child = 0; child < shape.ChildCount; child++)
                    reach = MathF.Max(reach, ShapeGeometry.FarthestFromOrigin(shape, child) + shape.Radius + BodyReachMargin);
            }
        }
        rb.solidReach = reach;
        rb.solidLayerBits = layers;
        rb.solidReachVersion = version;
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
        ref var g = ref Remember(proxyId);
        tree.GetFatAABB(proxyId, out AABB fat);
        bool touches = AABB.TestOverlap(ref fat, ref queryBox);
        if (Unsafe.IsNullRef(ref g)) { if (touches) TestCandidate(piece.fixture, piece.child); }
        else if (touches) TestNeighbour(ref g, piece.fixture, piece.child);
        else BoxGap(ref g, queryBox, piece.fixture, piece.child);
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
        var oc = (Collider2D)other.Tag;
        bool fixedSolid = oc.staticBody != null && other.Body == oc.staticBody;
        ref var g = ref fixedSolid ? ref Remember(proxyId) : ref Unsafe.NullRef<NearGap>();
        broadPhase.GetFatAABB(proxyId, out AABB fat);
        if (!AABB.TestOverlap(ref fat, ref queryBox))
        {
            if (!Unsafe.IsNullRef(ref g)) BoxGap(ref g, queryBox, other, proxy.ChildIndex);
            return true;
        }
        if (!Unsafe.IsNullRef(ref g)) { TestNeighbour(ref g, other, proxy.ChildIndex); return true; }
        // As in TestMovers: a solid on a body that looks for its triggers itself need not be tested from here.
        if (!fixedSolid && oc.attached != null && other.Body == oc.attached.body &&
            (oc.attached.askedStamp == stamp || (WillAsk(oc.attached, changedThisStep) && pairs.Find(queryCollider, oc) != null))) return true;
        TestCandidate(other, proxy.ChildIndex);
        return true;
    }

    /// <summary>From here on, a pair that would begin is held back (see <see cref="Release"/>).</summary>
    void Hold()
    {
        holding = true;
        heldCount = 0;
        held = null;
        begun = null;
        begunWith = null;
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
        if (begin != null)
        {
            begun = pairs.Add(queryCollider, begin);
            begun.stamp = stamp;
            begunWith = begin;
        }
        return true;
    }

    /// <summary>
    /// A pair held back while the piece's remembered neighbours were tested has begun: the neighbour it was found
    /// with keeps it, as one found at once would, so the body can be quiet from this step on instead of the next.
    /// </summary>
    void NoteBegun(ref PieceNeighbours n, bool solids)
    {
        var pair = begun;
        var with = begunWith;
        begun = null;
        begunWith = null;
        int count = solids ? n.solidCount : n.triggerCount;
        var broadPhase = world.world.ContactManager.BroadPhase;
        for (int i = 0; i < count; i++)
        {
            ref var g = ref solids ? ref n.solidGaps[i] : ref n.triggerGaps[i];
            if (g.heldStamp != stamp || g.pair != null) continue;
            var fixture = solids ? broadPhase.GetProxy(n.solidIds[i]).Fixture : tree.GetUserData(n.triggerIds[i]).fixture;
            if (fixture.Tag != with) continue;
            g.pair = pair;
            g.pairKey = pair.key;
        }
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
        if (g.gap != 0f && StillHolds(ref g, at, turn, otherAt, otherTurn))
            overlap = g.gap < 0f;
        else if (g.touch != 0 && StillTouches(ref g, at, turn, otherAt, otherTurn))
            overlap = true;
        else
        {
            g.touch = 0;
            Span<Vector2> mine = stackalloc Vector2[ShapeGeometry.MaxVertices];
            Span<Vector2> theirs = stackalloc Vector2[ShapeGeometry.MaxVertices];
            int n = ShapeGeometry.WorldVertices(queryFixture, queryChild, queryTransform, mine, out float r);
            otherBody.GetTransform(out AXf otherTransform);
            int m = ShapeGeometry.WorldVertices(other, otherChild, otherTransform, theirs, out float otherR);
            float gap = ShapeGeometry.GapBound(mine[..n], r, theirs[..m], otherR, out var axis);
            // Clear of float rounding, the gap's sign is the exact test's answer (the same axes and distances);
            // near touching, the exact test decides and nothing is remembered.
            float tolerance = Tolerance(at, otherAt);
            if (MathF.Abs(gap) > tolerance)
            {
                overlap = gap < 0f;
                g.gap = overlap ? gap + tolerance : gap - tolerance;
                g.axis = overlap ? Vector2.Zero : axis;
                NoteFoundAt(ref g, at, turn, otherAt, otherTurn, other, otherChild);
            }
            else
            {
                overlap = ShapeGeometry.Overlap(mine[..n], r, theirs[..m], otherR);
                g.gap = 0f;
                if (overlap) RememberTouch(ref g, mine[..n], r, theirs[..m], otherR, tolerance, at, turn, otherAt, otherTurn);
            }
        }
        g.pair = null;
        if (!overlap) return;
        g.pair = Found(pair, oc);
        if (g.pair != null) g.pairKey = g.pair.key;
        else g.heldStamp = stamp;
    }

    /// <summary>Notes how two upright boxes that the exact test found touching touch, when they touch exactly one way (see <see cref="NearGap.touch"/>).</summary>
    static void RememberTouch(ref NearGap g, ReadOnlySpan<Vector2> mine, float r, ReadOnlySpan<Vector2> theirs, float otherR,
        float tolerance, Vector2 at, float turn, Vector2 otherAt, float otherTurn)
    {
        if (r != 0f || otherR != 0f || !ShapeGeometry.UprightBox(mine, out var lo, out var hi) ||
            !ShapeGeometry.UprightBox(theirs, out var otherLo, out var otherHi)) return;
        float sx = MathF.Max(otherLo.X - hi.X, lo.X - otherHi.X);
        float sy = MathF.Max(otherLo.Y - hi.Y, lo.Y - otherHi.Y);
        if (sy == 0f && sx < -tolerance) { g.touch = 2; g.touchRoom = -sx - tolerance; }
        else if (sx == 0f && sy < -tolerance) { g.touch = 1; g.touchRoom = -sy - tolerance; }
        else return;
        g.at = at;
        g.otherAt = otherAt;
        g.turn = turn;
        g.otherTurn = otherTurn;
    }

    /// <summary>Whether two boxes noted touching (see <see cref="NearGap.touch"/>) must still touch: the exact test would find them as it did.</summary>
    static bool StillTouches(ref NearGap g, Vector2 at, float turn, Vector2 otherAt, float otherTurn)
    {
        if (turn != g.turn || otherTurn != g.otherTurn) return false;
        return g.touch == 2
            ? at.Y == g.at.Y && otherAt.Y == g.otherAt.Y && MathF.Abs(at.X - g.at.X - (otherAt.X - g.otherAt.X)) < g.touchRoom
            : at.X == g.at.X && otherAt.X == g.otherAt.X && MathF.Abs(at.Y - g.at.Y - (otherAt.Y - g.otherAt.Y)) < g.touchRoom;
    }

    void TestCandidate(Fixture other, int otherChild)
    {
        if (other.Body == queryFixture.Body) return;
        if (other.Tag is not Collider2D oc || oc == queryCollider || !oc.live) return;   // a switched-off static collider keeps its proxies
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
    ColliderPair Found(ColliderPair pair, Collider2D oc)
    {
        if (pair == null && holding)
        {
            heldCount++;
            held ??= oc;
            return null;
        }
        pair ??= pairs.Add(queryCollider, oc);
        pair.stamp = stamp;
        return pair;
    }
}
