/*
 * Checks from C# what Lua scripts can read and do with the exported localization manager: texts,
 * current and supported languages, a language change and a bundle load. The constructor fixes a
 * French system language, loads the built-in texts and binds the Lua global lm, which nearly all
 * scripts here go through. The manager is a singleton, so a test can act on it from one side and
 * check it from the other. Dispose cleans the manager up before the Lua fixture goes.
 */
using System.Collections;
using Embervale.Client.Tests.LuaBridge;
using Embervale.Engine;
using Localization;
using Managers;

namespace Embervale.Client.Tests.LuaExports;

public sealed class LocalizationLuaExportTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public LocalizationLuaExportTests()
    {
        // Set ahead of the load so that the French text and the code "fr" expected below come from
        // this value and not from the machine's language.
        Application.SystemLanguage = SystemLanguage.French;
        LocalizationManager.Instance.LoadBuildInData();
        _lua.Run("lm = Managers.LocalizationManager.Instance");
    }

    public void Dispose()
    {
        LocalizationManager.Instance.Cleanup();
        _lua.Dispose();
    }

    /// <summary>
    /// An unknown key comes back marked, so 'x' gives "#x", while an empty or nil key gives "not
    /// found:". Swedish resolves to English, which is also the default language.
    /// </summary>
    [Theory]
    [InlineData("lm:GetLocalizedText('x')", "#x")]
    [InlineData("lm:GetLocalizedText('retry')", "Réessayer")]
    [InlineData("lm:GetLocalizedText('')", "not found:")]
    [InlineData("lm:GetLocalizedText(nil)", "not found:")]
    [InlineData("lm:GetCurrentLanguageCode()", "fr")]
    [InlineData("lm:GetCurrentLanguage() == Engine.SystemLanguage.French", true)]
    [InlineData("lm.LanguageSetting.defaultLanguage == Engine.SystemLanguage.English", true)]
    [InlineData("lm.LanguageSetting:GetSupportedLanguage(Engine.SystemLanguage.Swedish) == Engine.SystemLanguage.English", true)]
    [InlineData("Localization.LocalizedFont ~= nil", true)]
    public void TextsAndLanguagesReadFromScripts(string expression, object expected)
    {
        Assert.Equal(expected, _lua.Eval(expression));
    }

    [Fact]
    public void SupportedLanguagesArriveAsAZeroBasedListOfIntegers()
    {
        var supported = LocalizationManager.Instance.GetSupportedLanguages();
        Assert.NotEmpty(supported);
        // Lua integers reach C# as long, hence the casts. The exported list is indexed from 0,
        // unlike a Lua table.
        Assert.Equal((long)supported.Count, _lua.Eval("#lm:GetSupportedLanguages()"));
        Assert.Equal((long)supported[0], _lua.Eval("lm:GetSupportedLanguages()[0]"));
    }

    [Fact]
    public void ChangingTheLanguageStoresItAndRestarts()
    {
        var restarts = 0;
        // The counter stands in for the restart action, so the test process keeps running and the
        // call can be counted.
        LocalizationManager.RestartGame = () => restarts++;
        _lua.Run("lm:ChangeCurrentLanguage(Engine.SystemLanguage.English)");
        Assert.Equal((int)SystemLanguage.English, PersistentSettings.GetInt(Settings.LanguageKey));
        Assert.Equal(1, restarts);
        Assert.Equal("en", _lua.Eval("lm:GetCurrentLanguageCode()"));
    }

    [Fact]
    public void AScriptSequenceWaitsForTheContentStage()
    {
        // Set before the sequence starts, because the script reaches the loader through
        // LoadBundleData.
        LocalizationManager.BundleLoader = LoadGreeting;
        _lua.Run("""
            greeting = nil
            stage = Engine.Sequence(function()
              coroutine.yield(lm:LoadBundleData())
              greeting = lm:GetLocalizedText("hello")
            end)
            """);
        var stage = (LuaManager.LuaSequence)_lua.Env.GetGlobal("stage")!;
        var run = _lua.Engine.StartSequence(stage);
        // greeting stays nil until the yielded load has finished and the sequence resumes, so it
        // is read only once the run is done.
        _lua.Engine.StepUntil(() => run.IsDone, 20);
        Assert.Equal("Bonjour", _lua.Eval("greeting"));
    }

    private static IEnumerator LoadGreeting(LocalizationManager manager)
    {
        // The content arrives a frame later, as a download would.
        yield return null;
        var container = new LocalizationContainer();
        container.data.Add(new KeyPairValue { key = "hello", value = "Bonjour" });
        manager.ReplaceAll([container]);
    }

    /// <summary>
    /// The first three rows name members that Lua cannot see at all; the last two can be read but
    /// refuse a write.
    /// </summary>
    [Theory]
    [InlineData("lm:UseLanguageSetting(nil)", "'UseLanguageSetting' is not a member of Managers.LocalizationManager")]
    [InlineData("lm:ReplaceAll(nil)", "'ReplaceAll' is not a member of Managers.LocalizationManager")]
    [InlineData("return Managers.LocalizationManager.BundleLoader", "'BundleLoader' is not a member of Managers.LocalizationManager")]
    [InlineData("lm.LanguageSetting = nil", "property 'LanguageSetting' of Managers.LocalizationManager is read-only")]
    [InlineData("lm.LanguageSetting.defaultLanguage = 0", "property 'defaultLanguage' of Localization.LanguageSetting is read-only")]
    public void UnlistedMembersStayOutOfReach(string chunk, string message)
    {
        Assert.Contains(message, _lua.Fails(chunk));
    }
}
