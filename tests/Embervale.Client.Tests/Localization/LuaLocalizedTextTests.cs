/*
 * Checks that a localized-text field declared in a template reaches the Lua script as the
 * LocalizedText component, whichever part of the target object the template refers to. The test
 * readies a Lua manager and a Label module, instantiates a JSON template whose LuaBehaviour uses
 * that module, and reads the field from the script's self table.
 */
using Embervale.Client.Tests.Support;
using Embervale.Engine;
using Embervale.Engine.Templates;
using Localization;
using LuaManager;

namespace Embervale.Client.Tests.Localization;

public sealed class LuaLocalizedTextTests : IDisposable
{
    private readonly ClientTestWorld _world = new();

    /// <summary>
    /// The template names its components by type string, so the assembly holding LocalizedText is
    /// registered before a template is instantiated.
    /// </summary>
    public LuaLocalizedTextTests() => ComponentRegistry.RegisterAssembly(typeof(LocalizedText).Assembly);

    /// <summary>
    /// The Lua state is closed before the world goes away, and the finally block disposes the world
    /// even if closing throws. The null checks cover a test that failed before the manager existed.
    /// </summary>
    public void Dispose()
    {
        try
        {
            LuaManager.LuaManager.InstanceOrNull?.luaEnv?.Dispose();
        }
        finally
        {
            _world.Dispose();
        }
    }

    // The field may name the object holding the localized text (2), another component of it (4) or the
    // localized text itself (3).
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(3)]
    public void ALocalizedTextFieldHandsTheScriptTheLocalizedTextWhateverPartOfItsObjectItNames(int reference)
    {
        var managers = new SceneObject("Managers");
        var lua = managers.AddComponent<LuaManager.LuaManager>();
        // The Lua state and the Label module must exist before instantiation, because the
        // template's LuaBehaviour refers to the module by name.
        lua.Init();
        Assert.True(lua.luaEnv!.DoString("Label = {} function Label.new(self) return {} end", "Label"));

        var label = Template.FromJson($$"""
            {
              "id": 1, "name": "Label",
              "components": [ { "type": "LuaManager.LuaBehaviour", "fields": { "moduleName": "Label", "luaLocalizedText": [ { "name": "title", "value": { "ref": {{reference}} } } ] } } ],
              "children": [ { "id": 2, "name": "Title", "rect": {}, "components": [
                { "type": "Embervale.Engine.UI.Text", "id": 4 },
                { "type": "Localization.LocalizedText", "id": 3 } ] } ]
            }
            """, "Label.json").Instantiate();

        var self = label.GetComponent<LuaBehaviour>()!.LuaSelfTable!;
        // The exact type matters: with reference 4, handing over the Text component that was named
        // would fail here.
        var title = Assert.IsType<LocalizedText>(self.Get("title"), exactMatch: true);
        Assert.Same(label.Transform.Find("Title")!.SceneObject, title.SceneObject);
    }
}
