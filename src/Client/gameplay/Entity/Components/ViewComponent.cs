using Embervale.Engine;
using Embervale.Engine.Animation;
using Gameplay.Entity.Models;
using Gameplay.Timeline;

namespace Gameplay.Entity.Components;

/// <summary>
/// An entity's look: loads its model by address under <see cref="Container"/>, finds the model's animation
/// player (a baked mesh-animation player or the state-machine animator, and an optional attack controller), and
/// forwards the scripts' animation requests to it. Loads are asynchronous; a request made while one is running
/// waits, and a later request replaces the waiting one.
/// </summary>
/// <remarks>
/// A model template's root must have a direct child named "Container" whose first child is the model; the
/// animation components are looked up on that model.
/// </remarks>
public sealed class ViewComponent : Behaviour, IModelView
{
    private const string ModelContainerName = "Container";
    private const string NoMeshAnimatorError = "Prefab {0} does not have mesh animator";
    private const string NoAttackControllerError = "Prefab {0} does not have attack animation controller";

    /// <summary>The parent of loaded models; the view's own transform when the template leaves it unset.</summary>
    public Transform? Container;

    private SceneObject? _prefab;
    private MeshAnimationPlayer? _maAnimator;
    private Animator? _engineAnimator;
    private AttackAnimationController? _attackAnimationController;
    private Action<SceneObject>? _loadedCallback;
    private bool _initialized;
    private string? _queuedModelAddress;
    private Action<SceneObject>? _queuedModelLoadedCallback;
    private bool _isModelLoading;

    /// <summary>The visible model (the first child of the loaded root's "Container"), or null.</summary>
    public SceneObject? Model { get; private set; }

    /// <summary>The root of the loaded instance, or null.</summary>
    public SceneObject? Prefab => _prefab;

    public bool IsInitialized => _initialized;

    /// <summary>True while an instantiation is outstanding.</summary>
    public bool IsModelLoading => _isModelLoading;

    /// <summary>The address waiting behind the running load, or null.</summary>
    public string? QueuedModelAddress => _queuedModelAddress;

    bool IModelView.HasModel => _prefab is not null;

    public void Init() => _initialized = true;

    public void Dispose()
    {
        UnloadModel();
        _initialized = false;
    }

    void IModelView.LoadModel(string address, Action? loaded) =>
        LoadModel(address, loaded is null ? null : _ => loaded());

    public void LoadModel(string address, Action<SceneObject>? loaded)
    {
        if (_isModelLoading)
        {
            _queuedModelAddress = address;
            _queuedModelLoadedCallback = loaded;
            return;
        }

        _loadedCallback = loaded;
        _isModelLoading = true;
        Source().Instantiate(address, Container ?? Transform, OnInstantiated);
    }

    /// <summary>Takes the model down; a load still running is not cancelled.</summary>
    public void UnloadModel()
    {
        if (_prefab is null)
        {
            return;
        }

        Model = null;
        _maAnimator = null;
        _engineAnimator = null;
        _attackAnimationController = null;
        var instance = _prefab;
        _prefab = null;
        Release(instance);
    }

    /// <summary>True whenever no model is loaded (before any load, while loading, after a failure or an unload).</summary>
    public bool IsLoading() => _prefab is null;

    public float GetModelScale() => Model is null ? 1f : Model.Transform.LocalScale.X;

    /// <summary>Whether the model's animation player (the mesh player first, else the animator) is active and enabled.</summary>
    public new bool IsActiveAndEnabled()
    {
        if (_prefab is null)
        {
            return false;
        }

        if (_maAnimator is not null)
        {
            return _maAnimator.IsActiveAndEnabled;
        }

        if (_engineAnimator is not null)
        {
            return _engineAnimator.IsActiveAndEnabled;
        }

        LogUtil.Instance.ErrorFormat("Prefab {0} does not have mesh animator or animator", SceneObject.Name);
        return false;
    }

    public void Play(string clip, int layer, float normalizedTime)
    {
        if (_prefab is null || !Enabled)
        {
            return;
        }

        if (_maAnimator is not null)
        {
            _maAnimator.Play(clip, normalizedTime);
        }
        else if (_engineAnimator is not null)
        {
            _engineAnimator.Play(clip, layer, normalizedTime);
        }
        else
        {
            LogUtil.Instance.ErrorFormat("Prefab {0} does not have mesh animator or animator", SceneObject.Name);
        }
    }

    public void SetSpeed(float speed)
    {
        if (_prefab is null)
        {
            return;
        }

        if (_maAnimator is not null)
        {
            _maAnimator.Speed = speed;
        }
        else if (_engineAnimator is not null)
        {
            _engineAnimator.Speed = speed;
        }
    }

    public int GetFps()
    {
        if (_prefab is null)
        {
            return 0;
        }

        return MeshAnimator() is { } player ? player.Fps : 0;
    }

