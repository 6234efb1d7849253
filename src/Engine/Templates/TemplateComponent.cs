using System.Text.Json;

namespace Embervale.Engine.Templates;

/// <summary>One component of a template node: its registered type name, local id, enabled flag and field values.</summary>
public sealed class TemplateComponent
{
    public required string Type { get; init; }

    public int? Id { get; init; }

    public bool Enabled { get; init; } = true;

    public JsonElement? Fields { get; init; }

    public string Path { get; init; } = "$";
}
