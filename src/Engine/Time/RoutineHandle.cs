namespace Hexlords.Engine;

/// <summary>Names a running routine so that it can be stopped. The default handle names none.</summary>
public readonly record struct RoutineHandle(int Id)
{
    public bool IsValid => Id != 0;
}
