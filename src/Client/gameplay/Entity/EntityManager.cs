using Common;

namespace Gameplay.Entity;

/// <summary>
/// The registry of entities by their script-chosen key. It holds plain references (it neither makes nor destroys
/// entity objects) and gives every registered entity one movement tick per frame, activated or not.
/// </summary>
public sealed class EntityManager : MonoSingletonBase<EntityManager>
{
    private readonly Dictionary<int, EntityController> _entities = new();

    public IReadOnlyDictionary<int, EntityController> Entities => _entities;

    /// <summary>Registers under the controller's key; a key already taken is logged and handed to the newcomer.</summary>
    public void AddEntity(EntityController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var key = controller.Key;
        if (_entities.ContainsKey(key))
        {
            LogUtil.Instance.ErrorFormat("EntityManager.AddEntity: same key has been added twice key {0}, removing existing key", key);
            _entities.Remove(key);
        }

        _entities.Add(key, controller);
    }

    /// <summary>
    /// Drops the entry under the controller's key only while it still maps to this controller: a controller whose
    /// key was since taken over must not unregister its successor.
    /// </summary>
    public void RemoveEntity(EntityController controller)
    {
        if (controller is null)
        {
            return;
        }

        if (_entities.TryGetValue(controller.Key, out var registered) && ReferenceEquals(registered, controller))
        {
            _entities.Remove(controller.Key);
        }
    }

    /// <summary>
    /// Forgets every registration. The game's clean-up calls it with the object maps: the entities of a run are
    /// gone with their pools, and a key the next run registers again must not meet the old run's controller.
    /// </summary>
    public void Clear() => _entities.Clear();

    /// <summary>The controller under <paramref name="key"/>, or null.</summary>
    public EntityController? GetEntity(int key) => _entities.GetValueOrDefault(key);

    protected override void Update()
    {
        foreach (var controller in _entities.Values)
        {
            // A controller destroyed without Dispose stays in the map; it is absent, not ticked.
            if (!controller.IsDestroyed)
            {
                controller.MoveComponent?.Tick();
            }
        }
    }
}
