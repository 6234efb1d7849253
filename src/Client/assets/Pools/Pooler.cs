using System.Numerics;
using Common;
using Embervale.Engine;
using Embervale.Engine.Templates;
using Managers;

/// <summary>
/// One pool of copies of one template. Parked objects wait deactivated under the default container, the most
/// recently parked on top; each park (not each up-front copy) leaves its real time in a queue, oldest first, which
/// the pool manager's trim reads.
/// </summary>
public sealed class Pooler
{
    private readonly EngineObject _originalPrefab;
    private readonly Stack<SceneObject> _freeInstances = new();
    private readonly Transform _defaultContainer;
    private readonly Queue<float> _instanceLastUsedTime = new();
    private readonly HashSet<SceneObject> _parked = new(ReferenceEqualityComparer.Instance);

    /// <param name="template">a template asset or a scene object to copy</param>
    public Pooler(Transform defaultContainer, EngineObject template)
    {
        if (template is not (Template or SceneObject))
        {
            throw new ArgumentException($"A pool copies a template or a scene object, not a {template?.GetType().Name ?? "null"}.", nameof(template));
        }

        _defaultContainer = defaultContainer;
        _originalPrefab = template;
    }

    public EngineObject Origin => _originalPrefab;

    public IReadOnlyCollection<float> InstanceLastUsed => _instanceLastUsedTime;

    /// <summary>The park times, for the trim to read and drop.</summary>
    internal Queue<float> ParkTimes => _instanceLastUsedTime;

    /// <summary>How many objects are parked.</summary>
    public int FreeCount => _freeInstances.Count;

    /// <summary>Makes one copy up front and parks it without a time entry.</summary>
    public SceneObject Add()
    {
        var copy = Copy(_defaultContainer, worldPlacement: true);
        copy.SetActive(false);
        _freeInstances.Push(copy);
        _parked.Add(copy);
        return copy;
    }

    public SceneObject Get(Vector3 position, Transform? parent, bool worldPositionStays, out bool isNew)
    {
        SceneObject obj;
        if (_freeInstances.Count == 0)
        {
            obj = Copy(parent, worldPlacement: false);
            isNew = true;
        }
        else
        {
            obj = _freeInstances.Pop();
            _parked.Remove(obj);
            isNew = false;
            if (!obj.IsDestroyed)
            {
                obj.Transform.SetParent(parent, worldPositionStays: true);
            }

            _instanceLastUsedTime.TryDequeue(out _);
        }

        if (obj.IsDestroyed)
        {
            return obj;
        }

        var t = obj.Transform;
        if (worldPositionStays)
        {
            t.SetPositionAndRotation(position, Quaternion.Identity);
        }
        else
        {
            t.LocalPosition = position;
            t.LocalRotation = Quaternion.Identity;
        }

        t.LocalScale = Vector3.One;
        obj.SetActive(true);
        return obj;
    }

    public void Free(SceneObject obj)
    {
        // Parked twice, one object would be handed to two users later.
        if (!_parked.Add(obj))
        {
            LogUtil.Instance.Warning("Object Already In Pool: " + obj.Name);
            return;
        }

        obj.SetActive(false);
        obj.Transform.SetParent(_defaultContainer, worldPositionStays: true);
        _freeInstances.Push(obj);
        _instanceLastUsedTime.Enqueue(Time.RealtimeSinceStartup);
    }

    /// <summary>Destroys every parked object; objects in use are left to whoever holds them.</summary>
    public void Dispose()
    {
        while (_freeInstances.Count > 0)
        {
            DisposeInstance(_freeInstances.Pop());
        }

        _parked.Clear();
        _instanceLastUsedTime.Clear();
    }

    /// <summary>Takes the most recently parked object off the stack; the time queue is left as it is.</summary>
    public SceneObject? GetNextFreeInstance()
    {
        if (_freeInstances.Count == 0)
        {
            return null;
        }

        var obj = _freeInstances.Pop();
        _parked.Remove(obj);
        return obj;
    }

    public void DisposeInstance(SceneObject? obj)
    {
        if (obj is null)
        {
            return;
        }

        if (PoolManager.InstanceOrNull is not null)
        {
            PoolManager.Content.ReleaseInstance(obj);
        }
        else
        {
            EngineObject.Destroy(obj);
        }
    }

    private SceneObject Copy(Transform? parent, bool worldPlacement)
    {
        SceneObject copy;
        if (_originalPrefab is SceneObject prefab)
        {
            copy = SceneObject.Instantiate(prefab, parent, worldPlacement);
        }
        else
        {
            var template = (Template)_originalPrefab;
            if (worldPlacement)
            {
                copy = template.Instantiate();
                copy.Transform.SetParent(parent, worldPositionStays: true);
            }
            else
            {
                copy = template.Instantiate(parent);
            }
        }

        copy.Name = _originalPrefab.Name;
        return copy;
    }
}
