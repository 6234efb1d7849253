/*
 * Ties one clip's curves to slots in one bone table, so that playing the clip needs no path
 * lookups. The constructor fills two parallel arrays, a curve and its slot at the same index, and
 * both playing methods walk them. Write puts the sampled values straight on the bones, while
 * Accumulate adds weighted samples to a pose so several clips can be mixed. The slots hold only
 * until the table's Rebind, which empties the bone list; after that a new binding must come from
 * the table's Bind.
 */
namespace Embervale.Engine.Animation;

/// <summary>
/// A clip bound to a bone table: each curve's slot, found once. Writing and blending walk the curves and touch
/// only bones that exist; nothing is allocated.
/// </summary>
public sealed class BoundClip
{
    private readonly BoneTable _table;
    private readonly AnimationCurveBinding[] _curves;
    private readonly int[] _slots;

    internal BoundClip(BoneTable table, AnimationClip clip)
    {
        _table = table;
        Clip = clip;
        // Bind compares this number with the clip's current one and builds a new binding when they
        // differ, because the curves copied below would be out of date.
        Version = clip.Version;
        _curves = clip.Bindings.ToArray();
        _slots = new int[_curves.Length];
        var warned = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < _curves.Length; i++)
        {
            var slot = table.SlotOf(_curves[i].Path);
            var bone = table.BoneAt(slot);
            // SlotOf also gives missing paths a slot, so the bone itself must be checked; -1 marks
            // a curve to skip.
            _slots[i] = bone is null ? -1 : slot;
            if (bone is null && warned.Add(_curves[i].Path))
            {
                MissingPaths++;
                EngineLog.Warning($"Animation clip \"{clip.Name}\" on \"{table.DescribeRoot()}\": no bone at path \"{_curves[i].Path}\"; its curves are skipped, the rest of the clip still animates.");
            }
        }
    }

    public AnimationClip Clip { get; }

    /// <summary>How many distinct paths of the clip had no bone.</summary>
    public int MissingPaths { get; }

    internal int Version { get; }

    /// <summary>Sets the bones to the clip at <paramref name="clipTime"/> seconds (clip-local, already wrapped).</summary>
    public void Write(float clipTime)
    {
        for (var i = 0; i < _curves.Length; i++)
        {
            var slot = _slots[i];
            if (slot < 0)
            {
                continue;
            }

            var bone = _table.BoneAt(slot)!;
            if (bone.IsDestroyed)
            {
                continue;
            }

            var curve = _curves[i];
            switch (curve.Property)
            {
                case AnimatedProperty.LocalPosition:
                    bone.LocalPosition = curve.Vector!.Evaluate(clipTime);
                    break;
                case AnimatedProperty.LocalRotation:
                    bone.LocalRotation = curve.Rotation!.Evaluate(clipTime);
                    break;
                case AnimatedProperty.LocalScale:
                    bone.LocalScale = curve.Vector!.Evaluate(clipTime);
                    break;
                case AnimatedProperty.Active:
                    // The flag is sampled as a number, so 0.5 and above turns the object on and
                    // 0.49 turns it off.
                    bone.SceneObject.SetActive(curve.Number!.Evaluate(clipTime) >= 0.5f);
                    break;
            }
        }
    }

    internal void Accumulate(AnimationPose pose, float clipTime, float weight)
    {
        for (var i = 0; i < _curves.Length; i++)
        {
            var slot = _slots[i];
            // Slots past the pose's count are skipped, as the table can hand out slots beyond it.
            if (slot < 0 || slot >= pose.Count)
            {
                continue;
            }

            var curve = _curves[i];
            switch (curve.Property)
            {
                case AnimatedProperty.LocalPosition:
                    // The weighted value and its weight are summed separately: x = 4 at 0.25 and x
                    // = 8 at 0.75 give 1 + 6 = 7 with a weight of 1.
                    pose.Position[slot] += curve.Vector!.Evaluate(clipTime) * weight;
                    pose.PositionWeight[slot] += weight;
                    break;
                case AnimatedProperty.LocalRotation:
                    pose.AddRotation(slot, curve.Rotation!.Evaluate(clipTime), weight);
                    break;
                case AnimatedProperty.LocalScale:
                    pose.Scale[slot] += curve.Vector!.Evaluate(clipTime) * weight;
                    pose.ScaleWeight[slot] += weight;
                    break;
                case AnimatedProperty.Active:
                    pose.Active[slot] += curve.Number!.Evaluate(clipTime) * weight;
                    pose.ActiveWeight[slot] += weight;
                    break;
            }
        }
    }
}
