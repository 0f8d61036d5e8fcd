/*
 * Builds a seeded random scene of 400 circles and compares what PhysicsWorld reports with plain
 * loops over the bodies. Scene holds the fixture, the bodies and one random generator that feeds
 * both the layout and the later queries, so a seed repeats a run only while the order of draws
 * stays the same. The test checks contact callbacks through Touch, then calls CheckQueries after
 * each round of changes. CheckQueries compares overlaps and ray hits, with RayDistance as the
 * reference for rays.
 */
namespace Hexlords.Engine.Physics.Tests;

/// <summary>
/// The grid must find exactly what a test of every body against every other finds, whatever the mix of small,
/// cell-spanning and map-spanning bodies, and however far bodies moved since the grid was built.
/// </summary>
public class GridAgreementTests
{
    private static readonly string[] LAYERS = { "Default", "Soldiers", "Buildings", "Props", "Coins" };

    private sealed class Scene
    {
        public readonly Fixture F = new(cellSize: 1.5f);
        public readonly List<PhysicsBody> Bodies = new();
        public readonly Random Rng;

        public Scene(int seed)
        {
            Rng = new Random(seed);
            F.Layers.SetCollides(F.Layers.IndexOf("Coins"), F.Layers.IndexOf("Buildings"), false);
            F.Layers.SetCollides(F.Layers.IndexOf("Props"), F.Layers.IndexOf("Props"), false);
            for (int i = 0; i < 400; i++)
            {
                // Multiples of 50 get radius 20, other multiples of 10 get 3, the rest 0.3 to 1.3.
                // With cells of 1.5, bodies range from under one cell to over 26 cells across.
                float radius = i % 50 == 0 ? 20f : i % 10 == 0 ? 3f : 0.3f + (float)Rng.NextDouble();
                var kind = (BodyKind)(i % 3);
                PhysicsBody body = F.Body("B" + i, Coord(), Coord(), radius, kind, LAYERS[Rng.Next(LAYERS.Length)], trigger: i % 7 == 0);
                body.Simulated = i % 23 != 0;
                Bodies.Add(body);
            }
        }

        public float Coord() => (float)(Rng.NextDouble() * 80.0 - 40.0);

        public bool Live(PhysicsBody b) => b.Simulated && F.World.Contains(b);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ContactsOverlapsAndRaysMatchAnExhaustiveTest(int seed)
    {
        var s = new Scene(seed);
        // Touch reads positions after the step, so separation must not push bodies away from where
        // their contacts were found.
        s.F.World.SeparationIterations = 0;

        s.F.World.Step(0f);
        var expected = new SortedSet<string>(StringComparer.Ordinal);
        foreach (PhysicsBody a in s.Bodies)
        {
            foreach (PhysicsBody b in s.Bodies)
            {
                if (a != b && s.Live(a) && s.Live(b) && Touch(s.F.Layers, a, b))
                {
                    // Both orders of a pair are visited, matching one callback per side, which is
                    // why ContactCount is compared with half the set.
                    expected.Add($"{(a.IsTrigger || b.IsTrigger ? "trigger" : "enter")} {a.UserData}>{b.UserData}");
                }
            }
        }
        Assert.Equal(expected, s.F.Log.Take());
        Assert.Equal(expected.Count / 2, s.F.World.ContactCount);
        CheckQueries(s);

        // Small nudges, long jumps and growth without a step in between.
        foreach (PhysicsBody b in s.Bodies.Where((_, i) => i % 4 == 0))
        {
            b.Position += new Vector2(0.4f, -0.3f);
        }
        CheckQueries(s);
        s.Bodies[5].Position = new Vector2(35f, -35f);
        // Body 6 started with a radius of at most 1.3 and now spans eight cells, so an entry kept
        // for its old size would miss it.
        s.Bodies[6].Radius = 6f;
        s.F.World.Remove(s.Bodies[7]);
        // Index 23 was created with Simulated off, since 23 % 23 is 0, so this adds a body the
        // step did not see.
        s.Bodies[23].Simulated = true;
        CheckQueries(s);

        // After steps that move and separate bodies.
        s.F.World.SeparationIterations = 2;
        foreach (PhysicsBody b in s.Bodies)
        {
            b.Velocity = new Vector2(s.Coord(), s.Coord()) * 0.05f;
        }
        for (int i = 0; i < 3; i++)
        {
            s.F.World.Step(0.1f);
        }
        CheckQueries(s);
    }

