/*
 * Shows that static extension helpers can be exported as methods of the object they extend, and
 * that a wrong member name is reported when the environment is created.
 */
using Embervale.Engine;
using LuaManager;

namespace Embervale.Client.Tests.LuaBridge;

public sealed class LuaExtensionExportTests
{
    [Fact]
    public void ExtensionHelpersAreOperationsOfTheObjectsTheyExtendAndUnlistedNamesFailEarly()
    {
        using var host = HeadlessHost.Start();
        // A registry of its own: the engine's export list already owns the scene object's class.
        var exports = new LuaExportRegistry();
        // The text 'Alive=IsAlive' gives the script name first and the host method second, so
        // scripts call O:Alive().
        exports.Class<SceneObject>("Engine.SceneObject").Extensions(typeof(EngineObjectExtensions), "Alive=IsAlive");
        using var env = LuaEnv.Create(_ => null, exports);
        var obj = new SceneObject("Extended");
        env.Bridge.PushAny(env.State.Handle, obj);
        env.State.SetGlobal("O");
        Assert.True(env.DoString("ALIVE = O:Alive()"));
        Assert.Equal(true, env.GetGlobal("ALIVE"));

        var broken = new LuaExportRegistry();
        broken.Class<SceneObject>("Broken").Methods("NoSuchMethod");
        // Listing the unknown name above raises nothing; the names are checked while LuaEnv.Create
        // binds them.
        var failure = Assert.Throws<InvalidOperationException>(() => LuaEnv.Create(_ => null, broken).Dispose());
        Assert.Contains("no public method 'NoSuchMethod'", failure.Message);
    }
}
