namespace Keepfall.Engine;

/// <summary>
/// A template is a recipe for a hierarchy of objects: every copy is built fresh by the recipe, and the
/// copy's top object is named "&lt;name&gt;(Clone)".
/// </summary>
public sealed class Template
{
    private readonly Func<SceneObject> _build;

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds a detached copy (not yet in any scene).</summary>
    public SceneObject Build()
    {
        var root = _build();
        root.Name = Name + "(Clone)";
        return root;
    }

    public override string ToString() => $"Template({Name})";
}
