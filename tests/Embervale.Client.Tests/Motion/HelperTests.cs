/*
 * Exercises script-facing helpers for ray casts, camera target groups, virtual cameras and
 * animator clip look-ups against real engine objects. xUnit builds a new instance for every test
 * case, so each one gets its own ClientTestWorld, and Dispose tears it down. Scene objects are
 * created directly in the test bodies, with Box as the shared builder for colliders. The tests mix
 * valid input with misses, such as unknown indexes, absent camera stages and missing clips, and
 * expect a zero, a null or no change instead of an exception.
 */
using System.Numerics;
using Common;
using Embervale.Client.Tests.Support;
using Embervale.Engine;
using Embervale.Engine.Animation;
using Embervale.Engine.Cameras;
using Embervale.Engine.Graphics;
using Embervale.Engine.Physics;
using Gameplay.Common.ObjectMapper;

namespace Embervale.Client.Tests.Motion;

/// <summary>The ray-cast, virtual-camera and animator helpers the scripts use.</summary>
public sealed class HelperTests : IDisposable
{
    private readonly ClientTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A ray pointing away from the plane or running parallel to it yields 0, the same value as a
    /// ray starting on it, so 0 cannot be read as a hit. The last row has a direction of length 2
    /// from height 4 and still expects 4, not 2: the result is a world distance, not a multiple of
    /// the direction passed in.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0, 0, -1, 0, 10)]
    [InlineData(0, 10, 0, 0, 1, 0, 0)]
    [InlineData(0, 10, 0, 1, 0, 0, 0)]
    [InlineData(3, 4, 0, 0, -2, 0, 4)]
    public void APlaneRayCastGivesTheDistanceOrZero(float ox, float oy, float oz, float dx, float dy, float dz, float expected)
    {
        var ground = new Plane(Vector3.UnitY, 0f);
        Assert.Equal(expected, RaycastUtil.Raycast(ground, new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz))), 4);
    }

    [Fact]
    public void RayCastsSeeTheCollidersOfTheMaskWithinTheDistanceNearestFirst()
    {
        var near = Box("Near", 5, layer: 0);
        var far = Box("Far", 10, layer: 8);
        var origin = Vector3.Zero;
        var forward = Vector3.UnitZ;

        Assert.True(RaycastUtil.RaycastWithHitInfo(new Ray(origin, forward), out var hit, 100f, PhysicsQuery.AllLayers));
        Assert.Same(near, hit.Collider);
        // The box is centred at z = 5 and the hit is at 4.5, so the distance runs to the front
        // face, half a unit before the centre.
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        // The mask holds one bit per layer: 1 << 8 selects only layer 8, so the ray passes through
        // the nearer box on layer 0.
        Assert.True(RaycastUtil.RaycastWithHitInfoFromPos(origin, forward, out hit, 100f, 1 << 8));
        Assert.Same(far, hit.Collider);
        // A limit of 4 ends short of the nearest face at 4.5, so even the all-layers mask finds
        // nothing.
        Assert.False(RaycastUtil.RaycastWithHitInfoFromPos(origin, forward, out _, 4f, PhysicsQuery.AllLayers));

        var all = RaycastUtil.RaycastAllWithHitInfoFromPos(new Ray(origin, forward), 100f, PhysicsQuery.AllLayers);
        Assert.Equal(["Near", "Far"], all.Select(h => h.SceneObject.Name));
        Assert.Empty(RaycastUtil.RaycastAllWithHitInfoFromPos(new Ray(origin, -forward), 100f, PhysicsQuery.AllLayers));
    }

    private static BoxCollider Box(string name, float z, int layer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = new Vector3(0, 0, z);
        return obj.AddComponent<BoxCollider>();
    }

    [Fact]
    public void TargetGroupMembersAreAddedWeightedAndRemovedByHandle()
    {
        var group = new SceneObject("Group").AddComponent<CameraTargetGroup>();
        var hero = new SceneObject("Hero");
        // The mapper hands out an integer for the object; the group helpers take that integer
        // instead of the object itself.
        var index = GameObjectMapper.AddObjectToGeneralMap(hero);

        group.AddMemberByIndex(index, 2f, 1.5f);
        var member = Assert.Single(group.Members);
        Assert.Equal((hero.Transform, 2f, 1.5f), (member.Target, member.Weight, member.Radius));

        group.UpdateMemberWeightByIndex(index, 0.5f);
        Assert.Equal(0.5f, member.Weight);

        // An index that maps to no object is ignored, leaving the single existing member in place.
        group.AddMemberByIndex(index + 100, 1f, 1f);
        Assert.Single(group.Members);

        group.RemoveMemberByIndex(index);
        Assert.Empty(group.Members);
    }

    [Fact]
    public void CameraStageAdjustmentsChangeOnlyTheStagesTheCameraHas()
    {
        var framed = new SceneObject("Framed").AddComponent<VirtualCamera>();
        var framing = new FramingTransposerBody();
        var aim = new ComposerAim();
        framed.Body = framing;
        framed.Aim = aim;
        var followed = new SceneObject("Followed").AddComponent<VirtualCamera>();
        var follow = new FollowBody();
        followed.Body = follow;

        // Both cameras receive all four calls although each has only some of the stages. A call
        // whose stage is missing or of another kind must do nothing: the followed camera has no
        // aim, and its body is not a framing one.
        foreach (var camera in new[] { framed, followed })
        {
            camera.UpdateAimScreenPos(0.25f, 0.75f);
            camera.UpdateFramingScreenDistance(20f);
            camera.UpdateFramingScreenXY(0.4f, 0.6f);
            camera.UpdateFollowOffset(1f, 2f, 3f);
        }

        Assert.Equal((0.25f, 0.75f), (aim.ScreenX, aim.ScreenY));
        Assert.Equal((20f, 0.4f, 0.6f), (framing.CameraDistance, framing.ScreenX, framing.ScreenY));
        Assert.Equal(new Vector3(1, 2, 3), follow.Offset);
        Assert.Null(followed.Aim);
    }

    [Fact]
    public void AnimatorClipLookUpsGoThroughTheControllerWithOverrides()
    {
        var animator = new SceneObject("Model").AddComponent<Animator>();
        // With no controller assigned yet, the look-ups answer 0 and null.
        Assert.Equal(0f, animator.GetAnimationClipLength("Attack"));
        Assert.Null(animator.FindAnimation("Attack"));

        const string Json = """
            { "name": "Hero", "clips": [ { "name": "Idle", "length": 1, "curves": [] }, { "name": "Attack", "length": 0.8, "curves": [] } ],
              "layers": [ { "name": "Base", "states": [ { "name": "Idle", "clip": "Idle" }, { "name": "Attack", "clip": "Attack" } ] } ] }
            """;
        var controller = AnimatorControllerJson.Parse(Json, "Controllers/Hero.json");
        var overrides = new AnimatorOverrideController(controller);
        // Replaces the controller's 0.8 second Attack with one of 1.6 seconds. Idle has no
        // override, so its length still comes from the parsed controller.
        overrides["Attack"] = new AnimationClip("Attack", 1.6f);
        animator.RuntimeController = overrides;

        Assert.Equal(1.6f, animator.GetAnimationClipLength("Attack"), 4);
        Assert.Equal(1f, animator.GetAnimationClipLength("Idle"), 4);
        Assert.Equal(0f, animator.GetAnimationClipLength("Run"));
        Assert.Same(overrides["Attack"], animator.FindAnimation("Attack"));
    }
}
