namespace Embervale.Engine;

/// <summary>
/// Marks a non-public field as part of a component's saved state: templates set it and cloning copies it.
/// Public instance fields are saved state without the mark.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;
