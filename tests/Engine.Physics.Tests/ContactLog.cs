namespace Hexlords.Engine.Physics.Tests;

/// <summary>Records callbacks as "enter A>B", "trigger B>A", ... using each body's UserData as its name.</summary>
internal sealed class ContactLog : IContactListener
{
    public readonly List<string> Lines = new();

    /// <summary>Runs after each recorded enter (contact or trigger) with self and other.</summary>
    public Action<PhysicsBody, PhysicsBody>? OnEnter;

    public void OnContactEnter(PhysicsBody self, PhysicsBody other)
    {
        Lines.Add($"enter {self.UserData}>{other.UserData}");
        OnEnter?.Invoke(self, other);
    }

    public void OnTriggerEnter(PhysicsBody self, PhysicsBody other)
    {
        Lines.Add($"trigger {self.UserData}>{other.UserData}");
        OnEnter?.Invoke(self, other);
    }

    public void OnContactExit(PhysicsBody self, PhysicsBody other) => Lines.Add($"exit {self.UserData}>{other.UserData}");

    public void OnTriggerExit(PhysicsBody self, PhysicsBody other) => Lines.Add($"trigger-exit {self.UserData}>{other.UserData}");

    /// <summary>The lines so far, sorted so that the order of the two sides of a pair does not matter; then forgets them.</summary>
    public string[] Take()
    {
        string[] lines = Lines.Order(StringComparer.Ordinal).ToArray();
        Lines.Clear();
        return lines;
    }
}