    /// <summary>The mesh animation named <paramref name="clip"/>; logs the view's error when the model has no mesh player (or no model yet).</summary>
    public MeshAnimation? GetClip(string clip) => MeshAnimator()?.GetClip(clip);

    public IReadOnlyList<MeshAnimation>? GetAllAnimations() => MeshAnimator()?.GetAllAnimations();

    /// <summary>Whether a mesh animation's name ends with <paramref name="clip"/>.</summary>
    public bool ContainerAnimation(string clip)
    {
        if (MeshAnimator() is not { } player || clip is null)
        {
            return false;
        }

        foreach (var animation in player.Animations)
        {
            if (animation.Name.EndsWith(clip, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The last animation with "Idle" in its name becomes the default (unchanged when none has).</summary>
    public void SetIdleAsDefault()
    {
        if (MeshAnimator() is not { } player)
        {
            return;
        }

        MeshAnimation? idle = null;
        foreach (var animation in player.Animations)
        {
            if (animation.Name.Contains("Idle", StringComparison.Ordinal))
            {
                idle = animation;
            }
        }

        if (idle is not null)
        {
            player.DefaultAnimation = idle;
        }
    }

    public void SetTrigger(string trigger)
    {
        if (_prefab is not null && EngineAnimator() is { } animator)
        {
            animator.SetTrigger(trigger);
        }
    }

    public void ResetTrigger(string trigger)
    {
        if (_prefab is not null && EngineAnimator() is { } animator)
        {
            animator.ResetTrigger(trigger);
        }
    }

    public AnimationClip[] GetAllAttackClips() => AttackController()?.GetAllAttackClips() ?? [];

    /// <summary>True when the attack clip was switched to the one ending with <paramref name="trigger"/>.</summary>
    public bool SetAttackType(string trigger)
    {
        if (_prefab is null)
        {
            return false;
        }

        return AttackController()?.SetAttackType(trigger) ?? false;
    }

    public AnimationClip? GetAttackClip(string clip) => AttackController()?.GetAttackClip(clip);

    private void OnInstantiated(SceneObject? instance)
    {
        _isModelLoading = false;
        if (!string.IsNullOrEmpty(_queuedModelAddress))
        {
            // The waiting request supersedes this one; its callback is never called.
            if (instance is not null)
            {
                Release(instance);
            }

            var address = _queuedModelAddress;
            var loaded = _queuedModelLoadedCallback;
            _queuedModelAddress = null;
            _queuedModelLoadedCallback = null;
            LoadModel(address, loaded);
            return;
        }

        if (_prefab is not null)
        {
            LogUtil.Instance.Warning("Last Model not unloaded before loading a new one, last model =>" + (Model?.Name ?? _prefab.Name));
            UnloadModel();
        }

        if (instance is null)
        {
            LogUtil.Instance.Error("Error Loading GameObject");
            return;
        }

        if (!_initialized || IsDestroyed)
        {
            LogUtil.Instance.Warning("Model Was Loaded But ViewComponent Has Been Disposed");
            Release(instance);
            UnloadModel();
            return;
        }

        var model = FindModel(instance);
        if (model is null)
        {
            LogUtil.Instance.ErrorFormat(
                "Model \"{0}\" for \"{1}\" has no child named \"Container\" holding the model; the instance was released and no model is shown.",
                instance.Name, SceneObject.Name);
            Release(instance);
            return;
        }

        Model = model;
        _maAnimator = model.GetComponent<MeshAnimationPlayer>();
        _engineAnimator = model.GetComponent<Animator>();
        _attackAnimationController = model.GetComponent<AttackAnimationController>();
        _prefab = instance;
        model.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        model.Transform.LocalRotation = System.Numerics.Quaternion.Identity;

        var callback = _loadedCallback;
        _loadedCallback = null;
        callback?.Invoke(instance);
    }

    private static SceneObject? FindModel(SceneObject root)
    {
        var transform = root.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            if (child.SceneObject.Name == ModelContainerName)
            {
                return child.ChildCount > 0 ? child.GetChild(0).SceneObject : null;
            }
        }

        return null;
    }

    private MeshAnimationPlayer? MeshAnimator()
    {
        if (_maAnimator is null)
        {
            LogUtil.Instance.ErrorFormat(NoMeshAnimatorError, SceneObject.Name);
        }

        return _maAnimator;
    }

    private Animator? EngineAnimator()
    {
        if (_engineAnimator is null)
        {
            LogUtil.Instance.ErrorFormat("Prefab {0} does not have animator", SceneObject.Name);
        }

        return _engineAnimator;
    }

    private AttackAnimationController? AttackController()
    {
        if (_attackAnimationController is null)
        {
            LogUtil.Instance.ErrorFormat(NoAttackControllerError, SceneObject.Name);
        }

        return _attackAnimationController;
    }

    private IEntityModelSource Source() => (Runtime ?? EngineRuntime.Require("ViewComponent")).GetOrAddSystem<EntityModels>().Source;

    private void Release(SceneObject instance) => Source().Release(instance);
}
