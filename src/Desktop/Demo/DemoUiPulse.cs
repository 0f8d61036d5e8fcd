using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Desktop.Demo;

/// <summary>Moves the demo's fill bar and radial timer so their fills are seen changing.</summary>
public sealed class DemoUiPulse : Component
{
    public UiImage? Bar { get; set; }

    public UiImage? Radial { get; set; }

    public UiToggle? Grey { get; set; }

    protected override void Update()
    {
        float t = App.Time.RealTimeSinceStartup;
        if (Bar is not null)
        {
            Bar.FillAmount = 0.5f + 0.35f * MathF.Sin(t * 0.8f);
        }
        // Space and --grey switch the effect too; the toggle shows the camera's state.
        Grey?.SetIsOnWithoutNotify(App.Camera.GrayScale);
        if (Radial is not null)
        {
            Radial.FillAmount = 0.35f + (t * 0.1f % 0.65f);
        }
    }
}
