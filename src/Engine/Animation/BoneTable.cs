using System.Numerics;

namespace Embervale.Engine.Animation;

/// <summary>
/// The bones under one animated root: each relative path is looked up once and given a slot, with the bone's pose
/// at that moment kept as its rest pose (what partial weights blend toward). Clips are bound to the table once
/// and the binding reused; a clip naming a path that is not there logs one warning naming the clip and the path,
/// and its other curves still animate.
/// </summary>
public sealed class BoneTable
{
    private readonly Dictionary<string, int> _slots = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, BoundClip> _bound = new(ReferenceEqualityComparer.Instance);
    private readonly List<Transform?> _bones = new();
    private Vector3[] _restPosition = new Vector3[8];
    private Quaternion[] _restRotation = new Quaternion[8];
    private Vector3[] _restScale = new Vector3[8];
    private bool[] _restActive = new bool[8];

    public BoneTable(Transform root)
    {
        Root = root ?? throw new ArgumentNullException(nameof(root));
    }

    public Transform Root { get; }

    /// <summary>Slots given so far (found and missing paths).</summary>
    public int Count => _bones.Count;

    /// <summary>Name used in warnings; the root's name unless the owner sets another.</summary>
    public string? OwnerName { get; set; }

    public Transform? BoneAt(int slot) => _bones[slot];

    /// <summary>The slot of <paramref name="path"/>, looking it up the first time; the bone of a missing path is null.</summary>
    public int SlotOf(string path)
    {
        var key = AnimationCurveBinding.NormalisePath(path);
        if (_slots.TryGetValue(key, out var slot))
        {
            return slot;
        }

        var bone = key.Length == 0 ? Root : Root.Find(key);
        slot = _bones.Count;
        _bones.Add(bone);
        _slots[key] = slot;
        EnsureRest(slot + 1);
        if (bone is not null)
        {
            _restPosition[slot] = bone.LocalPosition;
            _restRotation[slot] = bone.LocalRotation;
            _restScale[slot] = bone.LocalScale;
            _restActive[slot] = bone.SceneObject.ActiveSelf;
        }
        else
        {
            _restRotation[slot] = Quaternion.Identity;
            _restScale[slot] = Vector3.One;
        }

        return slot;
    }

    /// <summary>The clip bound to these bones (bound on first use, again after the clip's curves changed).</summary>
    public BoundClip Bind(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_bound.TryGetValue(clip, out var bound) && bound.Version == clip.Version)
        {
            return bound;
        }

        bound = new BoundClip(this, clip);
        _bound[clip] = bound;
        return bound;
    }

    /// <summary>Forgets every path and binding, so bones added or renamed since are found (rest poses are read again).</summary>
    public void Rebind()
    {
        _slots.Clear();
        _bound.Clear();
        _bones.Clear();
    }

    internal Vector3 RestPosition(int slot) => _restPosition[slot];

    internal Quaternion RestRotation(int slot) => _restRotation[slot];

    internal Vector3 RestScale(int slot) => _restScale[slot];

    internal bool RestActive(int slot) => _restActive[slot];

    internal string DescribeRoot() => OwnerName ?? Root.SceneObject.Name;

    private void EnsureRest(int size)
    {
        if (_restPosition.Length >= size)
        {
            return;
        }

        var grown = Math.Max(size, _restPosition.Length * 2);
        Array.Resize(ref _restPosition, grown);
        Array.Resize(ref _restRotation, grown);
        Array.Resize(ref _restScale, grown);
        Array.Resize(ref _restActive, grown);
    }
}
