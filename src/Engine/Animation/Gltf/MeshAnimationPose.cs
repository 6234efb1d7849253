namespace Embervale.Engine.Animation.Gltf;

/// <summary>
/// Poses a model's bones from the mesh-animation player beside it: whenever the player's animation or time
/// changes, the model's clip of that name is written at the player's time. Bones are bound once per clip.
/// </summary>
public sealed class MeshAnimationPose : Behaviour
{
    private readonly Action<MeshAnimationPlayer> _onTime;
    private MeshAnimationPlayer? _player;
    private GltfModel? _model;
    private BoneTable? _bones;
    private MeshAnimation? _lastAnimation;
    private AnimationClip? _lastClip;

    public MeshAnimationPose()
    {
        _onTime = OnTimeChanged;
    }

    public MeshAnimationPlayer? Player => _player;

    public BoneTable Bones => _bones ??= new BoneTable(Transform) { OwnerName = SceneObject.Name };

    /// <summary>Writes the player's current animation at its current time now.</summary>
    public void Apply()
    {
        if (_player?.CurrentAnimation is not { } animation || _model is null || !IsActiveAndEnabled)
        {
            return;
        }

        if (!ReferenceEquals(animation, _lastAnimation))
        {
            _lastAnimation = animation;
            _lastClip = _model.GetClip(animation.Name);
        }

        if (_lastClip is { } clip)
        {
            Bones.Bind(clip).Write(_player.Time);
        }
    }

    internal void Attach(GltfModel model, MeshAnimationPlayer player)
    {
        _model = model;
        _player = player;
        player.TimeChanged += _onTime;
    }

    protected override void OnDestroy()
    {
        if (_player is not null)
        {
            _player.TimeChanged -= _onTime;
        }
    }

    private void OnTimeChanged(MeshAnimationPlayer player) => Apply();
}
