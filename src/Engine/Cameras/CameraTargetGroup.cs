using System.Numerics;

namespace Embervale.Engine.Cameras;

/// <summary>
/// Several transforms a camera treats as one target: their centre weighted by each member's weight, and the
/// radius of a sphere round that centre holding every member's own sphere. Members with weight 0 (or whose object
/// was destroyed) count for nothing; a group without any that count is empty, and cameras then use the group's
/// own transform.
/// </summary>
public sealed class CameraTargetGroup : Behaviour
{
    private readonly List<CameraTargetGroupMember> _members = new();

    public IReadOnlyList<CameraTargetGroupMember> Members => _members;

    public bool IsEmpty
    {
        get
        {
            foreach (var m in _members)
            {
                if (Counts(m))
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The weighted centre of the members that count (the group's own position when empty).</summary>
    public Vector3 Position
    {
        get
        {
            var sum = Vector3.Zero;
            var weights = 0f;
            foreach (var m in _members)
            {
                if (Counts(m))
                {
                    sum += m.Target.Position * m.Weight;
                    weights += m.Weight;
                }
            }

            return weights > 0f ? sum / weights : Transform.Position;
        }
    }

    /// <summary>The radius round <see cref="Position"/> that holds every counting member's sphere.</summary>
    public float Radius
    {
        get
        {
            var center = Position;
            var radius = 0f;
            foreach (var m in _members)
            {
                if (Counts(m))
                {
                    radius = MathF.Max(radius, Vector3.Distance(center, m.Target.Position) + m.Radius);
                }
            }

            return radius;
        }
    }

    /// <summary>Adds a member, or updates the weight and radius of the one already there for that transform.</summary>
    public void AddMember(Transform target, float weight, float radius)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!CameraValues.Accept(weight, "Target group weight") || !CameraValues.Accept(radius, "Target group radius"))
        {
            return;
        }

        var index = FindMember(target);
        if (index >= 0)
        {
            _members[index].Weight = MathF.Max(0f, weight);
            _members[index].Radius = MathF.Abs(radius);
            return;
        }

        _members.Add(new CameraTargetGroupMember(target, MathF.Max(0f, weight), MathF.Abs(radius)));
    }

    public bool RemoveMember(Transform target)
    {
        var index = FindMember(target);
        if (index < 0)
        {
            return false;
        }

        _members.RemoveAt(index);
        return true;
    }

    /// <summary>The index of the member for <paramref name="target"/>, or −1.</summary>
    public int FindMember(Transform target)
    {
        for (var i = 0; i < _members.Count; i++)
        {
            if (_members[i].Target == target)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Sets the weight of the member for <paramref name="target"/>; false when it is not a member.</summary>
    public bool SetMemberWeight(Transform target, float weight)
    {
        var index = FindMember(target);
        if (index < 0 || !CameraValues.Accept(weight, "Target group weight"))
        {
            return false;
        }

        _members[index].Weight = MathF.Max(0f, weight);
        return true;
    }

    public bool SetMemberRadius(Transform target, float radius)
    {
        var index = FindMember(target);
        if (index < 0 || !CameraValues.Accept(radius, "Target group radius"))
        {
            return false;
        }

        _members[index].Radius = MathF.Abs(radius);
        return true;
    }

    private static bool Counts(CameraTargetGroupMember m) => m.Weight > 0f && !m.Target.IsDestroyed;
}
