/*
 * Samples animation clips onto a small test skeleton and checks the pose, the warnings and the
 * parse errors that result. Clips come either from Walk, which builds curves in code, or from JSON
 * text given to AnimationClipJson. A pose is written through a BoneTable bound to the clip, or
 * directly with SampleAnimation, and is then read back from the transforms by path. xUnit makes a
 * new instance for each test case, so each one starts its own HeadlessHost and disposes it
 * afterwards.
 */
using System.Numerics;
using Embervale.Engine.Animation;

namespace Embervale.Engine.Tests.Animation;

public sealed class ClipSamplingTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Uses a different property on each of three nested bones, so a value written to the wrong
    /// bone or property shows up. Halfway through the one-second loop the hips are at z = 1, the
    /// spine has turned 45 degrees and the head is at its peak scale of 2.
    /// </summary>
    private static AnimationClip Walk(string name) =>
        new AnimationClip(name, 1f, loop: true)
            .SetPositionCurve("Hips", new Vector3Curve([new(0f, Vector3.Zero), new(1f, new Vector3(0, 0, 2))]))
            .SetRotationCurve("Hips/Spine", new QuaternionCurve([new(0f, Quaternion.Identity), new(1f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2))]))
            .SetScaleCurve("Hips/Spine/Head", new Vector3Curve([new(0f, Vector3.One), new(0.5f, new Vector3(2)), new(1f, Vector3.One)]));

    /// <summary>
    /// The expected numbers follow from the keys in Walk: at 0.75 the hips are at 2 * 0.75 = 1.5,
    /// the yaw is 90 * 0.75 = 67.5 degrees and the scale is halfway back from 2 to 1. The 1.25 row
    /// must equal the 0.25 row, because a looping clip wraps by its length.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 22.5f, 1.5f)]
    [InlineData(0.5f, 1f, 45f, 2f)]
    [InlineData(0.75f, 1.5f, 67.5f, 1.5f)]
    [InlineData(1.25f, 0.5f, 22.5f, 1.5f)]
    public void AClipSampledAtATimePosesEveryBone(float time, float hipsZ, float spineYaw, float headScale)
    {
        var root = Rigs.Skeleton("rig");
        var bones = new BoneTable(root.Transform);

        bones.Bind(Walk("walk")).Write(CurveTime.InClip(time, 1f, loop: true));

        Assert.Equal(hipsZ, root.Transform.Find("Hips")!.LocalPosition.Z, 4);
        var spine = root.Transform.Find("Hips/Spine")!.LocalRotation;
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spineYaw * MathF.PI / 180f);
        // A quaternion and its negation are the same rotation, so the sign of the dot product is
        // dropped. The limit of 0.9999 allows about 1.6 degrees of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(spine, expected)) > 0.9999f, $"spine at {time}: {spine}");
        Assert.Equal(headScale, root.Transform.Find("Hips/Spine/Head")!.LocalScale.X, 4);
    }

    [Fact]
    public void MissingBonesWarnOnceNamingClipAndPathAndTheRestStillAnimates()
    {
        var token = "clip";
        using var log = new LogCapture();
        var root = Rigs.Skeleton("rig");
        // Both added curves use the same absent path, so the test can tell a count of paths from a
        // count of curves.
        var clip = Walk(token)
            .SetPositionCurve("Hips/Tail", new Vector3Curve([new(0f, Vector3.One)]))
            .SetRotationCurve("Hips/Tail", new QuaternionCurve([new(0f, Quaternion.Identity)]));
        var bones = new BoneTable(root.Transform);

        var bound = bones.Bind(clip);
        bound.Write(0.5f);
        // Binding the same clip a second time must not repeat the warning. This later write also
        // sets the final pose: z = 2 * 0.75 = 1.5.
        bones.Bind(clip).Write(0.75f);

        var warning = Assert.Single(log.Warnings);
        Assert.Contains(token, warning);
        Assert.Contains("Hips/Tail", warning);
        Assert.Equal(1, bound.MissingPaths);
        Assert.Equal(1.5f, root.Transform.Find("Hips")!.LocalPosition.Z, 4);
    }

    [Fact]
    public void TheActiveCurveSwitchesTheObject()
    {
        var root = Rigs.Skeleton("rig");
        // Constant interpolation holds each key until the next, so 0.6 reads the 0 set at 0.5 and
        // 0.1 reads the 1 set at 0. Sampling in that order also proves that an object switched off
        // by the clip can be switched on again.
        var clip = new AnimationClip("blink", 1f).SetActiveCurve("Hips/Spine/Head", new FloatCurve([new(0f, 1f), new(0.5f, 0f)], CurveInterpolation.Constant));
        var head = root.Transform.Find("Hips/Spine/Head")!.SceneObject;

        clip.SampleAnimation(root.Transform, 0.6f);
        Assert.False(head.ActiveSelf);
        clip.SampleAnimation(root.Transform, 0.1f);
        Assert.True(head.ActiveSelf);
    }

    [Fact]
    public void AClipReadFromJsonSamplesLikeOneBuiltInCode()
    {
        const string Json = """
            {
              "name": "Wave", "length": 2, "frameRate": 24, "loop": true,
              "curves": [
                { "path": "Hips", "property": "localPosition", "keys": [ { "t": 0, "v": [0, 0, 0] }, { "t": 2, "v": [4, 0, 0] } ] },
                { "path": "Hips/Spine", "property": "localEulerAngles", "interpolation": "cubic",
                  "keys": [ { "t": 0, "v": [0, 0, 0] }, { "t": 2, "v": [0, 90, 0] } ] },
                { "path": "Hips/Spine/Head", "property": "active", "keys": [ { "t": 0, "v": true }, { "t": 1, "v": false } ] }
              ],
              "events": [ { "time": 1.5, "function": "Step", "argument": "left" } ]
            }
            """;

        var clip = AnimationClipJson.Parse(Json, "Clips/Wave.json");
        var root = Rigs.Skeleton("rig");
        clip.SampleAnimation(root.Transform, 1.5f);

        Assert.Equal(("Wave", 2f, 24f, true), (clip.Name, clip.Length, clip.FrameRate, clip.IsLooping));
        // The time 1.5 is three quarters of the way from 0 to 4, which gives 3. It is also past
        // the key at 1 that turns the head off.
        Assert.Equal(3f, root.Transform.Find("Hips")!.LocalPosition.X, 4);
        Assert.False(root.Transform.Find("Hips/Spine/Head")!.SceneObject.ActiveSelf);
        Assert.Equal(new AnimationEvent(1.5f, "Step", "left"), Assert.Single(clip.Events));
    }

    /// <summary>
    /// Each row pairs a bad clip with the JSON place its message must contain. In the row with
    /// times 1 then 0, the second key is blamed, since it is the one that breaks the rising order.
    /// The event at 3 fails because the clip is only 1 long.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"a\", ", "line")]
    [InlineData("[]", "the top level")]
    [InlineData("{ \"curves\": [ { \"path\": \"Hips\", \"property\": \"localPosition\", \"keys\": [ { \"t\": 0, \"v\": [1, 2] } ] } ] }", "curves[0].keys[0].v")]
    [InlineData("{ \"curves\": [ { \"path\": \"Hips\", \"property\": \"colour\", \"keys\": [ { \"t\": 0, \"v\": 1 } ] } ] }", "curves[0].property")]
    [InlineData("{ \"curves\": [ { \"property\": \"localScale\", \"keys\": [ { \"t\": 1, \"v\": [1, 1, 1] }, { \"t\": 0, \"v\": [1, 1, 1] } ] } ] }", "curves[0].keys[1].t")]
    [InlineData("{ \"curves\": [ { \"property\": \"localScale\", \"interpolation\": \"bouncy\", \"keys\": [ { \"t\": 0, \"v\": [1, 1, 1] } ] } ] }", "curves[0].interpolation")]
    [InlineData("{ \"length\": 1, \"events\": [ { \"time\": 3, \"function\": \"Hit\" } ] }", "events[0].time")]
    [InlineData("{ \"frameRate\": 0 }", "frameRate")]
    public void MalformedClipsFailNamingTheAssetAndThePlace(string json, string place)
    {
        var ex = Assert.Throws<AnimationFormatException>(() => AnimationClipJson.Parse(json, "Clips/Bad.json"));

        Assert.Contains("Clips/Bad.json", ex.Message);
        Assert.Contains(place, ex.Message);
    }

    /// <summary>
    /// Unlike Parse, this entry point reports bad text by returning null and logging, so the caller
    /// has no exception to catch.
    /// </summary>
    [Fact]
    public void LoadOrNullLogsOneErrorInsteadOfThrowing()
    {
        var token = "Clips/Broken";
        using var log = new LogCapture();

        Assert.Null(AnimationClipJson.LoadOrNull("{ nope", token));

        Assert.Single(log.Errors);
    }
}
