using Embervale.Engine;

namespace Art;

/// <summary>Copies another transform's world position and rotation and its local scale after each frame's updates.</summary>
public sealed class FollowNode : Behaviour
{
    public Transform? followNode;

    public bool isEnable;

    protected override void OnEnable() => isEnable = followNode.IsAlive();

    protected override void Start() => isEnable = followNode.IsAlive();

    protected override void OnDisable() => isEnable = false;

    protected override void LateUpdate()
    {
        if (!isEnable || !followNode.IsAlive())
        {
            return;
        }

        var t = Transform;
        t.SetPositionAndRotation(followNode!.Position, followNode.Rotation);
        t.LocalScale = followNode.LocalScale;
    }
}
