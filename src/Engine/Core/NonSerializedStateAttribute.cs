namespace Embervale.Engine;

/// <summary>Keeps a public field out of a component's saved state (templates ignore it, cloning skips it).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedStateAttribute : Attribute;
