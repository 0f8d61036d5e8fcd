/*
 * Maps names to templates and builds objects from them. Register fills the dictionary, and
 * Instantiate looks the name up through Get and hands the template to the app's scene, which it
 * reads at each call. Names match by exact case.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Hexlords.Engine;

/// <summary>The client's templates by name ("PlayerMobile", "CastleMobile", …).</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> mTemplates = new(StringComparer.Ordinal);
    private readonly App mApp;

    internal TemplateRegistry(App app)
    {
        mApp = app;
    }

    public int Count => mTemplates.Count;

    /// <summary>
    /// A live view of the keys: registering a new name while looping over it makes the loop throw.
    /// </summary>
    public IEnumerable<string> Names => mTemplates.Keys;

    /// <summary>Adds or replaces a template.</summary>
    public Template Register(string name, Action<GameObject> build)
    {
        // The Template constructor rejects an empty name or a null builder before the dictionary
        // is touched.
        var template = new Template(name, build);
        mTemplates[name] = template;
        return template;
    }

    public void Register(Template template) => mTemplates[template.Name] = template;

    public bool Contains(string name) => mTemplates.ContainsKey(name);

    public bool TryGet(string name, [NotNullWhen(true)] out Template? template) =>
        mTemplates.TryGetValue(name, out template);

    public Template Get(string name) =>
        mTemplates.TryGetValue(name, out Template? template)
            ? template
            : throw new KeyNotFoundException($"no template named '{name}'");

    /// <summary>Builds the named template in the client's scene.</summary>
    public GameObject Instantiate(string name, Vector3 position, float rotation = 0f, Transform? parent = null) =>
        mApp.Scene.Instantiate(Get(name), position, rotation, parent);
}
