/*
 * Tests the memory check scene from the Lua unit list to the finished table of sizes.
 * UnitListReader turns script chunks into units and errors, MemoryChecker offers the units as
 * options and measures the chosen one, and MemoryCheckAuto walks through them all and fills a row
 * for each. Build wires these to a FakeMemoryCheckContent, whose sizes are computed from the unit
 * id, so AssertMeasured can work out the expected figures by itself. Loading takes several frames,
 * so tests step the world until the checker is ready before they act.
 */
using Embervale.Client.Tests.Support;
using Embervale.Engine;
using Embervale.Engine.Diagnostics;
using Embervale.Engine.UI;
using Managers;
using Scenes.Test.MemoryCheck;

namespace Embervale.Client.Tests.Diagnostics;

public sealed class MemoryCheckerTests
{
    /// <summary>
    /// Three of the five units survive: 1002 has obtainable 0 and 1005 has no such field. The name
    /// of 1001 comes from a second chunk through require, and 1003 uses a key that has no text.
    /// </summary>
    private const string UnitList = """
        local names = require 'unit_names'
        return {
          [1] = { id = 1001, name = names.first, obtainable = 1 },
          [2] = { id = 1002, name = "unit_1002", obtainable = 0 },
          [3] = { id = 1003, name = "unit_missing", obtainable = 1 },
          [4] = { id = 1004, name = "unit_1004", obtainable = 1 },
          [5] = { id = 1005, name = "unit_1005" },
        }
        """;

    private static readonly Dictionary<string, string> Texts = new() { ["unit_1001"] = "Ash Warden", ["unit_1004"] = "Ember Fox" };

