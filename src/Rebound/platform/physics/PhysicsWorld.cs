using System.Numerics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Rebound.Platform;

internal enum PhysicsEventKind : byte { TriggerEnter, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

internal readonly struct PhysicsEvent
{
    public readonly PhysicsEventKind kind;
    public readonly ColliderPair pair;
    public readonly bool toA, toB;

    public PhysicsEvent(PhysicsEventKind kind, ColliderPair pair, bool toA, bool toB)
    {
        this.kind = kind; this.pair = pair; this.toA = toA; this.toB = toB;
    }
}

/// <summary>
/// The engine's physics: an Aether world plus the body / collider / trigger / buoyancy model on top.
/// One <see cref="Step"/>: push transforms moved by code into their bodies, refresh changed colliders,
/// apply each body's gravity and the fluids' forces, step Aether (continuous collision off: at our speeds
/// nothing tunnels and it costs five times the step), write bodies back to transforms (parents first), then
/// find trigger overlaps and touching pairs and call the components of both objects. Everything runs in
/// creation order, so the same inputs give bit-identical results.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    static readonly Vector2 DefaultGravity = new(0f, -9.81f);
    const int PairsPerTrigger = 2, PairsPerMovingBody = 8, SparePairs = 32;

    readonly Engine engine;
    internal readonly World world;
    internal readonly LayerTable layers = new();
    internal readonly PhysicsQueries queries;
    internal readonly TriggerDetector triggers;
    readonly CollisionTracker collisions;

    internal Vector2 gravity = DefaultGravity;
    internal bool queriesHitTriggers = true;
    internal bool writingBack;
    internal bool disposed;

    /// <summary>Every body in the world, in the order they were created.</summary>
    internal readonly List<Rigidbody2D> bodies = new();
    readonly List<Rigidbody2D> stepBodies = new();
    bool stepBodiesStale = true;
    int stepBodiesShape;
    /// <summary>Every enabled collider, in the order they were enabled.</summary>
    internal readonly List<Collider2D> colliders = new();
    internal readonly List<BuoyancyArea> buoyancyAreas = new();
    internal readonly List<Shape> shapeScratch = new();
    /// <summary>Enabled colliders whose shapes follow data of their own (tile grids), looked at every step.</summary>
    readonly List<Collider2D> sourceWatchers = new();
    /// <summary>Set when a collider's trigger flag, offset or shape was changed: the next step looks for rebuilds.</summary>
    internal bool collidersChanged;
    /// <summary><see cref="TileGrid.edits"/> when the grids' colliders were last looked at.</summary>
    int seenGridEdits = int.MinValue;

