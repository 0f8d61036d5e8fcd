namespace Hexlords.Engine;

/// <summary>A source of real time in seconds. Only differences between readings matter.</summary>
public interface IClock
{
    double Now { get; }
}