    /// <summary>
    /// Each row holds a script, the expected "id:name" pairs and a fragment of each expected error.
    /// Units come out ordered by id even from a table with string keys (3 before 7), a value that
    /// is not a table (n = 5) is passed over without an error, and a bad entry does not stop the
    /// good ones after it.
    /// </summary>
    public static TheoryData<string, string[], string[]> Lists => new()
    {
        { UnitList, ["1001:unit_1001", "1003:unit_missing", "1004:unit_1004"], [] },
        { "return { b = { id = 7, name = 'x', obtainable = 1 }, a = { id = 3, name = 'y', obtainable = 1 }, n = 5 }", ["3:y", "7:x"], [] },
        { "return { { name = 'no id', obtainable = 1 }, { id = 9, name = 'z', obtainable = 1 } }", ["9:z"], ["Unit entry 1 has no usable id."] },
        { "return { { id = 'bad_id', name = 'z', obtainable = 1 } }", [], ["Unit entry 1 has no usable id."] },
        { "return 42", [], ["The unit list \"unit_base_info\" is not a table."] },
        { "return {", [], ["The unit list could not be loaded"] },
        { "error('broken data')", [], ["broken data"] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void TheUnitListGivesTheObtainableUnitsAndAnErrorForWhatCannotBeRead(string source, string[] units, string[] errors)
    {
        var result = UnitListReader.Read(Scripts(source));

        Assert.Equal(units, result.Units.Select(u => u.Id + ":" + u.NameKey));
        Assert.Equal(errors.Length, result.Errors.Count);
        for (var i = 0; i < errors.Length; i++)
        {
            // Only a fragment is compared, because a message can also carry the Lua engine's own
            // text.
            Assert.Contains(errors[i], result.Errors[i]);
        }
    }

    [Fact]
    public void AMissingUnitListIsAnError()
    {
        // No chunks at all must lead to a reported error and an empty list, not an exception.
        var result = UnitListReader.Read(new Dictionary<string, byte[]>());

        Assert.Empty(result.Units);
        Assert.Contains("no chunk 'unit_base_info'", Assert.Single(result.Errors));
    }

    [Fact]
    public void TheListsOwnLuaStateDoesNotReachFiles()
    {
        // The name evaluates to 'x' only when both the os and io libraries are present in the Lua
        // state.
        var result = UnitListReader.Read(Scripts("return { { id = 1, name = require('os') and io.open and 'x', obtainable = 1 } }"));

        // Standard libraries are there, but a module not among the chunks is not looked for on disk.
        Assert.Single(result.Units);
        Assert.Contains("no chunk 'somewhere'", Assert.Single(UnitListReader.Read(Scripts("return require 'somewhere'")).Errors));
    }

    /// <summary>
    /// A name key without a text leaves nothing after the underscore, and IdOf must still recover
    /// the id from such an option.
    /// </summary>
    [Theory]
    [InlineData("1001", "Ash Warden", "1001_Ash Warden")]
    [InlineData("1003", null, "1003_")]
    public void AnOptionIsTheIdAndTheNamesText(string id, string? text, string option)
    {
        var texts = text is null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["n"] = text };

        Assert.Equal(option, MemoryChecker.OptionText(new UnitEntry(id, "n"), texts));
        Assert.Equal(id, MemoryChecker.IdOf(option));
    }

    [Fact]
    public void ChoosingAnOptionMeasuresItsTemplateAndTheRowsAddUp()
    {
        using var world = new ClientTestWorld();
        var (checker, auto, content) = Build(world, UnitList);
        world.StepUntil(() => checker.IsReady, 200);
        Assert.Equal(["1001_Ash Warden", "1003_", "1004_Ember Fox"], checker.Options);
        Assert.Equal(["1001", "1003", "1004"], auto.ToCheckIds);

        // The value is a zero-based index into the options, so 2 picks unit 1004. Setting it is
        // what starts the load.
        checker.dropdown!.Value = 2;
        // Both conditions are needed, since the checks below read figures that must be complete
        // and not merely a model that exists.
        world.StepUntil(() => checker.CurrentModel is not null && !checker.IsLoading, 500);

        Assert.Equal(["UnitPrefabs/Unit1004.prefab"], content.Instantiated);
        AssertMeasured(auto.RowOf("1004")!, "1004");
        // While a model is loaded the dropdown is locked and only unloading is offered; the unload
        // below reverses this.
        Assert.False(checker.dropdown.Interactable);
        Assert.True(checker.unloadBtn!.Interactable);
        Assert.Equal(MemoryChecker.FormatSize(checker.RamDiff), checker.PrefabUsed);
        // Rows exist for all units from the start, but only the chosen one has been measured.
        Assert.False(auto.RowOf("1001")!.Measured);

        checker.UI_UnloadCurrent();
        world.StepUntil(() => checker.CurrentModel is null && !checker.IsLoading, 500);
        Assert.True(checker.dropdown.Interactable);
        Assert.Equal((0f, string.Empty), (checker.RamDiff, checker.PrefabUsed));
        Assert.Equal(1, content.Released);
    }

    [Fact]
    public void TheAutomaticRunFillsARowPerUnitAndStopsAfterTheLastUnload()
    {
        using var world = new ClientTestWorld();
        var (checker, auto, content) = Build(world, UnitList);
        world.StepUntil(() => checker.IsReady, 200);
        var unloads = 0;
        checker.OnUnloaded += () => unloads++;

        auto.UI_StartAuto();
        // The flag must be set at once: the wait below ends when it is false, and would otherwise
        // return before the run had begun.
        Assert.True(auto.IsAutoChecking);
        Assert.True(auto.summaryPage!.ActiveSelf);
        world.StepUntil(() => !auto.IsAutoChecking, 2000);

        // One unload and one release per unit show that each model was gone before the run ended.
        Assert.Equal(3, unloads);
        Assert.Equal(3, content.Released);
        Assert.Equal(["UnitPrefabs/Unit1001.prefab", "UnitPrefabs/Unit1003.prefab", "UnitPrefabs/Unit1004.prefab"], content.Instantiated);
        foreach (var id in new[] { "1001", "1003", "1004" })
        {
            AssertMeasured(auto.RowOf(id)!, id);
        }

        // Further idle time must not start another round, so the number of instantiations stays at
        // three.
        world.Host.StepSeconds(5, 0.1f);
        Assert.Equal(3, content.Instantiated.Count);
    }

    [Fact]
    public void AUnitWhoseTemplateFailsGetsAnErrorRowAndTheAutomaticRunGoesOn()
    {
        using var world = new ClientTestWorld();
        var (checker, auto, content) = Build(world, UnitList);
        // The failing unit is the middle one, so a measured row for 1004 proves that the run went
        // past the error.
        content.Failing.Add("1003");
        world.StepUntil(() => checker.IsReady, 200);

        auto.UI_StartAuto();
        world.StepUntil(() => !auto.IsAutoChecking, 2000);

        Assert.True(auto.RowOf("1003")!.IsError);
        Assert.Contains("UnitPrefabs/Unit1003.prefab could not be instantiated", auto.RowOf("1003")!.UnitName);
        AssertMeasured(auto.RowOf("1004")!, "1004");
        // The failed template produced no instance, so only the other two are released.
        Assert.Equal(2, content.Released);
    }

    [Fact]
    public void AMalformedUnitListShowsAnErrorRowAndTheSceneGoesOn()
    {
        using var world = new ClientTestWorld();
        using var log = new LogCapture();
        var (checker, auto, _) = Build(world, "return { {");
        // The checker becomes ready even though the list is unreadable; the error shows in the row
        // and the status instead.
        world.StepUntil(() => checker.IsReady, 200);

        var row = Assert.Single(auto.Rows);
        Assert.True(row.IsError);
        Assert.StartsWith("Error: The unit list could not be loaded", row.UnitName);
        Assert.StartsWith("Error: ", checker.Status);
        Assert.Empty(checker.Options);
        Assert.False(checker.IsLoading);

        // With no units to check, the automatic run has to end by itself within a few frames, and
        // the memory text must go on updating.
        auto.UI_StartAuto();
        world.Host.StepFrames(3);
        Assert.False(auto.IsAutoChecking);
        world.Host.StepFrames(2);
        Assert.Contains("System: ", checker.memory!.Value);
    }

    private static void AssertMeasured(MemoryCheckRecord row, string id)
    {
        // A float constant, so that the divisions below keep their fractions.
        const float Mb = 1 << 20;
        var side = FakeMemoryCheckContent.TextureSide(id);
        // Four bytes per pixel: unit 1004 has 96 * 96 * 4 = 36864 bytes, about 0.035 MB.
        var texture = side * side * 4 / Mb;
        // Each vertex costs two Vector3 (12 bytes each), one Vector2 (8) and one ushort index (2),
        // 34 bytes in all. Unit 1004 has 390 of them, 13260 bytes.
        var mesh = FakeMemoryCheckContent.MeshVertices(id) * (12 + 12 + 8 + 2) / Mb;
        Assert.True(row.Measured);
        Assert.Equal(texture, row.TextureMb, 4);
        Assert.Equal(mesh, row.MeshMb, 4);
        Assert.Equal(FakeMemoryCheckContent.OtherBytes / Mb, row.OtherMb, 3);
        // The parts must add up to the total, so no memory is counted twice or left out of the
        // row.
        Assert.Equal(row.TotalMb, row.TextureMb + row.MeshMb + row.OtherMb, 4);
        Assert.Equal(MemoryCheckRecord.Size(row.TotalMb), row.totalRam!.Value);
    }

    private static (MemoryChecker, MemoryCheckAuto, FakeMemoryCheckContent) Build(ClientTestWorld world, string unitList)
    {
        // The fake content reads graphics memory through GraphicsMemory.Current, so this system is
        // registered before anything is measured.
        world.Runtime.GetOrAddSystem<GraphicsMemory>();
        var content = new FakeMemoryCheckContent(
            new() { ["unit_base_info"] = unitList, ["unit_names"] = "return { first = 'unit_1001' }" },
            Texts);
        // The same object serves as asset source and as memory reading, which is how a loaded
        // model shows up in the figures.
        world.Runtime.GetOrAddSystem<DiagnosticsSeams>().Memory = content;
        var scene = new SceneObject("MemoryCheck", rectTransform: true);
        // The scene stays inactive until all references below are set, so the components come to
        // life fully wired. Switching it on earlier could start them with null fields.
        scene.SetActive(false);
        var checker = scene.AddComponent<MemoryChecker>();
        checker.Content = content;
        checker.memory = Child(scene, "Memory").AddComponent<Text>();
        checker.breakdown = Child(scene, "Breakdown").AddComponent<Text>();
        checker.dropdown = Child(scene, "Dropdown").AddComponent<Dropdown>();
        checker.unloadBtn = Child(scene, "Unload").AddComponent<Button>();
        checker.blocker = Child(scene, "Blocker");
        var inactive = Child(scene, "Inactive");
        inactive.SetActive(false);
        checker.inactiveRoot = inactive;
        var auto = scene.AddComponent<MemoryCheckAuto>();
        auto.checker = checker;
        auto.summaryPage = Child(scene, "Summary");
        auto.summaryPage.SetActive(false);
        var template = Child(scene, "RowTemplate");
        var record = template.AddComponent<MemoryCheckRecord>();
        record.unitName = Child(template, "Name").AddComponent<Text>();
        record.totalRam = Child(template, "Total").AddComponent<Text>();
        // The template serves as a pattern for rows and is kept inactive, so it does not take part
        // in the scene itself.
        template.SetActive(false);
        auto.record = record;
        auto.content = Child(scene, "Rows").Transform;
        // The checker and the automatic run refer to each other, so this link can be made only
        // once both exist.
        checker.autoChecker = auto;
        scene.SetActive(true);
        return (checker, auto, content);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name, rectTransform: true);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }

    /// <summary>
    /// Always adds the unit_names chunk, which UnitList requires; the scripts that do not use it
    /// are unaffected.
    /// </summary>
    private static Dictionary<string, byte[]> Scripts(string unitList) =>
        new() { ["unit_base_info"] = System.Text.Encoding.UTF8.GetBytes(unitList), ["unit_names"] = "return { first = 'unit_1001' }"u8.ToArray() };
}
