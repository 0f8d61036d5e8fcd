namespace Hexlords.Engine;

/// <summary>
/// A named recipe for an object: the builder adds components and sets their content values on a dormant
/// object; the object wakes (Awake, OnEnable) once the builder returns.
/// </summary>
public sealed class Template
{
    public Template(string name, Action<GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        Build = build;
    }

    public string Name { get; }

    public Action<GameObject> Build { get; }
}
