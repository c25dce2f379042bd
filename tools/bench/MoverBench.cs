using System.Diagnostics;
using System.Numerics;
using Rebound.Platform;

namespace Rebound.Bench;

/// <summary>
/// What a kinematic body moved by code costs a physics step, alone: blades built as a level builds a saw (a still
/// parent, the blade with its kinematic body and circle collider, a picture below it), every one moved through its
/// transform every step as a saw's or platform's code moves it. Prints each stage of the step per blade, from
/// steps timed stage by stage, beside whole steps timed on their own (the steps in between), and the blades'
/// share against Aether's own step: the part of a level's ratio its movers make.
/// </summary>
static class MoverBench
{
    const int DefaultMovers = 64;
    const float StepSeconds = 0.02f;
    const float BladeRadius = 0.9f;
    const float SpacingUnits = 5f;
    const float StepMoveUnits = 0.04f;      // a saw's or platform's pace, 2 units a second
    const float DriftUnits = 0.013f;        // a little up or down as well, so the paths are not all level
    const int TurnEverySteps = 100;         // back and forth along the path
    const int Rounds = 40, WarmupRounds = 10, StepsPerRound = 500;

    public static int Run(string[] args)
    {
        int movers = args.Length > 1 ? int.Parse(args[1]) : DefaultMovers;
        using var engine = Engine.Create("MoverBench");
        var blades = new List<Transform>();
        for (int i = 0; i < movers; i++)
        {
            var at = new Vector2(i * SpacingUnits + 0.3f, 3.7f);
            var saw = new GameObject("Saw" + i);
            saw.transform.position = at;
            var blade = new GameObject("Blade", saw.transform);
            _ = new GameObject("Picture", blade.transform);
            blade.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
            blade.AddComponent<CircleCollider2D>().radius = BladeRadius;
            blade.transform.position = at;
            blades.Add(blade.transform);
        }
        var physics = engine.Physics;
        physics.ReserveForScene();
        physics.Step(StepSeconds);

        var stageTicks = new long[PhysicsWorld.StageTicks.Length];
        long wholeTicks = 0, wholeSteps = 0, stagedSteps = 0;
        long bytesBefore = 0;
        for (int round = 0; round < Rounds; round++)
        {
            if (round == WarmupRounds) bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            Array.Clear(PhysicsWorld.StageTicks);
            for (int s = 0; s < StepsPerRound; s++)
            {
                float dx = s % TurnEverySteps < TurnEverySteps / 2 ? StepMoveUnits : -StepMoveUnits;
                for (int i = 0; i < blades.Count; i++)
                {
                    var t = blades[i];
                    t.position += new Vector2(dx, DriftUnits * (i % 3 - 1));
                }
                // Odd steps stage by stage, even ones whole: neither figure carries the other's clock readings.
                bool staged = (s & 1) == 1;
                PhysicsWorld.ProfileStages = staged;
                long t0 = Stopwatch.GetTimestamp();
                physics.Step(StepSeconds);
                long t1 = Stopwatch.GetTimestamp();
                PhysicsWorld.ProfileStages = false;
                if (round < WarmupRounds) continue;
                if (staged) stagedSteps++;
                else { wholeTicks += t1 - t0; wholeSteps++; }
            }
            if (round >= WarmupRounds)
                for (int k = 0; k < stageTicks.Length; k++) stageTicks[k] += PhysicsWorld.StageTicks[k];
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        double NsPerMover(double ticks, long steps) => ticks * 1e9 / Stopwatch.Frequency / steps / movers;
        Console.WriteLine($"movers: {movers} kinematic blades moved through their transforms every step, {(Rounds - WarmupRounds) * StepsPerRound} steps measured");
        Console.WriteLine($"  whole step         : {NsPerMover(wholeTicks, wholeSteps),7:F1} ns per blade");
        Console.Write("  stages, per blade  :");
        for (int k = 0; k < stageTicks.Length; k++) Console.Write($" {PhysicsWorld.StageNames[k]} {NsPerMover(stageTicks[k], stagedSteps):F1}{(k + 1 < stageTicks.Length ? "," : "")}");
        Console.WriteLine(" ns (one clock reading a stage and step is in each)");
        double aether = stageTicks[2];
        double ours = stageTicks.Sum() - aether;
        Console.WriteLine($"  blades' ratio      : {(aether + ours) / aether,7:F2} (engine stages over Aether's step)");
        Console.WriteLine($"  allocated          : {(double)bytes / ((Rounds - WarmupRounds) * StepsPerRound),7:F1} bytes/step (goal 0)");
        return 0;
    }
}
