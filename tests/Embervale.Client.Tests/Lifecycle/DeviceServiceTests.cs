/*
 * Exercises the GameManager's device calls: URL escaping, mail links, the store page and the
 * clipboard. Each test gets its own ClientTestWorld and GameManager, and Application.UrlOpener is
 * swapped for a recorder, so opened addresses land in a list. Dispose puts the earlier opener back
 * and then disposes the world.
 */
using Embervale.Client.Tests.Support;
using Embervale.Engine;
using Managers;

namespace Embervale.Client.Tests.Lifecycle;

public sealed class DeviceServiceTests : IDisposable
{
    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = new();

        public bool Open(Uri uri)
        {
            // OriginalString is the text the Uri was built from, so the assertions see the escapes
            // as they were written, without any normalising by Uri.
            Opened.Add(uri.OriginalString);
            return true;
        }
    }

    private readonly ClientTestWorld _world = new();
    private readonly RecordingOpener _opener = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the opener that was in
    /// place before the recorder takes over.
    /// </summary>
    private readonly IUrlOpener _previousOpener = Application.UrlOpener;
    private readonly GameManager _game;

    public DeviceServiceTests()
    {
        Application.UrlOpener = _opener;
        _game = new SceneObject("Managers").AddComponent<GameManager>();
    }

    public void Dispose()
    {
        // The engine's opener is still one per process.
        Application.UrlOpener = _previousOpener;
        _world.Dispose();
    }

    /// <summary>
    /// A space becomes %20 and not a plus, a literal plus becomes %2b, and the hex digits are lower
    /// case. The é is two bytes in UTF-8, C3 and A9, which gives %c3%a9.
    /// </summary>
    [Theory]
    [InlineData("two words", "two%20words")]
    [InlineData("a+b", "a%2bb")]
    [InlineData("héros & co", "h%c3%a9ros%20%26%20co")]
    [InlineData("", "")]
    public void EscapingKeepsSpacesAsPercentTwenty(string text, string escaped)
        => Assert.Equal(escaped, _game.MyEscapeURL(text));

    [Fact]
    public void AnEmailWithATwoWordSubjectCarriesPercentTwentyBetweenTheWords()
    {
        _game.SendEmail("help@example.test", "Lost hero", "My id is 42");

        Assert.Equal(["mailto:help@example.test?subject=Lost%20hero&body=My%20id%20is%2042"], _opener.Opened);
    }

    /// <summary>
    /// In the first row the package is not present, so the web address after it is opened. The
    /// blank entry of the second row opens nothing, and an empty list leaves the recorder empty.
    /// </summary>
    [Theory]
    [InlineData(OPID.Android_Global, new[] { "com.android.vending", "https://store.example.test/embervale" }, "https://store.example.test/embervale")]
    [InlineData(OPID.IOS_Global, new[] { "https://apps.example.test/embervale", "" }, "https://apps.example.test/embervale")]
    [InlineData(OPID.Android_Global, new string[0], null)]
    public void TheStorePageOpensTheWebPageWhenNoMarketAppIsInstalled(OPID opid, string[] urls, string? opened)
    {
        var content = new BuiltInStartupContent();
        // The setting's opid and the key in AppStoreUrls have to match, as the opid selects the
        // address list.
        _world.Context.StartupContent = new FixedSettingContent(new APKSetting { opid = opid });
        Settings.AppStoreUrls[opid] = urls.ToList();

        _game.OpenAppstore();

        Assert.Equal(opened is null ? [] : [opened], _opener.Opened);
        Assert.False(_game.CheckPackageAppIsPresent("com.android.vending"));
        Assert.Equal(0, content.CacheClears);
    }

    [Fact]
    public void TheClipboardRoundTrips()
    {
        _game.CopyToClipBoard("EV-1234");
        Assert.Equal("EV-1234", _game.GetClipBoardText());
    }

    private sealed class FixedSettingContent(APKSetting setting) : IStartupContent
    {
        public APKSetting? ApkSetting => setting;

        public int Bundle => 0;

        public System.Collections.IEnumerator InitializeAsync()
        {
            yield break;
        }

        public System.Collections.IEnumerator PreLoginPatch()
        {
            yield break;
        }

        public System.Collections.IEnumerator PostLoginPatch(global::Network.JsonResponseLogin? loginData)
        {
            yield break;
        }

        public void CheckServerMaintenance(Action<bool> answer, Action<string> failed) => failed("none");

        public void ClearCache()
        {
        }
    }
}
