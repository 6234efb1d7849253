/*
 * Creates scene objects for a loaded model in passes: Create builds the node hierarchy
 * recursively, Build then attaches meshes with their skins, and AddPlayback adds the chosen player
 * to the root. The passes share an array of transforms indexed by node, in which nodes not reached
 * from the roots stay null. An empty model has no roots, so it yields the root object alone with
 * its components.
 */
namespace Embervale.Engine.Animation.Gltf;

/// <summary>Builds the scene objects of a model's nodes and wires its meshes, skins and player.</summary>
internal static class ModelInstantiation
{
    public static SceneObject Build(GltfModel model, Transform? parent, ModelPlayback playback)
    {
        var root = new SceneObject(model.Name);
        if (parent is not null)
        {
            root.Transform.SetParent(parent, false);
        }

        var transforms = new Transform?[model.Nodes.Count];
        foreach (var index in model.Roots)
        {
            Create(model, index, root.Transform, transforms);
        }

        var instance = root.AddComponent<ModelInstance>();
        instance.Attach(model, transforms);
        // Meshes wait for the full hierarchy, because a skin's joints may sit anywhere in it and
        // their transforms must exist already.
        foreach (var node in model.Nodes)
        {
            if (node.Mesh >= 0 && transforms[node.Index] is { } at)
            {
                var skin = node.Skin >= 0 ? model.Skins[node.Skin] : null;
                // The bone array follows the skin's joint order, which the vertices' joint numbers
                // index. The entries are not null for a model from GltfReader, since
                // GltfSkinReader refuses joints outside the scene.
                at.SceneObject.AddComponent<SkinnedModelMesh>().Attach(model.Meshes[node.Mesh], skin, skin is null ? [] : skin.Joints.Select(j => transforms[j]!).ToArray());
            }
        }

        AddPlayback(model, root, playback);
        return root;
    }

    /// <summary>
    /// Records the transform under the node's index before descending, and gives each object its
    /// rest pose relative to its parent.
    /// </summary>
    private static void Create(GltfModel model, int index, Transform parent, Transform?[] transforms)
    {
        var node = model.Nodes[index];
        var obj = new SceneObject(node.Name);
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = node.Translation;
        obj.Transform.LocalRotation = node.Rotation;
        obj.Transform.LocalScale = node.Scale;
        transforms[index] = obj.Transform;
        foreach (var child in node.Children)
        {
            Create(model, child, obj.Transform, transforms);
        }
    }

    /// <summary>
    /// A playback value without a case here adds no player, leaving the hierarchy in its rest pose.
    /// </summary>
    private static void AddPlayback(GltfModel model, SceneObject root, ModelPlayback playback)
    {
        switch (playback)
        {
            case ModelPlayback.Animator:
                var animator = root.AddComponent<Animator>();
                // A model without clips still gets an Animator, but no controller is assigned.
                if (model.Clips.Count > 0)
                {
                    animator.RuntimeController = model.CreateController();
                }

                break;
            case ModelPlayback.MeshAnimationPlayer:
                var player = root.AddComponent<MeshAnimationPlayer>();
                player.Animations.AddRange(model.MeshAnimations);
                if (model.GetClip("Idle") is not null)
                {
                    player.DefaultAnimationName = "Idle";
                }

                // The player only keeps time; the pose component subscribes to its time changes
                // and writes the matching clip to the bones.
                root.AddComponent<MeshAnimationPose>().Attach(model, player);
                break;
        }
    }
}
