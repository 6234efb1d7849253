/*
 * Runs the MemoryCheck scene once with fake unit content and once with none. Load registers the
 * components, loads the scene, hands over the content and returns the MemoryChecker with its
 * MemoryCheckAuto. No frame is stepped inside Load, so the content is in place before the checker
 * works towards IsReady. The first test then clicks CheckAll and waits for the run to end, and the
 * second expects a single error row.
 */
using Embervale.Client.Tests.Diagnostics;
using Embervale.Client.Tests.Support;
using Embervale.Engine;
using Embervale.Engine.Diagnostics;
using Embervale.Engine.Templates;
using Embervale.Engine.UI;
using Managers;
using Scenes.Test.MemoryCheck;

namespace Embervale.Client.Tests.Lifecycle;

/// <summary>The built-in memory check scene, as "--scene MemoryCheck" loads it.</summary>
public sealed class MemoryCheckSceneTests
{
    /// <summary>
    /// A Lua table with two units. The test supplies a display name only for 1001, so the option
    /// for 1004 ends at the underscore.
    /// </summary>
    private const string UnitList = "return { { id = 1001, name = 'unit_1001', obtainable = 1 }, { id = 1004, name = 'unit_1004', obtainable = 1 } }";

    [Fact]
    public void TheSceneChecksEveryUnitIntoItsOwnRowOfTheSummary()
    {
        using var world = new ClientTestWorld();
        var (checker, auto) = Load(world, new FakeMemoryCheckContent(new() { ["unit_base_info"] = UnitList }, new() { ["unit_1001"] = "Ash Warden" }));
        world.StepUntil(() => checker.IsReady, 200);

        Assert.Equal(["1001_Ash Warden", "1004_"], checker.Options);
        Assert.Equal(2, checker.dropdown!.options.Count);
        checker.Transform.Find("CheckAll")!.SceneObject.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(auto.summaryPage!.ActiveSelf);
        // The click must set IsAutoChecking before it returns, otherwise this wait would end at
        // once with nothing measured.
        world.StepUntil(() => !auto.IsAutoChecking, 2000);

        Assert.All(auto.Rows, r => Assert.True(r.Measured));
        Assert.All(auto.Rows, r => Assert.Same(auto.content, r.Transform.Parent));
        Assert.Equal(MemoryCheckRecord.Size(auto.RowOf("1004")!.TotalMb), auto.RowOf("1004")!.totalRam!.Value);
        Assert.False(auto.record!.SceneObject.ActiveSelf);
        Assert.False(checker.blocker!.ActiveSelf);
    }

    [Fact]
    public void WithoutTheGamesContentTheSceneShowsAnErrorRow()
    {
        using var world = new ClientTestWorld();
        var (checker, auto) = Load(world, content: null);
        world.StepUntil(() => checker.IsReady, 600);

        // IsReady also becomes true when the content is missing, so the wait ends and the failure
        // is shown as a row.
        var row = Assert.Single(auto.Rows);
        Assert.True(row.IsError);
        Assert.StartsWith("Error: ", row.unitName!.Value);
        Assert.Empty(checker.Options);
    }

    private static (MemoryChecker, MemoryCheckAuto) Load(ClientTestWorld world, FakeMemoryCheckContent? content)
    {
        // MemoryChecker comes from this assembly, so its components are registered before the
        // scene that uses them is loaded.
        ComponentRegistry.RegisterAssembly(typeof(MemoryChecker).Assembly);
        world.Runtime.GetOrAddSystem<GraphicsMemory>();
        SceneManager.LoadScene("MemoryCheck");
        var checker = Assert.Single(SceneManager.LoadedScenes.SelectMany(s => s.RootObjects).SelectMany(r => r.GetComponentsInChildren<MemoryChecker>(true)));
        if (content is not null)
        {
            // The diagnostics system and the checker get the same object. With null neither is
            // set, which leads to the error row.
            world.Runtime.GetOrAddSystem<DiagnosticsSeams>().Memory = content;
            checker.Content = content;
        }

        return (checker, checker.autoChecker!);
    }
}
