/*
 * Builds a small physics world whose bodies all report to one log. The constructor adds the layers
 * before creating the world from them, and Body stores the name in UserData, where ContactLog and
 * Names read it.
 */
namespace Hexlords.Engine.Physics.Tests;

/// <summary>A world with the game's layers and a shared contact log.</summary>
internal sealed class Fixture
{
    public readonly PhysicsLayers Layers = new();
    public readonly PhysicsWorld World;
    public readonly ContactLog Log = new();

    public Fixture(float cellSize = 1f)
    {
        foreach (string name in new[] { "Soldiers", "Buildings", "Props", "Coins" })
        {
            Layers.Add(name);
        }
        World = new PhysicsWorld(Layers, cellSize);
    }

    public PhysicsBody Body(string name, float x, float y, float radius = 0.5f, BodyKind kind = BodyKind.Dynamic,
        string layer = "Soldiers", bool trigger = false)
    {
        var body = new PhysicsBody
        {
            Position = new Vector2(x, y),
            Radius = radius,
            Kind = kind,
            Layer = Layers.IndexOf(layer),
            IsTrigger = trigger,
            UserData = name,
            Listener = Log,
        };
        Assert.True(World.Add(body));
        return body;
    }

    /// <summary>
    /// Reads only the first count entries, as a reused buffer may hold older results behind them,
    /// and sorts so that query order does not matter.
    /// </summary>
    public static string Names(PhysicsBody[] results, int count) =>
        string.Join(",", results.Take(count).Select(b => (string)b.UserData!).Order(StringComparer.Ordinal));
}
