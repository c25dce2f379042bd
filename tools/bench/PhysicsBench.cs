/*
 * Times the engine's physics step against a bare Aether copy of the same scene, so the gap between
 * them is what the engine adds. Run builds the level and steps it once, then clones its Aether
 * bodies, so the level must be complete by then. Each block puts both balls back to the same start
 * and alternates short timed chunks of the two worlds. Blocks after the warm-up feed the medians
 * and byte totals, and a separate loop times overlap queries before the figures are printed.
 */
using System.Diagnostics;
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Rebound.Platform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Rebound.Bench;

/// <summary>
/// A level-sized world (a 200 × 40 tile grid with floor, walls and many platforms, 30 triggers along the
/// floor, one ball rolling through them) stepped by the engine and, for comparison, the same fixtures in a
/// bare Aether world with world gravity. Prints µs per step for both, their ratio and bytes allocated per step.
/// </summary>
static class PhysicsBench
{
    const int GridWidth = 200, GridHeight = 40;
    const int TriggerCount = 30;
    /// <summary>
    /// A block is 20 simulated seconds: at 7 units a second a ball that lost no speed would roll
    /// from x=3 to x=143.
    /// </summary>
    const int StepsPerBlock = 1000;
    /// <summary>
    /// Must divide StepsPerBlock evenly: the chunk count is an integer division (1000 / 50 = 20),
    /// while the averages divide by the full StepsPerBlock.
    /// </summary>
    const int StepsPerChunk = 50;
    const int Blocks = 15;
    /// <summary>
    /// Must stay below Blocks, or no block is recorded and Median indexes an empty array.
    /// </summary>
    const int WarmupBlocks = 5;
    const float StepSeconds = 0.02f;
    const float GravityY = -20f;
    static readonly Vector2 BallStart = new(3f, 2.5f);
    static readonly Vector2 BallVelocity = new(7f, 0f);
    /// <summary>
    /// Only printed beside the measured ratio; the exit code does not depend on it.
    /// </summary>
    const double RatioGoal = 1.3;

