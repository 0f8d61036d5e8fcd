namespace Hexlords.Engine;

/// <summary>The components of one update order, in the order they joined.</summary>
internal sealed class UpdateBucket
{
    public UpdateBucket(int order)
    {
        Order = order;
    }

    public int Order { get; }

    public readonly List<Component> Items = new();

    /// <summary>Some items were disabled or destroyed and wait to be removed at the end of the frame.</summary>
    public bool Dirty;
}
