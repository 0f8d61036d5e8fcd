namespace Hexlords.Engine;

/// <summary>A component the front end draws; the scene lists every enabled one by kind.</summary>
public abstract class RenderedComponent : Component
{
    internal int mListIndex = -1;
}
