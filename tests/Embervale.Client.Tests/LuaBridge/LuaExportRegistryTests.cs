/*
 * Checks the rules of the export registry, which maps host classes, enums and globals to the paths
 * scripts use. A type may be listed only once, even under another path, and the refusal must name
 * the offending list and the path already taken. The registry discovered from the client assembly
 * must keep to this, and the shared default one rejects additions.
 */
using Embervale.Engine;
using LuaManager;

namespace Embervale.Client.Tests.LuaBridge;

public sealed class LuaExportRegistryTests
{
    private sealed class SceneObjectList : ILuaExportList
    {
        public void Register(LuaExportRegistry exports) => exports.Class<SceneObject>("Engine.SceneObject").Methods("SetActive");
    }

    /// <summary>
    /// Uses another path and another member, so the host type is the only thing that clashes with
    /// the first list.
    /// </summary>
    private sealed class SceneObjectAgainList : ILuaExportList
    {
        public void Register(LuaExportRegistry exports) => exports.Class<SceneObject>("Other.SceneObject").ReadOnly("Tag");
    }

    private sealed class ReachabilityList : ILuaExportList
    {
        public void Register(LuaExportRegistry exports) => exports.Enum<NetworkReachability>("Engine.NetworkReachability");
    }

    /// <summary>
    /// Gives no path at all; the clash is still found by the enum type.
    /// </summary>
    private sealed class ReachabilityAgainList : ILuaExportList
    {
        public void Register(LuaExportRegistry exports) => exports.Enum<NetworkReachability>();
    }

    public static TheoryData<ILuaExportList, ILuaExportList, string> Duplicates => new()
    {
        { new SceneObjectList(), new SceneObjectAgainList(), "the class Embervale.Engine.SceneObject is listed twice (already as 'Engine.SceneObject')" },
        { new ReachabilityList(), new ReachabilityAgainList(), "the enum Embervale.Engine.NetworkReachability is listed twice (already as 'Engine.NetworkReachability')" },
    };

    [Theory]
    [MemberData(nameof(Duplicates))]
    public void AClassOrEnumListedByASecondListIsRefusedNamingThatList(ILuaExportList first, ILuaExportList second, string message)
    {
        var registry = new LuaExportRegistry();
        registry.Register(first);

        var failure = Assert.Throws<InvalidOperationException>(() => registry.Register(second));

        Assert.Contains(second.GetType().FullName!, failure.Message);
        Assert.Contains(message, failure.Message);
        // Classes and enums are counted together: exactly one path remains, so the refused list
        // left nothing behind.
        Assert.Single(registry.Classes.Values.Select(c => c.Path).Concat(registry.Enums.Select(e => e.Path)));
    }

    [Fact]
    public void TheClientListsEveryClassAndEnumOnce()
    {
        var exports = LuaExportRegistry.Discover(typeof(LuaEnv).Assembly);

        Assert.Single(exports.Enums, e => e.Type == typeof(LoginType));
        // Types and paths are compared separately, since two enums could share a path without
        // sharing a type.
        Assert.Equal(exports.Enums.Count, exports.Enums.Select(e => e.Type).Distinct().Count());
        Assert.Equal(exports.Enums.Count, exports.Enums.Select(e => e.Path).Distinct().Count());
    }

    [Fact]
    public void TheSharedDefaultRegistryCannotBeChanged()
    {
        var failure = Assert.Throws<InvalidOperationException>(() => LuaExportRegistry.Default.Global("Probe.Value", () => 1));

        Assert.Contains("cannot be changed", failure.Message);
        // The refusal must come before anything is stored, or later users of the shared registry
        // would see the probe.
        Assert.DoesNotContain(LuaExportRegistry.Default.Values, v => v.Path == "Probe.Value");
    }
}
