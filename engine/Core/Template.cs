namespace Keepfall.Engine;

/// <summary>
/// A template is a recipe for a hierarchy of objects: every copy is built fresh by the recipe, and the
/// copy's top object is named "&lt;name&gt;(Clone)".
/// </summary>
public sealed class Template
{
    private readonly Func<SceneObject> _build;

    /// <summary>
    /// A template named <paramref name="name"/> whose copies <paramref name="build"/> makes; it must
    /// return a new detached hierarchy each call.
    /// </summary>
    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>The name copies are named after ("&lt;name&gt;(Clone)").</summary>
    public string Name { get; }

    /// <summary>Builds a detached copy (not yet in any scene).</summary>
    public SceneObject Build()
    {
        var root = _build();
        root.Name = Name + "(Clone)";
        return root;
    }

    /// <summary>The template's name, for log lines.</summary>
    public override string ToString() => $"Template({Name})";
}
