using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Hexlords.Engine.Physics;

namespace Hexlords.Bench;

/// <summary>
/// A crowded battle: N dynamic soldiers (radius 0.3–1.0) in armies of 100 at the same density for every N; the
/// armies march between rally points, half of them into clashes of two armies on one spot; every step each
/// soldier also looks for targets with one overlap query. Reports the median cost of a step plus queries, per body, how it scales
/// from 1,000 to 4,000 bodies and what a step allocates.
/// </summary>
public static class PhysicsBench
{
    private const float CELL_SIZE = 2f;
    private const float DT = 1f / 30f;
    private const float QUERY_RADIUS = 3f;
    // Area of bodies over area of the field.
    private const float PACKING = 0.6f;
    private const int ARMY_SIZE = 100;
    private const int WARMUP_STEPS = 300;
    private const int QUIET_STEPS = 300;
    private const int MAX_WARMUP_STEPS = 5000;
    private const int MEASURED_STEPS = 400;
    private const int ROUNDS = 3;

    public static int Run(string[] args)
    {
        var figures = new Dictionary<int, Result>();
        int[] sizes = { 1000, 4000 };
        var rounds = new Dictionary<int, List<Result>>();
        foreach (int n in sizes)
        {
            rounds[n] = new List<Result>();
        }
        for (int round = 0; round < ROUNDS; round++)
        {
            foreach (int n in sizes)
            {
                rounds[n].Add(new Battle(n, seed: 17 + round).Measure());
            }
        }
        foreach (int n in sizes)
        {
            // The round with the median total time, so that its parts stay consistent.
            var sorted = rounds[n].OrderBy(r => r.StepAndQueriesUs).ToList();
            Result r = sorted[sorted.Count / 2];
            figures[n] = r;
            Console.WriteLine($"{n,5} bodies on a {r.Side:F0}×{r.Side:F0} field: step {r.StepUs,8:F0} µs, queries {r.QueriesUs,8:F0} µs, "
                + $"{r.StepAndQueriesUs / n,6:F3} µs per body per step, {r.Contacts,6} contacts, "
                + $"{r.MeanHits:F1} hits per query, {r.AllocPerStep:F1} bytes allocated per step");
        }
        Result small = figures[1000], large = figures[4000];
        double scaling = large.StepAndQueriesUs / small.StepAndQueriesUs;
        double usPerBody = large.StepAndQueriesUs / 4000.0;
        double alloc = Math.Max(small.AllocPerStep, large.AllocPerStep);
        Console.WriteLine($"time(4000) / time(1000) = {scaling:F2} (goal ≤ 4.5)");
        Console.WriteLine($"allocated per step: {alloc:F1} bytes (goal 0)");

        var json = new Dictionary<string, object>
        {
            ["bench"] = "physics",
            ["us_per_body_step"] = Math.Round(usPerBody, 3),
            ["us_per_body_step_1000"] = Math.Round(small.StepAndQueriesUs / 1000.0, 3),
            ["step_us_4000"] = Math.Round(large.StepUs, 1),
            ["queries_us_4000"] = Math.Round(large.QueriesUs, 1),
            ["scaling_4000_over_1000"] = Math.Round(scaling, 2),
            ["alloc_bytes_per_step"] = Math.Round(alloc, 1),
            ["goals"] = new Dictionary<string, double> { ["scaling_4000_over_1000"] = 4.5, ["alloc_bytes_per_step"] = 0 },
        };
        Console.WriteLine(JsonSerializer.Serialize(json));
        return 0;
    }

    private readonly record struct Result(float Side, double StepUs, double QueriesUs, double StepAndQueriesUs,
        int Contacts, double MeanHits, double AllocPerStep);

    private sealed class Battle
    {
        private readonly int mCount;
        private readonly float mSide;
        private readonly PhysicsWorld mWorld;
        private readonly PhysicsBody[] mBodies;
        private readonly Vector2[] mSlot;
        private readonly Vector2[] mArmyRally;
        private readonly Vector2[] mHotSpots;
        private readonly float[] mSpeed;
        private readonly PhysicsBody[] mFound = new PhysicsBody[32];
        private readonly int mTargetMask;
        private readonly Random mRandom;
        private long mHits;
        private long mQueries;

