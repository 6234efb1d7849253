/*
 * Checks how a CameraBrain picks the live virtual camera and blends the output camera towards it.
 * Shot creates a virtual camera with a priority and a position, and each host step lets the brain
 * choose again and move. The constructor sets the default blend to a cut, so a test that wants a
 * blend must set one after its first camera is live. Activations are collected as
 * "incoming<outgoing" to check their order and number.
 */
using System.Numerics;
using Embervale.Engine.Cameras;
using Embervale.Engine.Graphics;

namespace Embervale.Engine.Tests.Cameras;

public sealed class CameraBrainTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();
    private readonly CameraBrain _brain;
    private readonly List<string> _activations = new();

    public CameraBrainTests()
    {
        // The brain sits on the same object as the output camera, so its own transform shows where
        // the picture is taken from.
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        main.AddComponent<Camera>();
        _brain = main.AddComponent<CameraBrain>();
        _brain.DefaultBlend = CameraBlend.Cut;
        _brain.CameraActivated += (incoming, outgoing) => _activations.Add($"{incoming.Name}<{outgoing?.Name ?? "none"}");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheHighestPriorityIsLiveAndTiesGoToTheLatestActivated()
    {
        var low = Shot("Low", 5, new Vector3(1, 0, 0));
        var first = Shot("First", 20, new Vector3(2, 0, 0));
        var second = Shot("Second", 20, new Vector3(3, 0, 0));
        _host.Step();
        // First and Second share priority 20, and Second was activated later, so it wins.
        Assert.Same(second, _brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(3, 0, 0), _brain.Transform.Position);

        // Prioritize moves First ahead of its equals without changing the priority number.
        first.Prioritize();
        _host.Step();
        Assert.Same(first, _brain.ActiveVirtualCamera);

        first.Enabled = false;
        _host.Step();
        Assert.Same(second, _brain.ActiveVirtualCamera);

        second.SceneObject.SetActive(false);
        _host.Step();
        Assert.Same(low, _brain.ActiveVirtualCamera);

        // Re-enabling First makes it the latest activated, but priority decides first: Low has 1
        // and First has 0, so Low stays live and no fifth activation is recorded.
        low.Priority = 1;
        first.Enabled = true;
        first.Priority = 0;
        _host.Step();
        Assert.Same(low, _brain.ActiveVirtualCamera);
        Assert.True(low.IsLive);
        Assert.False(first.IsLive);
        Assert.Equal(new[] { "Second<none", "First<Second", "Second<First", "Low<Second" }, _activations);
    }

    [Fact]
    public void ABlendReportsBlendingUntilItsEndAndTheLiveEventFiresOnce()
    {
        var from = Shot("From", 10, Vector3.Zero);
        _host.Step(0.25f);
        // Set only after From is live, so the switch to To is the one that blends.
        _brain.DefaultBlend = new CameraBlend(CameraBlendStyle.Linear, 1f);
        var wentLive = 0;
        var to = Shot("To", 20, new Vector3(8, 0, 0));
        to.WentLive += (incoming, outgoing) =>
        {
            wentLive++;
            Assert.Same(to, incoming);
            Assert.Same(from, outgoing);
        };

        var xs = new List<float>();
        var blending = new List<bool>();
        for (var i = 0; i < 6; i++)
        {
            _host.Step(0.25f);
            xs.Add(_brain.Transform.Position.X);
            blending.Add(_brain.IsBlending);
        }

        // The step that starts the blend shows weight 0, and each later step of 0.25 s adds a
        // quarter of the 8 units. The fifth step reaches the end, where IsBlending is already
        // false. These steps are exact in binary, so the floats can be compared without a
        // tolerance.
        Assert.Equal(new[] { 0f, 2f, 4f, 6f, 8f, 8f }, xs);
        Assert.Equal(new[] { true, true, true, true, false, false }, blending);
        Assert.Equal(1, wentLive);
        Assert.Equal(new[] { "From<none", "To<From" }, _activations);
        Assert.False(from.IsLive);
        Assert.True(to.IsLive);
    }

    /// <summary>
    /// Columns are the style, the share of the blend time elapsed, and the weight of the incoming
    /// camera. EaseInOut at 0.25 matches 3t² - 2t³ = 0.1875 - 0.03125 = 0.15625; a cut is at full
    /// weight at once.
    /// </summary>
    public static TheoryData<CameraBlendStyle, float, float> Curves => new()
    {
        { CameraBlendStyle.Linear, 0.25f, 0.25f },
        { CameraBlendStyle.EaseInOut, 0.25f, 0.15625f },
        { CameraBlendStyle.EaseInOut, 0.5f, 0.5f },
        { CameraBlendStyle.EaseIn, 0.5f, 0.25f },
        { CameraBlendStyle.EaseOut, 0.5f, 0.75f },
        { CameraBlendStyle.Cut, 0.25f, 1f },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void BlendCurvesWeighTheIncomingCamera(CameraBlendStyle style, float elapsedShare, float weight)
    {
        Shot("From", 10, Vector3.Zero);
        _host.Step();
        _brain.DefaultBlend = new CameraBlend(style, 2f);
        Shot("To", 20, new Vector3(10, 0, 0));
        // This step only starts the blend, and its second is not counted. The next one moves the
        // blend by the wanted share of its 2 s.
        _host.Step(1f);
        _host.Step(2f * elapsedShare);

        Assert.Equal(weight * 10f, _brain.Transform.Position.X, 4);
        Assert.Equal(style != CameraBlendStyle.Cut, _brain.IsBlending);
    }

    [Fact]
    public void BlendsRunOnScaledTimeUnlessTheBrainIgnoresTheScale()
    {
        Shot("From", 10, Vector3.Zero);
        _host.Step();
        _brain.DefaultBlend = new CameraBlend(CameraBlendStyle.Linear, 1f);
        Shot("To", 20, new Vector3(10, 0, 0));
        _host.Step();
        // Set after the blend has begun, so the camera waits at weight 0. Once the brain ignores
        // the scale, half a second carries it half of the 10 units.
        _host.Runtime.Time.TimeScale = 0f;
        _host.Step(0.5f);
        Assert.Equal(0f, _brain.Transform.Position.X, 4);

        _brain.IgnoreTimeScale = true;
        _host.Step(0.5f);
        Assert.Equal(5f, _brain.Transform.Position.X, 4);
    }

    [Fact]
    public void AChangeDuringABlendBlendsOnFromWhereTheCameraIs()
    {
        Shot("A", 10, Vector3.Zero);
        _host.Step();
        _brain.DefaultBlend = new CameraBlend(CameraBlendStyle.Linear, 1f);
        Shot("B", 20, new Vector3(10, 0, 0));
        _host.Step();
        _host.Step(0.5f);
        Assert.Equal(5f, _brain.Transform.Position.X, 4);

        // Arrives while the camera is halfway between A and B, at X = 5. The new blend starts from
        // that point, not from a camera, which is why there is no outgoing one. Its first step
        // stays at (5, 0, 0), and half a second later Y is half of 10.
        var c = Shot("C", 30, new Vector3(5, 10, 0));
        _host.Step(0.5f);
        Assert.True(_brain.IsBlending);
        Assert.Null(_brain.OutgoingVirtualCamera);
        Assert.Equal(new Vector3(5, 0, 0), _brain.Transform.Position);
        _host.Step(0.5f);
        VectorAssert.Close(new Vector3(5, 5, 0), _brain.Transform.Position);
        _host.Step(0.5f);
        Assert.False(_brain.IsBlending);
        Assert.Same(c, _brain.ActiveVirtualCamera);
    }

    [Fact]
    public void TheFieldOfViewFollowsTheLiveCameraAndBadTimeStepsAreRefused()
    {
        var shot = Shot("Wide", 10, Vector3.Zero);
        shot.FieldOfView = 80f;
        // A value that is not a number is ignored, so 80 stays in force.
        shot.FieldOfView = float.NaN;
        _host.Step();
        Assert.Equal(80f, _brain.OutputCamera!.FieldOfView);

        using var log = new Physics.ThreadLogCapture();
        // The bad time step leaves a warning, and the output camera keeps its field of view.
        _brain.ManualUpdate(float.NaN);
        Assert.Equal(80f, _brain.OutputCamera.FieldOfView);
        Assert.Contains(log.Warnings, w => w.Contains("time step", StringComparison.Ordinal));
    }

    /// <summary>
    /// The new camera becomes live only on a later host step, when the brain compares priorities.
    /// </summary>
    private static VirtualCamera Shot(string name, int priority, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var camera = obj.AddComponent<VirtualCamera>();
        camera.Priority = priority;
        return camera;
    }
}
