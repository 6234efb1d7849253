using System.Numerics;

namespace Embervale.Engine.Animation;

/// <summary>
/// A weighted pose over a bone table's slots: per slot and channel the weighted sum of the samples and the sum of
/// their weights. Sized once per table, cleared per use, so blending allocates nothing per frame.
/// </summary>
internal sealed class AnimationPose
{
    public Vector3[] Position = [];
    public float[] PositionWeight = [];
    public Quaternion[] Rotation = [];
    public float[] RotationWeight = [];
    public Vector3[] Scale = [];
    public float[] ScaleWeight = [];
    public float[] Active = [];
    public float[] ActiveWeight = [];

    public int Count { get; private set; }

    public void Reset(int count)
    {
        if (Position.Length < count)
        {
            var size = Math.Max(count, Position.Length * 2);
            Array.Resize(ref Position, size);
            Array.Resize(ref PositionWeight, size);
            Array.Resize(ref Rotation, size);
            Array.Resize(ref RotationWeight, size);
            Array.Resize(ref Scale, size);
            Array.Resize(ref ScaleWeight, size);
            Array.Resize(ref Active, size);
            Array.Resize(ref ActiveWeight, size);
        }

        Count = count;
        Array.Clear(Position, 0, count);
        Array.Clear(PositionWeight, 0, count);
        Array.Clear(Rotation, 0, count);
        Array.Clear(RotationWeight, 0, count);
        Array.Clear(Scale, 0, count);
        Array.Clear(ScaleWeight, 0, count);
        Array.Clear(Active, 0, count);
        Array.Clear(ActiveWeight, 0, count);
    }

    public void AddRotation(int slot, Quaternion q, float weight)
    {
        ref var sum = ref Rotation[slot];
        // Keep every sample on the same side of the sphere as the running sum, or opposite signs cancel out.
        sum += Quaternion.Dot(sum, q) < 0f ? q * -weight : q * weight;
        RotationWeight[slot] += weight;
    }

    /// <summary>
    /// Lays <paramref name="layer"/> over this pose with <paramref name="weight"/>: channels the layer animates
    /// move from what lies below (or the rest pose) toward the layer's value; weights below one in the layer are
    /// made up with the rest pose.
    /// </summary>
    public void Overlay(AnimationPose layer, BoneTable rest, float weight)
    {
        for (var i = 0; i < layer.Count; i++)
        {
            if (layer.PositionWeight[i] > 0f)
            {
                var value = Resolve(layer.Position[i], layer.PositionWeight[i], rest.RestPosition(i));
                Position[i] = PositionWeight[i] > 0f ? Vector3.Lerp(Position[i], value, weight) : Vector3.Lerp(rest.RestPosition(i), value, weight);
                PositionWeight[i] = 1f;
            }

            if (layer.RotationWeight[i] > 0f)
            {
                var value = ResolveRotation(layer.Rotation[i], layer.RotationWeight[i], rest.RestRotation(i));
                Rotation[i] = Quaternion.Slerp(RotationWeight[i] > 0f ? Rotation[i] : rest.RestRotation(i), value, weight);
                RotationWeight[i] = 1f;
            }

            if (layer.ScaleWeight[i] > 0f)
            {
                var value = Resolve(layer.Scale[i], layer.ScaleWeight[i], rest.RestScale(i));
                Scale[i] = Vector3.Lerp(ScaleWeight[i] > 0f ? Scale[i] : rest.RestScale(i), value, weight);
                ScaleWeight[i] = 1f;
            }

            if (layer.ActiveWeight[i] > 0f)
            {
                var sum = layer.ActiveWeight[i];
                var value = sum >= 1f ? layer.Active[i] / sum : layer.Active[i] + (rest.RestActive(i) ? 1f : 0f) * (1f - sum);
                var below = ActiveWeight[i] > 0f ? Active[i] : rest.RestActive(i) ? 1f : 0f;
                Active[i] = below + (value - below) * weight;
                ActiveWeight[i] = 1f;
            }
        }
    }

    /// <summary>Writes every channel that was set into the table's bones.</summary>
    public void WriteTo(BoneTable table)
    {
        for (var i = 0; i < Count; i++)
        {
            var bone = table.BoneAt(i);
            if (bone is null || bone.IsDestroyed)
            {
                continue;
            }

            if (PositionWeight[i] > 0f)
            {
                bone.LocalPosition = Position[i];
            }

            if (RotationWeight[i] > 0f)
            {
                bone.LocalRotation = Rotation[i];
            }

            if (ScaleWeight[i] > 0f)
            {
                bone.LocalScale = Scale[i];
            }

            if (ActiveWeight[i] > 0f)
            {
                bone.SceneObject.SetActive(Active[i] >= 0.5f);
            }
        }
    }

    private static Vector3 Resolve(Vector3 sum, float weight, Vector3 rest) => weight >= 1f ? sum / weight : sum + rest * (1f - weight);

    private static Quaternion ResolveRotation(Quaternion sum, float weight, Quaternion rest)
    {
        if (weight < 1f)
        {
            var restWeight = 1f - weight;
            sum += Quaternion.Dot(sum, rest) < 0f ? rest * -restWeight : rest * restWeight;
        }

        return sum.LengthSquared() > 1e-12f ? Quaternion.Normalize(sum) : rest;
    }
}
