/*
 * Checks that JSON templates become live objects whose references point at the right copies, and
 * that malformed ones fail with a useful message. Template.FromJson parses the text and
 * Instantiate builds a new object tree from it, while SceneObject.Instantiate clones a tree that
 * already exists. The Linker component supplies fields of several kinds and records what was
 * already set when Awake ran.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Templates;

namespace Embervale.Engine.Tests.Templates;

public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// A ref may name an object id (11, 1) or a component id (12, 2), and may point forward to
    /// something declared later. Components 2 and 12 refer to each other, which forms a cycle. The
    /// type is given once by full name and once as plain Linker, and both must resolve.
    /// </summary>
    private const string Json = """
        {
          "id": 1, "name": "Root", "layer": 5,
          "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0] },
          "components": [
            { "type": "Embervale.Engine.Tests.Templates.Linker", "id": 2,
              "fields": { "target": { "ref": 11 }, "partner": { "ref": 12 }, "speed": 2.5, "mode": "Fast",
                          "tint": "#FF000080", "targets": [ { "ref": 11 }, { "ref": 1 } ] } }
          ],
          "children": [
            { "id": 11, "name": "Child", "active": false },
            { "id": 10, "name": "Other", "components": [ { "type": "Linker", "id": 12, "fields": { "partner": { "ref": 2 } } } ] }
          ]
        }
        """;

    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void InstantiationRemapsReferencesOntoTheNewCopies()
    {
        var template = Template.FromJson(Json, "test.template.json");
        var first = template.Instantiate();
        var second = template.Instantiate();

        var a = first.GetComponent<Linker>()!;
        var b = second.GetComponent<Linker>()!;
        Assert.Same(first.Transform.Find("Child")!.SceneObject, a.target);
        Assert.Same(second.Transform.Find("Child")!.SceneObject, b.target);
        Assert.Same(first.Transform.Find("Other")!.SceneObject.GetComponent<Linker>(), a.partner);
        // Follows the cycle through both components and back; it would end elsewhere if either ref
        // led to another copy.
        Assert.Same(a, a.partner!.partner);
        Assert.Equal(new[] { a.target, first }, a.targets);
        Assert.Equal(2.5f, a.speed);
        Assert.Equal(LinkMode.Fast, a.mode);
        // The tint #FF000080 is read as RGBA: FF gives red 1, and the last byte, hex 80, is 128,
        // so alpha is 128/255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), a.tint);
        Assert.Equal(5, first.Layer);
        Assert.False(first.Transform.Find("Child")!.SceneObject.ActiveSelf);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), first.Transform.Position) < 1e-5f);
        Assert.Equal(1, a.AwakeCount);
        Assert.True(a.PartnerWasSetBeforeAwake);
    }

    [Fact]
    public void CloningALiveObjectRemapsInternalReferencesAndKeepsOuterOnes()
    {
        var outside = new SceneObject("outside");
        var original = Template.FromJson(Json, "t").Instantiate();
        original.GetComponent<Linker>()!.outer = outside;
        // Differs from the 2.5 in the JSON, so the clone must take its values from the live
        // object, not from the template.
        original.GetComponent<Linker>()!.speed = 7;

        var copy = SceneObject.Instantiate(original);
        var c = copy.GetComponent<Linker>()!;
        Assert.Same(copy.Transform.Find("Child")!.SceneObject, c.target);
        Assert.Same(outside, c.outer);
        Assert.Equal(7, c.speed);
        // The clone needs a list of its own, or adding to one object's targets would change the
        // other's.
        Assert.NotSame(original.GetComponent<Linker>()!.targets, c.targets);
    }

    /// <summary>
    /// Pairs each broken text with the place its message must name: a JSON path where the text
    /// parses, a line number where it does not. For a duplicate id, the second holder is named.
    /// </summary>
    public static TheoryData<string, string> BadTemplates => new()
    {
        { "{ \"name\": 3 }", "$.name" },
        { "{ \"components\": [ { \"type\": \"NoSuchComponent\" } ] }", "$.components[0].type" },
        { "{ \"components\": [ { \"type\": \"Linker\", \"fields\": { \"speed\": \"fast\" } } ] }", "$.components[0].fields.speed" },
        { "{ \"components\": [ { \"type\": \"Linker\", \"fields\": { \"nope\": 1 } } ] }", "$.components[0].fields.nope" },
        { "{ \"components\": [ { \"type\": \"Linker\", \"fields\": { \"target\": { \"ref\": 99 } } } ] }", "$.components[0].fields.target" },
        { "{ \"id\": 1, \"children\": [ { \"id\": 1 } ] }", "$.children[0]" },
        { "{ \"name\": ", "line 1" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void MalformedTemplatesNameTheFileAndThePlace(string json, string place)
    {
        // Parsing and instantiation share the lambda, so a fault may surface in either step.
        var ex = Assert.Throws<TemplateException>(() => Template.FromJson(json, "bad.template.json").Instantiate());
        Assert.Contains("bad.template.json", ex.Message);
        Assert.Contains(place, ex.Message);
        // A failed template must leave no half-built objects behind; having no active scene counts
        // as empty too.
        Assert.Empty(SceneManager.ActiveScene?.RootObjects.Select(o => o.Name) ?? []);
    }
}

public enum LinkMode
{
    Slow,
    Fast,
}

/// <summary>
/// Field names match the keys under "fields" in the JSON. The outer field has no key there, so only
/// the cloning test sets it.
/// </summary>
public class Linker : Behaviour
{
    public SceneObject? target;
    public SceneObject? outer;
    public Linker? partner;
    public float speed;
    public LinkMode mode;
    public Color tint = Color.White;
    public List<SceneObject?> targets = new();

    [NonSerializedState]
    public int AwakeCount;

    [NonSerializedState]
    public bool PartnerWasSetBeforeAwake;

    protected override void Awake()
    {
        AwakeCount++;
        // Read during Awake because a partner assigned afterwards would look the same once
        // Instantiate has returned.
        PartnerWasSetBeforeAwake = partner is not null;
    }
}
