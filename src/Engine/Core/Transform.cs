/*
 * Places scene objects in a tree and converts between local and world space. Local setters store a
 * value and call Invalidate, which only marks the world cache stale; Refresh rebuilds the matrix
 * and rotation when a world value is next read, bringing the parent's cache up to date first.
 * World setters convert into the parent's space and go through the local setters. SetParent moves
 * the object between its scene's roots and a parent's child list, then has SceneObject recompute
 * its active state. A derived transform can compute LocalPosition itself, as RectTransform does
 * from its anchors.
 */
using System.Numerics;

namespace Embervale.Engine;

/// <summary>
/// Position, rotation and scale relative to a parent, with ordered children. World values are cached and
/// invalidated down the subtree whenever a local value or the parent changes.
/// </summary>
public class Transform : Component, ISiblingSlot
{
    private readonly SiblingList<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// While this is true, the descendants are stale too: refreshing a child refreshes its parent
    /// first, so a clean child under a stale parent cannot persist. Invalidate relies on that to
    /// stop early.
    /// </summary>
    private bool _worldDirty = true;
    /// <summary>
    /// Raw slot in the parent's child list, written by SiblingList, or -1 when in none. It can
    /// exceed the sibling index while the list has holes: slot 2 with a hole at slot 1 is sibling
    /// index 1.
    /// </summary>
    private int _siblingSlot = -1;

    /// <summary>
    /// Raised when the world placement turns stale (this transform or an ancestor moved, turned, scaled or was
    /// re-parented), once until the world values are read again.
    /// </summary>
    internal event Action? WorldChanged;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>
    /// A live view: changing the children during a foreach makes the enumerator throw, so code that
    /// destroys or re-parents them walks a copy.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    int ISiblingSlot.SiblingSlot
    {
        get => _siblingSlot;
        set => _siblingSlot = value;
    }

    public Transform Root => _parent is null ? this : _parent.Root;

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Invalidate();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Invalidate();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        // With a parent at (10, 0, 0) scaled by 2, assigning (14, 0, 0) stores the local position
        // (2, 0, 0).
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale, exact when no parent is rotated against a non-uniform scale.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    /// <summary>
    /// A matrix that cannot be inverted, such as one with a zero scale on an axis, yields the
    /// identity, so InverseTransformPoint then returns its input unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>
    /// Applies rotation only, so position and scale do not affect the result and the length is
    /// kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the transform so its forward points at <paramref name="worldTarget"/>.</summary>
    public void LookAt(Vector3 worldTarget, Vector3? worldUp = null)
    {
        var dir = worldTarget - Position;
        // Below a distance of about 1e-6 there is no usable direction, so the current rotation is
        // kept.
        if (dir.LengthSquared() > 1e-12f)
        {
            Rotation = MathUtil.LookRotation(dir, worldUp ?? Vector3.UnitY);
        }
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void Translate(Vector3 delta) => Position += delta;

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// A child asks its parent's list, a root asks its scene, and a root without a scene reports 0.
    /// </summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            SceneObject.Scene?.MoveRoot(SceneObject, index);
            return;
        }

        _parent._children.Move(this, index);
        OnSiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Relies on the move clamping the index: under a parent, SiblingList.Move cuts it to the count
    /// minus one.
    /// </summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Finds a descendant by a path of child names separated by '/' ("a/b"); live children only.</summary>
    public Transform? Find(string path)
    {
        // Empty parts are skipped, so "/a//b" equals "a/b" and an empty path returns this
        // transform. The first name match at each level is final: if two children are called "a"
        // and only the second holds "b", "a/b" gives null.
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
            {
                continue;
            }

            Transform? next = null;
            foreach (var child in current._children)
            {
                if (!child.IsDestroyed && child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>
    /// Moves the transform under <paramref name="parent"/> (null: the root of its scene), keeping its world
    /// placement when <paramref name="worldPositionStays"/> is set, otherwise its local values.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent || IsDestroyed)
        {
            return;
        }

        // IsChildOf counts the transform itself, so this also rejects parenting to itself. A cycle
        // would make the walks up the parent chain endless.
        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot parent \"{Name}\" under its own descendant \"{parent.Name}\".");
        }

        // Read before relinking, since afterwards these would be computed against the new parent.
        // Reading Position also cleans the cache, which lets the later Invalidate raise
        // WorldChanged.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        var obj = SceneObject;
        if (_parent is null)
        {
            obj.Scene?.RemoveRoot(obj);
        }
        else
        {
            _parent._children.Remove(this);
            _parent.OnChildrenChanged();
        }

        _parent = parent;
        if (parent is null)
        {
            var scene = obj.Scene ?? (obj.Runtime ?? EngineRuntime.Current)?.Scenes.ActiveScene;
            scene?.AddRoot(obj);
            obj.SetSceneRecursive(scene);
        }
        else
        {
            parent._children.Add(this);
            obj.SetSceneRecursive(parent.SceneObject.Scene);
            parent.OnChildrenChanged();
        }

        if (worldPositionStays)
        {
            _localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale: world 6 under a parent of 2 stores 3. A parent
            // scale of 0 cannot be divided out, so the world value is stored as it is.
            _localScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
            // Set through the property, after the link is in place, so that RectTransform measures
            // the shift against its new parent's anchors and turns it into an anchored position.
            LocalPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
        }

        // Needed when the local values are kept, as nothing above has then marked the old world
        // placement stale.
        Invalidate();
        OnParentChanged();
        // Last, so components that wake or disable here see the new parent, scene and placement.
        obj.RefreshActiveInHierarchy();
    }

    /// <summary>Called after the parent changed; rectangle transforms re-lay themselves out here.</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>Called on a parent when its child list changed (added, removed or reordered).</summary>
    protected virtual void OnChildrenChanged()
    {
    }

    protected void Invalidate()
    {
        // Stopping here makes repeated moves cheap: ten moves without a world read between them
        // walk the subtree once.
        if (_worldDirty)
        {
            return;
        }

        _worldDirty = true;
        WorldChanged?.Invoke();
        foreach (var child in _children)
        {
            child.Invalidate();
        }
    }

    /// <summary>
    /// SceneObject calls this after marking the object destroyed, when SetParent would return
    /// early. It only unlinks; the object is not added to the scene's roots.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent.OnChildrenChanged();
            _parent = null;
        }
    }

    private void OnSiblingOrderChanged() => _parent?.OnChildrenChanged();

    private void Refresh()
    {
        if (!_worldDirty)
        {
            return;
        }

        // Vectors multiply from the left, so scale applies first, then rotation, then translation,
        // then the parent's matrix. Unrotated, scale 2 and position (5, 0, 0) take (1, 0, 0) to
        // (7, 0, 0). LocalPosition is read as a property because RectTransform overrides it and
        // does not use the field.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(LocalPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            // Kept apart from the matrix so that scale never enters the rotation; normalizing
            // stops rounding errors from growing down the chain.
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }

        _worldDirty = false;
    }
}
