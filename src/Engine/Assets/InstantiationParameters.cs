using System.Numerics;

namespace Embervale.Engine.Assets;

/// <summary>Where a new instance goes: a parent (or none) and a position and rotation, in world or parent space.</summary>
public readonly record struct InstantiationParameters(object? Parent, Vector3 Position, Quaternion Rotation, bool InWorldSpace)
{
    public static InstantiationParameters World(Vector3 position, Quaternion rotation, object? parent = null) =>
        new(parent, position, rotation, true);

    public static InstantiationParameters Local(object? parent, Vector3 position) => new(parent, position, Quaternion.Identity, false);
}
