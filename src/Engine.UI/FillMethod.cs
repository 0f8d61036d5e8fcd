namespace Hexlords.Engine.UI;

/// <summary>How an image is cut by its fill amount.</summary>
public enum FillMethod
{
    /// <summary>Drawn from the left edge to FillAmount of the width.</summary>
    Horizontal,

    /// <summary>Drawn from the bottom edge to FillAmount of the height.</summary>
    Vertical,

    /// <summary>A pie slice starting at the top, going clockwise over FillAmount of a full turn.</summary>
    Radial,
}
