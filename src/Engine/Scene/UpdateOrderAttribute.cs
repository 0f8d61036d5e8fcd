namespace Hexlords.Engine;

/// <summary>
/// Where a component class runs in the frame: lower values update first; classes without the attribute use
/// <see cref="DEFAULT"/>. The game names its own values. Components of the same order update in the order they started.
/// Inherited by subclasses unless they declare their own.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class UpdateOrderAttribute : Attribute
{
    /// <summary>The order of classes without the attribute.</summary>
    public const int DEFAULT = 1000;

    public UpdateOrderAttribute(int order)
    {
        Order = order;
    }

    public int Order { get; }
}
