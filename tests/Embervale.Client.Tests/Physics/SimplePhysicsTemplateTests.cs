/*
 * Checks that JSON templates can build the physics loop, a rigidbody and a bounding box with their
 * fields filled in. The single test instantiates the loop first and takes it as the shared
 * instance, then reads the body's data, and at last creates the arena and finds its limits on that
 * loop. A headless engine is started for the test and disposed after it.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Templates;
using Morvane.SimplePhysics.Scripts;
using SimplePhysics;

namespace Embervale.Client.Tests.Physics;

public sealed class SimplePhysicsTemplateTests : IDisposable
{
    private const string Managers = """
        { "id": 1, "name": "Managers",
          "components": [ { "type": "SimplePhysics.SimplePhysicsLoop", "fields": { "autoSimulation": false, "disableSleep": true } } ] }
        """;

    private const string Entity = """
        { "id": 1, "name": "Entity", "transform": { "position": [2, 0, 3] },
          "components": [ { "type": "SimplePhysics.SimpleRigidbody",
                            "fields": { "staticData": { "radius": 0.75, "kinematic": true, "layer": 2 } } } ] }
        """;

    private const string Arena = """
        { "id": 1, "name": "Arena", "transform": { "position": [0, 0, 10] },
          "components": [ { "type": "Morvane.SimplePhysics.Scripts.SimplePhysicsBoundingBox", "fields": { "size": [8, 6] } } ] }
        """;

    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheWorldBodiesAndArenaComeFromTemplates()
    {
        var managers = Template.FromJson(Managers, "managers.template.json").Instantiate();
        var loop = managers.GetComponent<SimplePhysicsLoop>()!;
        Assert.Same(loop, SimplePhysicsLoop.Instance);
        Assert.False(loop.autoSimulation);
        Assert.True(loop.disableSleep);

        var body = Template.FromJson(Entity, "entity.template.json").Instantiate().GetComponent<SimpleRigidbody>()!;
        Assert.Equal(new SimpleRigidbodyStaticData(0.75f, true, 2), body.staticData);
        // The template says nothing about collision or movement, so these two are the component's
        // starting values.
        Assert.True(body.IsCollisionOn);
        Assert.Equal(Vector3.Zero, body.NextFrameTransition);

        Template.FromJson(Arena, "arena.template.json").Instantiate();
        // The size is split around the arena's position: z is 10 plus and minus 3, x is 0 plus and
        // minus 4.
        Assert.Equal(new SimplePhysicsBoundData(true, up: 13, down: 7, left: -4, right: 4), loop.ActiveBound);
    }
}