    public static int Run()
    {
        using var engine = Engine.Create("PhysicsBench");
        Physics2D.gravity = new Vector2(0f, GravityY);
        var (ground, ball) = BuildLevel();
        var physics = engine.Physics;
        physics.Step(StepSeconds); // first step builds contacts

        // Cloned after the first engine step; the clone takes one step of its own, so both worlds
        // enter the timed loop equally advanced.
        var bare = CloneIntoBareWorld(physics.world, out Body bareBall);
        int segments = CountChainSegments(physics.world);

        var engineTimes = new List<double>();
        var bareTimes = new List<double>();
        long engineBytes = 0, bareBytes = 0;
        var sw = new Stopwatch();
        for (int block = 0; block < Blocks; block++)
        {
            // Both balls are reset together, otherwise the worlds would drift apart from block to
            // block and the ratio would compare different contacts.
            ResetBall(ball);
            ResetBareBall(bareBall);
            // Short alternating chunks, so both worlds meet the same machine noise.
            double engineTicks = 0, bareTicks = 0;
            long engineAlloc = 0, bareAlloc = 0;
            for (int chunk = 0; chunk < StepsPerBlock / StepsPerChunk; chunk++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                for (int i = 0; i < StepsPerChunk; i++) physics.Step(StepSeconds);
                sw.Stop();
                // Holds milliseconds despite the name; the conversion to µs per step comes after
                // the block.
                engineTicks += sw.Elapsed.TotalMilliseconds;
                // This one reading closes the engine's span and opens the bare world's, so nothing
                // may allocate between the two loops without being charged to one of them.
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                for (int i = 0; i < StepsPerChunk; i++) bare.Step(StepSeconds);
                sw.Stop();
                bareTicks += sw.Elapsed.TotalMilliseconds;
                long a2 = GC.GetAllocatedBytesForCurrentThread();
                engineAlloc += a1 - a0;
                bareAlloc += a2 - a1;
            }
            if (block < WarmupBlocks) continue; // let the JIT settle on optimised code first
            // Milliseconds × 1000 gives µs, divided by the steps in the block: 12 ms over 1000
            // steps is 12 µs a step.
            engineTimes.Add(engineTicks * 1000.0 / StepsPerBlock);
            bareTimes.Add(bareTicks * 1000.0 / StepsPerBlock);
            engineBytes += engineAlloc;
            bareBytes += bareAlloc;
        }

        long q0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        int hits = 0;
        // The query points run along the floor from x=3 to x=192.81 at y=2.1, in the engine's
        // world as the last block left it.
        for (int i = 0; i < 1000; i++)
            if (Physics2D.OverlapCircle(new Vector2(3f + i * 0.19f, 2.1f), 0.2f, Physics2D.AllLayers) != null) hits++;
        sw.Stop();
        long q1 = GC.GetAllocatedBytesForCurrentThread();
        double overlapUs = sw.Elapsed.TotalMilliseconds; // 1000 calls: ms total = µs per call

        double engineUs = Median(engineTimes), bareUs = Median(bareTimes);
        int measuredSteps = (Blocks - WarmupBlocks) * StepsPerBlock;
        double ratio = engineUs / bareUs;
        Console.WriteLine($"physics: {GridWidth}x{GridHeight} tile grid -> {ground.shapeCount} outlines, {segments} chain segments; " +
                          $"{TriggerCount} triggers; 1 ball; {physics.ProxyCount} broad-phase proxies");
        Console.WriteLine($"engine PhysicsWorld.Step : {engineUs,7:F2} us/step (median of {Blocks - WarmupBlocks} blocks of {StepsPerBlock}, after {WarmupBlocks} warm-up blocks)");
        Console.WriteLine($"bare Aether World.Step   : {bareUs,7:F2} us/step");
        Console.WriteLine($"ratio                    : {ratio,7:F2} (goal <= {RatioGoal})");
        Console.WriteLine($"allocated, engine        : {(double)engineBytes / measuredSteps,7:F1} bytes/step (goal 0)");
        Console.WriteLine($"allocated, bare Aether   : {(double)bareBytes / measuredSteps,7:F1} bytes/step (its sensors allocate while overlapped)");
        Console.WriteLine($"OverlapCircle            : {(q1 - q0) / 1000.0,7:F1} bytes/call, {overlapUs:F2} us/call ({hits} of 1000 hit)");
        Console.WriteLine($"ball after last block    : engine x={ball.position.X:F2}, bare x={bareBall.Position.X:F2}");
        return 0;
    }

    static (TileGridCollider2D ground, Rigidbody2D ball) BuildLevel()
    {
        var groundObject = new GameObject("Ground");
        var grid = groundObject.AddComponent<TileGrid>();
        grid.Resize(GridWidth, GridHeight);
        // Cells are stored row by row, index = y * GridWidth + x. This fills rows 0 and 1 as a
        // floor two cells thick, and row 39 as the ceiling.
        for (int x = 0; x < GridWidth; x++) { grid.cells[x] = 1; grid.cells[GridWidth + x] = 1; grid.cells[(GridHeight - 1) * GridWidth + x] = 1; }
        for (int y = 0; y < GridHeight; y++) { grid.cells[y * GridWidth] = 1; grid.cells[y * GridWidth + GridWidth - 1] = 1; }
        // Rows of short platforms and steps above the floor, from a fixed seed.
        uint seed = 12345;
        // Platform rows are 5, 9, ... 33, and platforms start at x = 3, 7, ... 195. The widest one
        // at the end reaches x=197, still inside the right wall at 199.
        for (int y = 5; y < GridHeight - 3; y += 4)
            for (int x = 3; x < GridWidth - 4; x += 4)
            {
                // Relies on uint overflow wrapping around. The same seed gives the same level each
                // run, which keeps figures comparable between runs.
                seed = seed * 1664525u + 1013904223u;
                // The top three bits give 0 to 7, and the remainder by 3 is taken before the 1 is
                // added, so w is 1 to 3: 7 gives 1 + 1 = 2. With starts 4 cells apart, at least
                // one gap cell remains between neighbours.
                int w = 1 + (int)(seed >> 29) % 3;
                for (int i = 0; i < w; i++) grid.cells[y * GridWidth + x + i] = 1;
                // Bit 16 decides whether a one-cell step stands on the platform's first cell.
                if (((seed >> 16) & 1) == 0) grid.cells[(y + 1) * GridWidth + x] = 1;
            }
        for (int x = 4; x < GridWidth - 4; x += 6) grid.cells[(GridHeight - 2) * GridWidth + x] = 1; // ceiling lumps
        // The cells were written straight into the array, so the version is raised by hand, before
        // the collider is added.
        grid.version++;
        var ground = groundObject.AddComponent<TileGridCollider2D>();

        for (int i = 0; i < TriggerCount; i++)
        {
            var t = new GameObject("Trigger" + i);
            // Triggers stand at x = 6, 12, ... 180. Each spans y from 2 to 4, so a ball rolling
            // with its centre near 2.5 passes through them.
            t.transform.position = new Vector2(6f + i * 6f, 3f);
            var box = t.AddComponent<BoxCollider2D>();
            box.size = new Vector2(1f, 2f);
            box.isTrigger = true;
        }

        var ballObject = new GameObject("Ball");
        ballObject.transform.position = BallStart;
        var circle = ballObject.AddComponent<CircleCollider2D>();
        circle.radius = 0.5f;
        circle.density = 0.5f;
        var ball = ballObject.AddComponent<Rigidbody2D>();
        return (ground, ball);
    }

