using System.Buffers;

namespace Embervale.Engine;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an own active switch, a transform and components. It is active in
/// the hierarchy when it and every parent are active; components wake and enable only then.
/// </summary>
public sealed class SceneObject : EngineObject, ISiblingSlot
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private readonly Transform _transform;
    private int _rootSlot = -1;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public SceneObject(string name = "SceneObject", bool rectTransform = false)
        : this(name, rectTransform, EngineRuntime.Require("A scene object").Scenes.EnsureActiveScene())
    {
    }

    internal SceneObject(string name, bool rectTransform, Scene? scene)
    {
        Name = name;
        Runtime = scene?.Runtime ?? EngineRuntime.Current;
        _transform = rectTransform ? new RectTransform() : new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        ActiveInHierarchy = true;
        Scene = scene;
        scene?.AddRoot(this);
    }

    /// <summary>
    /// The runtime the object was made in: its components reach their systems through it, without looking up the
    /// calling flow's runtime on every call. Null only for an object made outside any runtime.
    /// </summary>
    public EngineRuntime? Runtime { get; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Where the object sits among its scene's roots.</summary>
    int ISiblingSlot.SiblingSlot
    {
        get => _rootSlot;
        set => _rootSlot = value;
    }

    /// <summary>Layer index 0..31.</summary>
    public int Layer { get; set; }

    public Transform Transform => _transform;

    /// <summary>The object's transform as a UI rectangle, or null when it has a plain transform.</summary>
    public RectTransform? RectTransform => _transform as RectTransform;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy { get; private set; }

    /// <summary>The scene the object belongs to (through its root).</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Set while a template builds the object: components neither wake nor enable until it is done.</summary>
    internal bool Building { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a component type.", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object \"{Name}\".");
        }

        if (component is Embervale.Engine.Transform)
        {
            throw new InvalidOperationException("An object has exactly one transform; it is created with the object.");
        }

        component.Attach(this);
        _components.Add(component);
        if (!Building && ActiveInHierarchy)
        {
            WakeComponent(component);
        }

        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        CollectComponents(list);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Components of this object and its descendants, depth first, in listing order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (!includeInactive && !obj.ActiveInHierarchy)
            {
                continue;
            }

            var found = obj.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Creates a copy of <paramref name="original"/> and its descendants with internal references remapped.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
        => Templates.ObjectCloner.Clone(original, parent, worldPositionStays);

    /// <summary>Keeps the object (a root object) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => (obj.Runtime ?? EngineRuntime.Require("DontDestroyOnLoad")).Scenes.MoveToPersistentScene(obj);

    /// <summary>The first live, active root-or-descendant object with this name in the loaded scenes.</summary>
    public static SceneObject? Find(string name) => EngineRuntime.Require("SceneObject.Find").Scenes.FindObject(name);

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var shouldBe = _activeSelf && (parent is null || parent.SceneObject.ActiveInHierarchy);
        if (shouldBe == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = shouldBe;
        if (!Building)
        {
            // A snapshot, as callbacks may add or remove components; rented, as pooled objects turn on and off every frame.
            var count = _components.Count;
            var components = ArrayPool<Component>.Shared.Rent(count);
            _components.CopyTo(components);
            try
            {
                for (var i = 0; i < count; i++)
                {
                    if (shouldBe)
                    {
                        WakeComponent(components[i]);
                    }
                    else if (components[i] is Behaviour b)
                    {
                        b.ApplyDisable();
                    }
                }
            }
            finally
            {
                ArrayPool<Component>.Shared.Return(components, clearArray: true);
            }
        }

        var children = Transform.ChildCount;
        if (children == 0)
        {
            return;
        }

        var snapshot = ArrayPool<Transform>.Shared.Rent(children);
        for (var i = 0; i < children; i++)
        {
            snapshot[i] = Transform.GetChild(i);
        }

        try
        {
            for (var i = 0; i < children; i++)
            {
                snapshot[i].SceneObject.RefreshActiveInHierarchy();
            }
        }
        finally
        {
            ArrayPool<Transform>.Shared.Return(snapshot, clearArray: true);
        }
    }

    /// <summary>Runs the wake pass, parents first, once a template finished building this subtree.</summary>
    internal void FinishBuilding()
    {
        Building = false;
        if (ActiveInHierarchy)
        {
            foreach (var c in _components.ToArray())
            {
                WakeComponent(c);
            }
        }

        foreach (var child in Transform.Children.ToArray())
        {
            child.SceneObject.FinishBuilding();
        }
    }

    internal void RemoveComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        component.RunDestroy();
        component.IsDestroyed = true;
        _components.Remove(component);
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        foreach (var child in Transform.Children.ToArray())
        {
            child.SceneObject.DestroyNow();
        }

        foreach (var c in _components.ToArray())
        {
            if (c is not Embervale.Engine.Transform)
            {
                c.RunDestroy();
            }

            c.IsDestroyed = true;
        }

        IsDestroyed = true;
        ActiveInHierarchy = false;
        Transform.DetachFromParentForDestroy();
        Scene?.RemoveRoot(this);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        // By index: a foreach over the read-only list boxes its enumerator, and pooled objects move every frame.
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.SetSceneRecursive(scene);
        }
    }

    private void WakeComponent(Component component)
    {
        if (component.IsDestroyed || !ActiveInHierarchy)
        {
            return;
        }

        if (!component.Awoken)
        {
            component.Awoken = true;
            component.RunAwake();
        }

        if (component is Behaviour { Enabled: true } b && ActiveInHierarchy && !b.IsDestroyed)
        {
            b.ApplyEnable();
        }
    }

    private void CollectComponents<T>(List<T> list) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        CollectComponents(list);
        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(list, includeInactive);
        }
    }
}