    private static bool Touch(PhysicsLayers layers, PhysicsBody a, PhysicsBody b)
    {
        if (a.Kind == BodyKind.Static && b.Kind == BodyKind.Static || !layers.Collides(a.Layer, b.Layer))
        {
            return false;
        }
        // Contacts reach CONTACT_SKIN further than the radii and exclude the exact boundary; the
        // overlap query uses bare radii and includes it.
        float reach = a.Radius + b.Radius + PhysicsWorld.CONTACT_SKIN;
        return Vector2.DistanceSquared(a.Position, b.Position) < reach * reach;
    }

    private static void CheckQueries(Scene s)
    {
        // Both buffers exceed the 400 bodies, so no result is cut short.
        var found = new PhysicsBody[512];
        var hits = new RaycastHit[512];
        for (int q = 0; q < 40; q++)
        {
            var centre = new Vector2(s.Coord(), s.Coord());
            float radius = q % 5 == 0 ? 0f : (float)s.Rng.NextDouble() * 6f;
            int mask = s.Rng.Next(1, 1 << LAYERS.Length);

            string expected = string.Join(",", s.Bodies
                .Where(b => s.Live(b) && ((mask >> b.Layer) & 1) != 0
                    && Vector2.DistanceSquared(b.Position, centre) <= (radius + b.Radius) * (radius + b.Radius))
                .Select(b => (string)b.UserData!).Order(StringComparer.Ordinal));
            Assert.Equal(expected, Fixture.Names(found, s.F.World.OverlapCircle(centre, radius, mask, found)));

            float angle = (float)(s.Rng.NextDouble() * Math.Tau);
            var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            float maxDistance = q % 3 == 0 ? float.PositiveInfinity : 30f;
            var expectedHits = s.Bodies
                .Where(b => s.Live(b) && ((mask >> b.Layer) & 1) != 0)
                .Select(b => (Body: b, T: RayDistance(centre, direction, b)))
                .Where(h => float.IsFinite(h.T) && h.T <= maxDistance)
                .OrderBy(h => h.T)
                .ToList();
            int count = s.F.World.Raycast(centre, direction, maxDistance, mask, hits);
            Assert.Equal(expectedHits.Count, count);
            for (int i = 0; i < count; i++)
            {
                Assert.Equal(expectedHits[i].T, hits[i].Distance, 0.02);
                Assert.True(i == 0 || hits[i - 1].Distance <= hits[i].Distance);
            }
            // Circles around the ray's origin tie at distance 0 and may come in any order, so
            // bodies are compared as a set and order only through distances.
            Assert.Equal(expectedHits.Select(h => h.Body).ToHashSet(), hits.Take(count).Select(h => h.Body).ToHashSet());
        }
    }

    // Ray–circle distance in double precision; +∞ for a miss.
    private static float RayDistance(Vector2 o, Vector2 d, PhysicsBody b)
    {
        // Needs a unit direction. For origin (0,0), direction (1,0) and a circle of radius 3 at
        // (5,0): c is 16, bb is -5, the perpendicular offset is 0, disc is 9, and the distance is
        // 5 - 3 = 2. A positive bb means the circle lies behind the origin.
        double mx = o.X - b.Position.X, my = o.Y - b.Position.Y;
        double c = mx * mx + my * my - (double)b.Radius * b.Radius;
        if (c <= 0)
        {
            return 0f;
        }
        double bb = mx * d.X + my * d.Y;
        double lx = mx - bb * d.X, ly = my - bb * d.Y, disc = (double)b.Radius * b.Radius - (lx * lx + ly * ly);
        if (disc < 0 || bb > 0)
        {
            return float.PositiveInfinity;
        }
        return (float)(-bb - Math.Sqrt(disc));
    }
}