    static void ResetBall(Rigidbody2D ball)
    {
        ball.position = BallStart;
        ball.rotation = 0f;
        ball.velocity = BallVelocity;
        ball.angularVelocity = 0f;
    }

    static void ResetBareBall(Body ball)
    {
        ball.SetTransform(new AVec(BallStart.X, BallStart.Y), 0f);
        ball.LinearVelocity = new AVec(BallVelocity.X, BallVelocity.Y);
        ball.AngularVelocity = 0f;
        // The ball may have gone to sleep late in the previous block; it has to be awake for the
        // next one to measure a moving ball.
        ball.Awake = true;
    }

    /// <summary>The same bodies and fixtures in a plain Aether world that uses its own gravity and sensors.</summary>
    internal static World CloneIntoBareWorld(World source, out Body ball)
    {
        var bare = new World(new AVec(0f, GravityY));
        ball = null;
        foreach (Body b in source.BodyList)
        {
            var copy = bare.CreateBody(b.Position, b.Rotation, b.BodyType);
            // Damping, friction and restitution are carried over so that the two balls roll alike.
            // Velocities are not, since ResetBareBall sets them before each block.
            copy.LinearDamping = b.LinearDamping;
            copy.AngularDamping = b.AngularDamping;
            foreach (Fixture f in b.FixtureList)
            {
                var nf = copy.CreateFixture(f.Shape);
                nf.IsSensor = f.IsSensor;
                nf.Friction = f.Friction;
                nf.Restitution = f.Restitution;
            }
            // The ball is recognised as the dynamic body. With several the last one listed wins,
            // and with none the out value stays null.
            if (b.BodyType == BodyType.Dynamic) ball = copy;
        }
        bare.Step(StepSeconds);
        return bare;
    }

    /// <summary>
    /// Adds up the edges of chain shapes (a chain's child count is its number of edges); boxes and
    /// circles add nothing.
    /// </summary>
    internal static int CountChainSegments(World w)
    {
        int n = 0;
        foreach (Body b in w.BodyList)
            foreach (Fixture f in b.FixtureList)
                if (f.Shape is nkast.Aether.Physics2D.Collision.Shapes.ChainShape chain) n += chain.ChildCount;
        return n;
    }

    internal static double Median(List<double> xs)
    {
        var s = xs.ToArray();
        Array.Sort(s);
        // For an even count this is the upper of the two middle values: ten blocks give index 5,
        // the sixth smallest. The list must not be empty; it is sorted as a copy, so the caller's
        // order stays.
        return s[s.Length / 2];
    }
}