    readonly List<PhysicsNode> dirtyNodes = new();
    List<PhysicsEvent> queuedEvents = new();
    List<PhysicsEvent> deliveringEvents = new();
    readonly List<ColliderPair> endedTriggers = new();
    readonly List<ColliderPair> endedCollisions = new();
    int stepStamp;
    int writeStamp;
    int nextColliderId;

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        Settings.ContinuousPhysics = false;
        // Gravity is applied per body (see Rigidbody2D), so Aether's own stays at zero.
        world = new World(AVec.Zero);
        world.ContactManager.ContactFilter = CreatesContact;
        queries = new PhysicsQueries(this);
        triggers = new TriggerDetector(this);
        collisions = new CollisionTracker(this);
    }

    /// <summary>Triggers never get Aether contacts: we find their overlaps ourselves.</summary>
    static bool CreatesContact(Fixture a, Fixture b) => !a.IsSensor && !b.IsSensor;

    /// <summary>Aether bodies and broad-phase proxies, for diagnostics and benchmarks.</summary>
    public int BodyCount => world.BodyList.Count;
    public int ProxyCount => world.ProxyCount;
    public int ContactCount => world.ContactCount;

    internal int NextColliderId() => ++nextColliderId;

    // ---------------------------------------------------------------- settings

    internal void SetGravity(Vector2 g)
    {
        if (g == gravity) return;
        gravity = g;
        foreach (var rb in bodies) if (rb.bodyType == RigidbodyType2D.Dynamic) rb.body.Awake = true;
    }

    internal void SetIgnoreLayerCollision(int a, int b, bool ignore)
    {
        layers.SetIgnore(a, b, ignore);
        foreach (var c in colliders) if (c.live) c.ApplyFilter();
        triggers.Invalidate();
    }

    // ---------------------------------------------------------------- membership

    internal void AddBody(Rigidbody2D rb) { bodies.Add(rb); stepBodiesStale = true; bodiesVersion++; }
    internal void RemoveBody(Rigidbody2D rb) { bodies.Remove(rb); rb.idle = false; stepBodiesStale = true; bodiesVersion++; }

    /// <summary>Grows whenever a body joins or leaves <see cref="bodies"/> (and so whenever a body's Aether body is another one).</summary>
    internal int bodiesVersion;

    /// <summary>Brings an idle body back into the steps from the next one on.</summary>
    internal void WakeIdle(Rigidbody2D rb)
    {
        rb.idle = false;
        stepBodiesStale = true;
    }

    /// <summary>
    /// The bodies the step works on, in creation order: all but the idle ones. Gathered again when a body
    /// joined, left, went idle or woke, and whenever the scene changed shape (then every body is woken
    /// to be looked at once more: a body above may have come or gone).
    /// </summary>
    void GatherStepBodies()
    {
        bool reshaped = stepBodiesShape != GameObject.structureVersion;
        stepBodies.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (reshaped) rb.idle = false;
            if (!rb.idle) stepBodies.Add(rb);
        }
        stepBodiesShape = GameObject.structureVersion;
        stepBodiesStale = false;
    }

    internal void AddCollider(Collider2D c)
    {
        if (colliders.Contains(c)) return;
        colliders.Add(c);
        if (c.WatchesSource) sourceWatchers.Add(c);
        collidersChanged = true;
    }

    internal void RemoveCollider(Collider2D c)
    {
        colliders.Remove(c);
        if (c.WatchesSource) sourceWatchers.Remove(c);
        EndPairsOf(c);
    }

    /// <summary>Ends the collider's pairs now; the other side hears of it after the next step.</summary>
    void EndPairsOf(Collider2D c)
    {
        endedTriggers.Clear();
        triggers.pairs.EndPairsOf(c, endedTriggers);
        foreach (var p in endedTriggers) queuedEvents.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, p, p.b == c, p.a == c));
        endedTriggers.Clear();
        endedCollisions.Clear();
        collisions.pairs.EndPairsOf(c, endedCollisions);
        foreach (var p in endedCollisions) queuedEvents.Add(new PhysicsEvent(PhysicsEventKind.CollisionExit, p, p.b == c, p.a == c));
        endedCollisions.Clear();
    }

    /// <summary>Counts physics steps; a body's remembered pose belongs to the step with this stamp.</summary>
    internal long StepStamp => stepStamp;

    internal void MarkDirty(PhysicsNode node) => dirtyNodes.Add(node);

    /// <summary>Moves a transform to its body's pose without marking it as moved by code.</summary>
    internal void WriteTransform(Rigidbody2D rb)
    {
        writingBack = true;
        try { rb.transform.SetWorldFromPhysics(rb.syncedPosition, rb.syncedRotation * Mathf.Rad2Deg); }
        finally { writingBack = false; }
    }

    /// <summary>
    /// Sizes the pair pools and event lists for the scene just built, so that steady play and first-time events
    /// (a ring's first pass, a new contact) allocate nothing: every trigger may overlap a few bodies at once, and
    /// every moving body may touch several colliders.
    /// </summary>
    internal void ReserveForScene()
    {
        int triggerCount = 0, movers = 0, solidPiecesOnBodies = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.isTrigger) triggerCount++;
            else if (c.attached != null) foreach (var f in c.fixtures) solidPiecesOnBodies += f.Shape.ChildCount;
        }
        for (int i = 0; i < bodies.Count; i++) if (bodies[i].bodyType != RigidbodyType2D.Static) movers++;
        int triggerPairs = PairsPerTrigger * triggerCount + SparePairs;
        int collisionPairs = PairsPerMovingBody * movers + SparePairs;
        triggers.pairs.Reserve(triggerPairs);
        ReserveFluidHits(triggerPairs);
        triggers.ReserveBodies(bodies.Count + SparePairs);
        triggers.ReserveColliders(colliders.Count + SparePairs);
        collisions.pairs.Reserve(collisionPairs);
        int events = triggerPairs + collisionPairs;
        queuedEvents.EnsureCapacity(events);
        deliveringEvents.EnsureCapacity(events);
        endedTriggers.EnsureCapacity(triggerPairs);
        endedCollisions.EnsureCapacity(collisionPairs);
        dirtyNodes.EnsureCapacity(colliders.Count + bodies.Count);
        AetherContactPool.Reserve(world, ContactsPerMovingPiece * solidPiecesOnBodies + SpareContacts);
    }

    /// <summary>Aether contacts made ahead of play: a moving piece may overlap several tile edges and objects at once.</summary>
    const int ContactsPerMovingPiece = 8, SpareContacts = 32;

    // ---------------------------------------------------------------- step

    /// <summary>When set, <see cref="StepTicks"/> collects the stopwatch ticks of whole steps (benchmarks).</summary>
    public static bool ProfileSteps;
    /// <summary>When set, <see cref="AetherStepTicks"/> collects the ticks of Aether's own World.Step inside each step.
    /// A benchmark times it in a play of its own, so that neither figure carries the other's clock readings.</summary>
    public static bool ProfileAetherSteps;
    /// <summary>Times each stage into <see cref="StageTicks"/> (one clock reading a stage, so a few tenths of a
    /// microsecond a step themselves: ratios are measured without them).</summary>
    public static bool ProfileStages;
    public static long StepTicks, AetherStepTicks;
    /// <summary>How many steps <see cref="StepTicks"/>, <see cref="AetherStepTicks"/> and <see cref="StageTicks"/> hold.</summary>
    public static long TimedSteps, AetherTimedSteps, StagedSteps;

    internal void Step(float dt)
    {
        if (disposed || dt <= 0f) return;
        if (!ProfileSteps) { StepCore(dt); return; }
        TimedSteps++;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        StepCore(dt);
        StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>With <see cref="ProfileStages"/>: ticks of each stage of the step, named in <see cref="StageNames"/>.</summary>
    public static readonly long[] StageTicks = new long[7];
    public static readonly string[] StageNames = { "push moved", "bodies before", "Aether", "write back", "triggers", "contacts", "callbacks" };

    /// <summary>With <see cref="ProfileStages"/>: told each stage's index as it ends (a window's benchmark reads its own clock there).</summary>
    public static Action<int> StageHook;

    static long Lap(long since, int stage)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        StageTicks[stage] += now - since;
        StageHook?.Invoke(stage);
        return now;
    }

    void StepCore(float dt)
    {
        if (ProfileStages || ProfileAetherSteps) { ProfiledStepCore(dt); return; }
        stepStamp++;
        PushMovedTransforms();
        RefreshChangedColliders();
        BodiesBeforeStep(dt);
        world.Step(dt);
        WriteBodiesBack();
        triggers.Detect(stepStamp, queuedEvents, endedTriggers);
        collisions.Scan(stepStamp, queuedEvents, endedCollisions);
        endedTriggers.Clear();
        endedCollisions.Clear();
        Deliver();
    }

    /// <summary>The same step as <see cref="StepCore"/> with clock readings between its stages (benchmarks only).</summary>
    void ProfiledStepCore(float dt)
    {
        bool stages = ProfileStages;
        if (stages) StagedSteps++;
        else AetherTimedSteps++;
        long t = stages ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        stepStamp++;
        PushMovedTransforms();
        RefreshChangedColliders();
        if (stages) t = Lap(t, 0);
        BodiesBeforeStep(dt);
        if (stages) t = Lap(t, 1);
        else t = System.Diagnostics.Stopwatch.GetTimestamp();
        world.Step(dt);
        if (stages) t = Lap(t, 2);
        else AetherStepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t;
        WriteBodiesBack();
        if (stages) t = Lap(t, 3);
        triggers.Detect(stepStamp, queuedEvents, endedTriggers);
        if (stages) t = Lap(t, 4);
        collisions.Scan(stepStamp, queuedEvents, endedCollisions);
        endedTriggers.Clear();
        endedCollisions.Clear();
        if (stages) t = Lap(t, 5);
        Deliver();
        if (stages) Lap(t, 6);
    }

    void BodiesBeforeStep(float dt)
    {
        if (stepBodiesStale || stepBodiesShape != GameObject.structureVersion) GatherStepBodies();
        var list = stepBodies;
        for (int i = 0; i < list.Count; i++)
        {
            var rb = list[i];
            rb.RememberPoseBeforeStep(stepStamp);
            rb.BeforeStep(dt, gravity);
            // Left out from the write-back below on: standing still, this step cannot move it.
            if (rb.bodyType != RigidbodyType2D.Dynamic && rb.CanIdle()) { rb.idle = true; stepBodiesStale = true; }
        }
        if (buoyancyAreas.Count > 0) ApplyFluids();
    }

    // ---------------------------------------------------------------- fluids

    /// <summary>Grows when a fluid is enabled or disabled: colliders then look up their object's fluid again.</summary>
    int fluidsVersion;
    /// <summary>Two fluids on one object: each then walks the pairs itself (it picks its own trigger among them).</summary>
    bool fluidsShareObject;
    /// <summary>This step's pushes in the order the pairs were walked: which fluid, onto which collider.</summary>
    FluidHit[] fluidHits = Array.Empty<FluidHit>();
    /// <summary>Per fluid (by index): its trigger that this step's pairs went through first.</summary>
    Collider2D[] fluidTrigger = Array.Empty<Collider2D>();
    int fluidHitCount;

    /// <summary>A push noted for this step (a struct, so keeping one is a plain store: no array type check).</summary>
    struct FluidHit
    {
        public int area;
        public Collider2D body;
    }

    internal void AddFluid(BuoyancyArea area)
    {
        buoyancyAreas.Add(area);
        FluidsChanged();
    }

    internal void RemoveFluid(BuoyancyArea area)
    {
        buoyancyAreas.Remove(area);
        FluidsChanged();
    }

    void FluidsChanged()
    {
        fluidsVersion++;
        fluidsShareObject = false;
        for (int i = 0; i < buoyancyAreas.Count; i++)
            for (int j = 0; j < i; j++)
                if (buoyancyAreas[i].gameObject == buoyancyAreas[j].gameObject) fluidsShareObject = true;
        if (fluidTrigger.Length < buoyancyAreas.Count) fluidTrigger = new Collider2D[buoyancyAreas.Count];
    }

    void ReserveFluidHits(int count)
    {
        if (fluidHits.Length < count) fluidHits = new FluidHit[count];
    }

    /// <summary>The fluid on a trigger's object (its index in <see cref="buoyancyAreas"/>), or -1.</summary>
    int FluidOf(Collider2D c)
    {
        if (c.fluidsVersion != fluidsVersion)
        {
            c.fluidsVersion = fluidsVersion;
            c.fluidIndex = -1;
            var go = c.gameObject;
            for (int i = 0; i < buoyancyAreas.Count; i++)
                if (buoyancyAreas[i].gameObject == go) { c.fluidIndex = i; break; }
        }
        return c.fluidIndex;
    }

    /// <summary>
    /// Pushes what overlapped each fluid's trigger at the last step: one walk over the trigger pairs for all fluids
    /// (each collider knows its object's fluid), then the pushes fluid by fluid, each in the pairs' order, as if
    /// every fluid had walked the pairs itself: a body in two fluids gathers its forces in the same order.
    /// </summary>
    void ApplyFluids()
    {
        var list = buoyancyAreas;
        var pairs = triggers.Active;
        if (fluidsShareObject)
        {
            for (int i = 0; i < list.Count; i++) list[i].Apply(pairs, gravity);
            return;
        }
        // Nothing overlaps any trigger: no fluid has anything to push.
        if (pairs.Count == 0) return;
        for (int i = 0; i < list.Count; i++) fluidTrigger[i] = null;
        fluidHitCount = 0;
        bool ordered = true;
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            int ka = p.a.isTrigger ? FluidOf(p.a) : -1;
            if (ka >= 0) ordered &= NoteFluidHit(ka, p.a, p.b);
            // A trigger of the same fluid on the other side is not looked at: the first side holds it.
            int kb = p.b.isTrigger ? FluidOf(p.b) : -1;
            if (kb >= 0 && kb != ka) ordered &= NoteFluidHit(kb, p.b, p.a);
        }
        if (fluidHitCount == 0) return;
        if (ordered)
        {
            for (int h = 0; h < fluidHitCount; h++) PushFluidHit(h);
        }
        else
        {
            for (int k = 0; k < list.Count; k++)
                for (int h = 0; h < fluidHitCount; h++)
                    if (fluidHits[h].area == k) PushFluidHit(h);
        }
        for (int h = 0; h < fluidHitCount; h++) fluidHits[h].body = null;
    }

    /// <summary>Keeps a push of fluid <paramref name="k"/> onto <paramref name="other"/>; false when it comes after a
    /// later fluid's push (the pushes then go fluid by fluid).</summary>
    bool NoteFluidHit(int k, Collider2D trigger, Collider2D other)
    {
        ref var chosen = ref fluidTrigger[k];
        chosen ??= trigger;
        if (trigger != chosen) return true;
        if (other.isTrigger || other.attached == null || other.attached.bodyType != RigidbodyType2D.Dynamic) return true;
        if (fluidHitCount == fluidHits.Length) Array.Resize(ref fluidHits, fluidHitCount * 2 + 4);
        bool inOrder = fluidHitCount == 0 || fluidHits[fluidHitCount - 1].area <= k;
        ref var hit = ref fluidHits[fluidHitCount++];
        hit.area = k;
        hit.body = other;
        return inOrder;
    }

    void PushFluidHit(int h)
    {
        ref var hit = ref fluidHits[h];
        var area = buoyancyAreas[hit.area];
        var trigger = fluidTrigger[hit.area];
        area.Push(hit.body, area.TopOf(trigger) + area.surfaceLevel, gravity);
    }

    void PushMovedTransforms()
    {
        if (dirtyNodes.Count == 0) return;
        for (int i = 0; i < dirtyNodes.Count; i++) dirtyNodes[i].Sync();
        dirtyNodes.Clear();
    }

    void RefreshChangedColliders()
    {
        bool any = collidersChanged;
        // A grid's collider can only have a change to pick up when some grid changed since the last look.
        if (!any && sourceWatchers.Count > 0 && TileGrid.edits != seenGridEdits)
        {
            seenGridEdits = TileGrid.edits;
            for (int i = 0; i < sourceWatchers.Count && !any; i++) any = sourceWatchers[i].live && sourceWatchers[i].SourceChanged;
        }
        if (!any) return;
        collidersChanged = false;
        // In enabling order, as always, so that rebuilt fixtures come back in the same order.
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.live && c.NeedsRebuild) c.BuildFixtures();
        }
    }

    void WriteBodiesBack()
    {
        writeStamp++;
        writingBack = true;
        try
        {
            var list = stepBodies;
            for (int i = 0; i < list.Count; i++)
            {
                var rb = list[i];
                if (rb.idle) continue;
                rb.AfterStep();   // velocities only: a body written early for a child below it keeps its pose
                WriteBack(rb);
            }
        }
        finally { writingBack = false; }
    }

    /// <summary>Writes a body after any body above it, so its transform ends exactly at its own pose.</summary>
    bool WriteBack(Rigidbody2D rb)
    {
        if (rb.writeStamp == writeStamp) return rb.writeMoved;
        rb.writeStamp = writeStamp;
        rb.writeMoved = false;
        if (rb.body == null || rb.bodyType == RigidbodyType2D.Static) return false;
        bool parentMoved = false;
        for (var t = rb.transform.parentTransform; t != null; t = t.parentTransform)
            if (t.body is PhysicsNode n && n.rigidbody != null && n.rigidbody.body != null)
            {
                parentMoved = WriteBack(n.rigidbody);
                break;
            }
        rb.writeMoved = rb.WriteBack(parentMoved);
        return rb.writeMoved;
    }

    // ---------------------------------------------------------------- callbacks

    void Deliver()
    {
        if (queuedEvents.Count == 0) return;
        // Events raised by callbacks (objects hidden, colliders disabled) wait for the next step.
        (deliveringEvents, queuedEvents) = (queuedEvents, deliveringEvents);
        var list = deliveringEvents;
        bool anyExit = false;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            var p = e.pair;
            bool isExit = e.kind == PhysicsEventKind.TriggerExit || e.kind == PhysicsEventKind.CollisionExit;
            anyExit |= isExit;
            // A pair ended by an earlier callback of this step (one side hidden or switched off) still
            // reaches the side that is in play: a ball that vanishes on one hazard has touched the other
            // one in the same step all the same. The side that went away hears nothing more.
            bool toA = e.toA && (!p.ended || isExit || InPlay(p.a));
            bool toB = e.toB && (!p.ended || isExit || InPlay(p.b));
            if (toA) Send(e.kind, p.a, p.b, p.seenByA);
            if (toB) Send(e.kind, p.b, p.a, p.seenByB);
        }
        // Most steps end no pair: only stays and enters to hand out.
        for (int i = 0; anyExit && i < list.Count; i++)
        {
            var e = list[i];
            if (e.kind == PhysicsEventKind.TriggerExit) triggers.pairs.Release(e.pair);
            else if (e.kind == PhysicsEventKind.CollisionExit) collisions.pairs.Release(e.pair);
        }
        list.Clear();
    }

    /// <summary>The callback flag an event kind calls: the kinds and the flags run in the same order.</summary>
    static StepCallbacks.Kind CallbackKind(PhysicsEventKind kind) => (StepCallbacks.Kind)((int)StepCallbacks.Kind.TriggerEnter << (int)kind);

    static bool InPlay(Collider2D c) => c.enabled && !c.gameObject.destroyed && c.gameObject.activeInHierarchy;

    /// <summary>Calls every live component of the collider's object (and of its body's object, if that is another one).</summary>
    void Send(PhysicsEventKind kind, Collider2D own, Collider2D other, Collision2D seen)
    {
        var go = own.gameObject;
        SendToObject(kind, go, other, seen);
        var rb = own.attached;
        if (rb != null && rb.gameObject != go) SendToObject(kind, rb.gameObject, other, seen);
    }

    static void SendToObject(PhysicsEventKind kind, GameObject go, Collider2D other, Collision2D seen)
    {
        var wanted = CallbackKind(kind);
        // The ground and most objects have no component that hears of this: nothing to walk.
        if (go.destroyed || (go.componentKinds & wanted) == 0) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Pictures, colliders and most components hear of no contact: their empty callbacks are not called.
            if (c.destroyed || !c.awoken || (c.callbacks & wanted) == 0) continue;
            Call(kind, c, other, seen);
        }
    }

    /// <summary>One component's callback, its failure logged (apart from the walk, which then keeps its values in registers).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void Call(PhysicsEventKind kind, Component c, Collider2D other, Collision2D seen)
    {
        try
        {
            switch (kind)
            {
                case PhysicsEventKind.TriggerEnter: c.OnTriggerEnter2D(other); break;
                case PhysicsEventKind.TriggerExit: c.OnTriggerExit2D(other); break;
                case PhysicsEventKind.CollisionEnter: c.OnCollisionEnter2D(seen); break;
                case PhysicsEventKind.CollisionStay: c.OnCollisionStay2D(seen); break;
                case PhysicsEventKind.CollisionExit: c.OnCollisionExit2D(seen); break;
            }
        }
        catch (Exception e) { Engine.LogCallbackError(c, CallbackName(kind), e); }
    }

    static string CallbackName(PhysicsEventKind kind) => kind switch
    {
        PhysicsEventKind.TriggerEnter => "OnTriggerEnter2D",
        PhysicsEventKind.TriggerExit => "OnTriggerExit2D",
        PhysicsEventKind.CollisionEnter => "OnCollisionEnter2D",
        PhysicsEventKind.CollisionStay => "OnCollisionStay2D",
        _ => "OnCollisionExit2D",
    };

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        queuedEvents.Clear();
        deliveringEvents.Clear();
        triggers.pairs.Clear();
        collisions.pairs.Clear();
        world.Clear();
        bodies.Clear();
        stepBodies.Clear();
        colliders.Clear();
        sourceWatchers.Clear();
        dirtyNodes.Clear();
    }
}
