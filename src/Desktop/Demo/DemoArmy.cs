using System.Numerics;
using Hexlords.Engine;

namespace Hexlords.Desktop.Demo;

/// <summary>Lets a demo army drift a little on the spot, so the screen is alive.</summary>
public sealed class DemoArmy : Component
{
    private Vector2 mHome;

    public float Phase { get; set; }

    protected override void Start() => mHome = Transform.Position2D;

    protected override void Update()
    {
        float t = App.Time.RealTimeSinceStartup + Phase;
        Transform.Position = new Vector3(mHome + new Vector2(MathF.Sin(t * 0.7f) * 0.25f, MathF.Cos(t * 0.9f) * 0.12f), 0f);
    }
}
