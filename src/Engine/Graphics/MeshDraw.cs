using System.Numerics;

namespace Embervale.Engine.Graphics;

/// <summary>One mesh or model to draw with a material at a world transform.</summary>
public readonly record struct MeshDraw(Mesh? Mesh, Model? Model, Material Material, Matrix4x4 LocalToWorld, string ObjectName);
