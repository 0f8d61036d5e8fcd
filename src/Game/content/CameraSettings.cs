/*
 * Holds the camera's zoom numbers and checks their ranges in Validate, which reports each bad
 * value to the collector instead of stopping at the first.
 */
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>Zoom of the match camera, read from content/camera.json. Explained in docs/CONTENT.md.</summary>
public sealed class CameraSettings : IValidatable
{
    public required float BaseSize { get; init; }
    public required float DistFactor { get; init; }
    public required float CountSmoothFactor { get; init; }

    void IValidatable.Validate(ContentErrors errors)
    {
        errors.Positive(nameof(BaseSize), BaseSize);
        // Zero passes here, while the other two must be above it.
        errors.NotNegative(nameof(DistFactor), DistFactor);
        errors.Positive(nameof(CountSmoothFactor), CountSmoothFactor);
    }
}
