using System.Text.Json;

namespace Embervale.Engine.Templates;

/// <summary>One object of a template document, as read from JSON (nothing built yet).</summary>
public sealed class TemplateNode
{
    public int? Id { get; init; }

    public string Name { get; init; } = "SceneObject";

    public bool Active { get; init; } = true;

    public string Tag { get; init; } = SceneObject.Untagged;

    public int Layer { get; init; }

    /// <summary>The "transform" object (position, rotation, scale), if any.</summary>
    public JsonElement? Transform { get; init; }

    /// <summary>The "rect" object: present means the object has a rectangle transform.</summary>
    public JsonElement? Rect { get; init; }

    public List<TemplateComponent> Components { get; } = new();

    public List<TemplateNode> Children { get; } = new();

    /// <summary>JSON path of the node in its document, for error messages.</summary>
    public string Path { get; init; } = "$";
}
