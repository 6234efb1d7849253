/*
 * Checks the enter, stay and exit messages that colliders get when a trigger is involved. Body
 * gives each object a collider and a TriggerRecorder that writes into the shared _log, so the
 * order of messages across objects can be compared. A test places, moves, disables or destroys
 * objects and then steps the host, since messages go out in fixed steps and not at the moment of
 * the change. Clearing _log between steps keeps one step's messages apart from the next.
 */
using System.Numerics;
using Embervale.Engine.Physics;

namespace Embervale.Engine.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    // One fixed step per frame.
    private const float Step = FrameTime.DefaultFixedDeltaTime;
    private static readonly Vector3 FarAway = new(100, 0, 0);
    private readonly HeadlessHost _host = HeadlessHost.Start();
    private readonly List<string> _log = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void EnterStayAndExitReachBothObjectsOncePerFixedStep()
    {
        Body("Zone", Vector3.Zero, trigger: true, box: true);
        var visitor = Body("Visitor", FarAway);

        _host.Step(Step);
        Assert.Empty(_log);

        // The box reaches 0.5 and the sphere's radius is 0.5, so they overlap at any distance
        // below 1 along x.
        visitor.Transform.Position = new Vector3(0.9f, 0, 0);
        _host.Step(Step);
        Assert.Equal(new[] { "Enter Zone>Visitor", "Enter Visitor>Zone" }, _log);

        _log.Clear();
        _host.Step(Step);
        // A quarter step does not fill a fixed step, so only the full step before it adds
        // messages.
        _host.Step(Step / 4);
        Assert.Equal(new[] { "Stay Zone>Visitor", "Stay Visitor>Zone" }, _log);

        _log.Clear();
        visitor.Transform.Position = FarAway;
        _host.Step(Step);
        Assert.Equal(new[] { "Exit Zone>Visitor", "Exit Visitor>Zone" }, _log);

        _log.Clear();
        _host.Step(Step * 3);
        Assert.Empty(_log);
    }

    /// <summary>
    /// Shapes that just touch count as a pair: box and sphere meet at 0.5 + 0.5 = 1, and 1.01 is
    /// apart.
    /// </summary>
    public static TheoryData<string, bool, bool, Vector3, bool> Pairs => new()
    {
        { "trigger and collider touching", true, false, new Vector3(1f, 0, 0), true },
        { "two triggers overlapping", true, true, new Vector3(0.5f, 0.5f, 0), true },
        { "two plain colliders", false, false, new Vector3(0.5f, 0, 0), false },
        { "trigger and collider apart", true, false, new Vector3(1.01f, 0, 0), false },
        { "turned box corner in the sphere", true, false, new Vector3(1.1f, 0, 0), true },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void PairsFormOnlyWithATriggerAndTouchingShapes(string name, bool firstTrigger, bool secondTrigger, Vector3 offset, bool expected)
    {
        var zone = Body("Zone", Vector3.Zero, firstTrigger, box: true);
        if (name.StartsWith("turned", StringComparison.Ordinal))
        {
            // The corner reaches √2 · 0.5 ≈ 0.707 from the centre along x; the sphere's radius 0.5 reaches from 1.1 down to 0.6.
            zone.Transform.EulerAngles = new Vector3(0, 45, 0);
        }

        Body("Other", offset, secondTrigger);
        _host.Step(Step);

        Assert.Equal(expected, _log.Contains("Enter Zone>Other"));
        // Two colliders make one pair, though both objects get a message.
        Assert.Equal(expected ? 1 : 0, CollisionWorld.Current.TriggerPairCount);
    }

    [Fact]
    public void CollidersOnOneObjectNeverPairWithEachOther()
    {
        var obj = Body("Self", Vector3.Zero, trigger: true);
        // The box surrounds the trigger sphere, so only their common object keeps them from
        // pairing.
        obj.AddComponent<BoxCollider>();
        _host.Step(Step);
        Assert.Empty(_log);
    }

    [Fact]
    public void ACollidersObjectDestroyedInACallbackHearsNothingMoreAndItsPartnerHearsTheExit()
    {
        var zone = Body("Zone", Vector3.Zero, trigger: true, box: true);
        Body("Stays", new Vector3(0.2f, 0, 0));
        Body("Doomed", new Vector3(-0.2f, 0, 0));
        zone.GetComponent<TriggerRecorder>()!.OnMessage = (_, phase, other) =>
        {
            if (phase == "Enter" && other.SceneObject.Name == "Doomed")
            {
                // Runs while the zone handles its enter, before Doomed has had its own, so that
                // message must be dropped.
                EngineObject.DestroyImmediate(other.SceneObject);
            }
        };

        using var log = new ThreadLogCapture();
        _host.Step(Step);
        Assert.Contains("Enter Zone>Doomed", _log);
        Assert.DoesNotContain("Enter Doomed>Zone", _log);
        Assert.Contains("Enter Zone>Stays", _log);
        Assert.Contains("Enter Stays>Zone", _log);

        _log.Clear();
        _host.Step(Step);
        // The exit comes before the stays, and the zone can still read the destroyed object's
        // name.
        Assert.Equal(new[] { "Exit Zone>Doomed", "Stay Zone>Stays", "Stay Stays>Zone" }, _log);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ATriggerDestroyedOrDisabledDuringItsOwnMessagesStopsCleanly()
    {
        var zone = Body("Zone", Vector3.Zero, trigger: true, box: true);
        Body("A", new Vector3(0.2f, 0, 0));
        Body("B", new Vector3(-0.2f, 0, 0));
        var calls = 0;
        zone.GetComponent<TriggerRecorder>()!.OnMessage = (self, _, _) =>
        {
            calls++;
            self.SceneObject.GetComponent<Collider>()!.Enabled = false;
            EngineObject.Destroy(self.SceneObject);
        };

        using var log = new ThreadLogCapture();
        _host.Step(Step);
        // A second step would deliver any exit left over from the first.
        _host.Step(Step);

        // The first message switched the trigger off: every other message of that step was skipped, and as no object
        // but the zone heard an enter, no object hears an exit.
        Assert.Equal(1, calls);
        Assert.Single(_log);
        // Which visitor comes first is left open.
        Assert.StartsWith("Enter Zone>", _log[0], StringComparison.Ordinal);
        Assert.Equal(0, CollisionWorld.Current.TriggerPairCount);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ColliderSwitchedOffInsideATriggerEndsThePairForTheSurvivor()
    {
        Body("Zone", Vector3.Zero, trigger: true, box: true);
        var visitor = Body("Visitor", new Vector3(0.2f, 0, 0));
        _host.Step(Step);
        _log.Clear();

        // Switches off the collider alone; the object and its recorder stay active.
        visitor.GetComponent<Collider>()!.Enabled = false;
        _host.Step(Step);

        // The visitor's object is still active, so its other components hear the exit too.
        Assert.Equal(new[] { "Exit Zone>Visitor", "Exit Visitor>Zone" }, _log);

        _log.Clear();
        // An enabled collider on an inactive object does not count, so no new pair forms.
        visitor.SetActive(false);
        visitor.GetComponent<Collider>()!.Enabled = true;
        _host.Step(Step);
        Assert.Empty(_log);
    }

    [Fact]
    public void NoFixedStepMeansNoTriggerPass()
    {
        Body("Zone", Vector3.Zero, trigger: true, box: true);
        Body("Visitor", Vector3.Zero);
        // Two half steps add up to one fixed step, which brings the two enter messages.
        _host.Step(Step / 2);
        Assert.Empty(_log);
        _host.Step(Step / 2);
        Assert.Equal(2, _log.Count);
    }

    /// <summary>
    /// Builds a box of side 1 or a sphere of radius 0.5, the default sizes that the offsets in the
    /// tests are chosen for.
    /// </summary>
    private SceneObject Body(string name, Vector3 position, bool trigger = false, bool box = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        Collider collider = box ? obj.AddComponent<BoxCollider>() : obj.AddComponent<SphereCollider>();
        collider.IsTrigger = trigger;
        obj.AddComponent<TriggerRecorder>().Log = _log;
        return obj;
    }
}
