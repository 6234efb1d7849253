using System.Numerics;

namespace Embervale.Engine.Assets;

/// <summary>
/// Where a new instance goes: a parent (a transform, a scene object or none) and, in world or parent space, a
/// position and rotation; a value left out keeps the template's own.
/// </summary>
public readonly record struct InstantiationParameters(object? Parent, Vector3? Position, Quaternion? Rotation, bool InWorldSpace)
{
    /// <summary>At a world position and rotation, optionally under a parent.</summary>
    public static InstantiationParameters World(Vector3 position, Quaternion rotation, object? parent = null) =>
        new(parent, position, rotation, true);

    /// <summary>Under a parent keeping the template's local placement, optionally at a local position.</summary>
    public static InstantiationParameters Under(object? parent, Vector3? localPosition = null) => new(parent, localPosition, null, false);
}
