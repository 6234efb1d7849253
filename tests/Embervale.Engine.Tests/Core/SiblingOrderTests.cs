/*
 * Compares the engine's sibling order with a plain list while a seeded random sequence edits both.
 * Each round makes, destroys, moves away, brings back, reorders or reads one object, and the same
 * edit is applied to the list right after, so the two must agree at the next read. The roots flag
 * runs the same sequence on the scene's root objects instead of one parent's children. A second
 * test covers changing the children during enumeration.
 */
using Embervale.Engine;

namespace Embervale.Engine.Tests.Core;

/// <summary>
/// Children and scene roots keep the order a plain list would through any mix of additions, removals (destroyed,
/// reparented), moves and reads, checked against a list kept beside them.
/// </summary>
public sealed class SiblingOrderTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void SiblingsFollowAPlainListThroughRandomEdits(int seed, bool roots)
    {
        // A fixed seed makes the run repeatable, so a failing case replays the same edits.
        var random = new Random(seed);
        var parent = new SceneObject("parent").Transform;
        var elsewhere = new SceneObject("elsewhere").Transform;
        var model = new List<Transform>();
        if (roots)
        {
            // Here parent and elsewhere are themselves siblings under test, so the list has to
            // begin with them or each later index would be off.
            model.AddRange(SceneManager.ActiveScene!.RootObjects.Select(o => o.Transform));
        }
        var made = 0;
        for (var op = 0; op < 3000; op++)
        {
            var roll = random.Next(100);
            // Adding while the list is short also keeps Pick from looping forever: with parent and
            // elsewhere in the list, a third entry gives it something to return.
            if (roll < 35 || model.Count < 3)
            {
                var t = new SceneObject("o" + made++).Transform;
                if (!roots)
                {
                    t.SetParent(parent, false);
                }
                model.Add(t);
            }
            else if (roll < 50)
            {
                var t = Pick(random, model, roots);
                EngineObject.DestroyImmediate(t.SceneObject);
                model.Remove(t);
            }
            else if (roll < 62)
            {
                var t = Pick(random, model, roots);
                t.SetParent(roots ? elsewhere : null, false);
                model.Remove(t);
            }
            else if (roll < 70)
            {
                // Back from elsewhere: appended at the end, as a list would.
                var from = roots ? elsewhere : SceneManager.ActiveScene!.RootObjects.Select(o => o.Transform).FirstOrDefault(x => x.Name.StartsWith('o'));
                // With nothing to bring back the round is spent without an edit, and the list
                // stays as it is.
                if (from is null || (roots && from.ChildCount == 0))
                {
                    continue;
                }
                var t = roots ? from.GetChild(random.Next(from.ChildCount)) : from;
                t.SetParent(roots ? null : parent, false);
                model.Add(t);
            }
            else if (roll < 82)
            {
                var t = Pick(random, model, roots);
                // The range runs from -2 to Count + 2, so indexes off both ends are tried too.
                var to = random.Next(-2, model.Count + 3);
                t.SetSiblingIndex(to);
                model.Remove(t);
                // Clamping uses the count after the removal. With five siblings and a target of 7,
                // four remain and the object goes in at 4, the end; a target of -2 becomes 0.
                model.Insert(Math.Clamp(to, 0, model.Count), t);
            }
            else if (roll < 92)
            {
                var i = random.Next(model.Count);
                // Single reads fall between edits, so an index that was remembered and not
                // refreshed shows up here.
                Assert.Equal(i, model[i].GetSiblingIndex());
                if (!roots)
                {
                    Assert.Same(model[i], parent.GetChild(i));
                }
            }
            else
            {
                Assert.Equal(model, Siblings(parent, roots));
            }
        }
        Assert.Equal(model, Siblings(parent, roots));
        Assert.Equal(model.Count, roots ? SceneManager.ActiveScene!.RootObjects.Count : parent.ChildCount);
        for (var i = 0; i < model.Count; i++)
        {
            Assert.Equal(i, model[i].GetSiblingIndex());
        }
    }

    [Fact]
    public void ChangingTheChildrenWhileWalkingThemFailsLikeAList()
    {
        var parent = new SceneObject("parent").Transform;
        for (var i = 0; i < 3; i++)
        {
            new SceneObject("c" + i).Transform.SetParent(parent);
        }
        Assert.Throws<InvalidOperationException>(() =>
        {
            // The first pass changes the collection and the next step of the enumerator must
            // throw; three children make sure there is a next step.
            foreach (var child in parent.Children)
            {
                child.SetParent(null);
            }
        });
    }

    private static Transform Pick(Random random, List<Transform> model, bool roots)
    {
        // The parent and the elsewhere object (roots too in the roots case) stay; only made objects are picked.
        while (true)
        {
            // Draws again until a made object turns up, so the caller must pass a list that holds
            // at least one.
            var t = model[random.Next(model.Count)];
            if (t.Name.StartsWith('o'))
            {
                return t;
            }
        }
    }

    private static List<Transform> Siblings(Transform parent, bool roots) =>
        roots ? SceneManager.ActiveScene!.RootObjects.Select(o => o.Transform).ToList() : parent.Children.ToList();
}