        public Battle(int count, int seed)
        {
            mCount = count;
            mRandom = new Random(seed);
            var layers = new PhysicsLayers();
            int soldiers = layers.Add("Soldiers");
            layers.Add("Buildings");
            mTargetMask = layers.Mask("Soldiers", "Buildings");
            mWorld = new PhysicsWorld(layers, CELL_SIZE);

            // Field side for equal density at every size: mean area of a body is π·E[r²] with r uniform in [0.3, 1].
            float meanArea = MathF.PI * (1f - 0.027f) / (3f * 0.7f);
            mSide = MathF.Sqrt(count * meanArea / PACKING);
            // Two armies meet at each hot spot: piles of the same size at every scale.
            int armies = Math.Max(1, count / ARMY_SIZE);
            mHotSpots = new Vector2[Math.Max(1, armies / 4)];
            for (int h = 0; h < mHotSpots.Length; h++)
            {
                mHotSpots[h] = RandomPoint();
            }
            mArmyRally = new Vector2[armies];
            mBodies = new PhysicsBody[count];
            mSlot = new Vector2[count];
            mSpeed = new float[count];
            // A formation as crowded as the field: ARMY_SIZE bodies at the same packing.
            float formationRadius = MathF.Sqrt(ARMY_SIZE * meanArea / PACKING / MathF.PI);
            for (int i = 0; i < count; i++)
            {
                int army = Math.Min(i / ARMY_SIZE, armies - 1);
                if (i % ARMY_SIZE == 0)
                {
                    mArmyRally[army] = RandomPoint();
                }
                float angle = (float)(mRandom.NextDouble() * Math.Tau);
                float distance = formationRadius * MathF.Sqrt((float)mRandom.NextDouble());
                mSlot[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * distance;
                mBodies[i] = new PhysicsBody
                {
                    Position = mArmyRally[army] + mSlot[i],
                    Radius = 0.3f + 0.7f * (float)mRandom.NextDouble(),
                    Layer = soldiers,
                    Kind = BodyKind.Dynamic,
                };
                mSpeed[i] = 2f + 2f * (float)mRandom.NextDouble();
                mWorld.Add(mBodies[i]);
            }
        }

        private Vector2 RandomPoint() => new((float)mRandom.NextDouble() * mSide, (float)mRandom.NextDouble() * mSide);

        public Result Measure()
        {
            // Warm up until the world's arrays have grown to the crowd: no allocation for a long run of steps.
            int frame = 0, quiet = 0;
            while (frame < WARMUP_STEPS || (quiet < QUIET_STEPS && frame < MAX_WARMUP_STEPS))
            {
                long a = GC.GetAllocatedBytesForCurrentThread();
                Frame(frame++, out _, out _);
                quiet = GC.GetAllocatedBytesForCurrentThread() == a ? quiet + 1 : 0;
            }
            double[] steps = new double[MEASURED_STEPS];
            double[] queries = new double[MEASURED_STEPS];
            double[] totals = new double[MEASURED_STEPS];
            mHits = 0;
            mQueries = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int s = 0; s < MEASURED_STEPS; s++)
            {
                Frame(frame + s, out steps[s], out queries[s]);
                totals[s] = steps[s] + queries[s];
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            return new Result(mSide, Median(steps), Median(queries), Median(totals), mWorld.ContactCount,
                (double)mHits / mQueries, (double)allocated / MEASURED_STEPS);
        }

        private void Frame(int frame, out double stepUs, out double queriesUs)
        {
            // The armies' own update: now and then (spread over frames) an army picks a new rally point, every
            // other one a hot spot where it meets another; soldiers walk to their formation slot around it,
            // updated army by army as the game does.
            for (int army = 0; army < mArmyRally.Length; army++)
            {
                if ((frame + army * 37) % 150 == 0)
                {
                    mArmyRally[army] = army % 2 == 0 ? mHotSpots[(army / 2) % mHotSpots.Length] : RandomPoint();
                }
            }
            for (int i = 0; i < mCount; i++)
            {
                PhysicsBody body = mBodies[i];
                Vector2 target = mArmyRally[Math.Min(i / ARMY_SIZE, mArmyRally.Length - 1)] + mSlot[i];
                Vector2 toSlot = target - body.Position;
                float length = toSlot.Length();
                body.Velocity = length > 0.3f ? toSlot * (mSpeed[i] / length) : Vector2.Zero;
            }

            long t0 = Stopwatch.GetTimestamp();
            mWorld.Step(DT);
            long t1 = Stopwatch.GetTimestamp();
            for (int i = 0; i < mCount; i++)
            {
                mHits += mWorld.OverlapCircle(mBodies[i].Position, QUERY_RADIUS, mTargetMask, mFound);
            }
            long t2 = Stopwatch.GetTimestamp();
            mQueries += mCount;
            stepUs = (t1 - t0) * 1e6 / Stopwatch.Frequency;
            queriesUs = (t2 - t1) * 1e6 / Stopwatch.Frequency;
        }

        private static double Median(double[] values)
        {
            double[] sorted = (double[])values.Clone();
            Array.Sort(sorted);
            return sorted[sorted.Length / 2];
        }
    }
}
