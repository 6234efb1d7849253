/*
 * Checks how LocalizedText builds the string shown by the Text on the same object. The first test
 * calls the static Compose directly, and the other two attach the component to a scene object and
 * read Text.Value. A headless host is started for each test and disposed after it. LoadBuildInData
 * has to run before an id is looked up.
 */
using Embervale.Engine;
using Embervale.Engine.UI;
using Localization;
using Managers;

namespace Embervale.Client.Tests.Lifecycle;

public sealed class LocalizedTextTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The first row becomes Lv 5, then gets the gradient around it and the material around both.
    /// An empty gradient name counts as none, just like null. Text that cannot be formatted, such
    /// as {1} with a single parameter or an unclosed brace, is shown as it stands.
    /// </summary>
    [Theory]
    [InlineData("Lv {0}", new[] { "5" }, "Gold", "Outline", "<material=\"Outline\"><gradient=\"Gold\">Lv 5</gradient></material>")]
    [InlineData("Lv {0}", new[] { "5" }, null, null, "Lv 5")]
    [InlineData("Lv {0}", new[] { "5" }, "", "Outline", "<material=\"Outline\">Lv 5</material>")]
    [InlineData("{0} beats {1}", new[] { "Ash" }, null, null, "{0} beats {1}")]
    [InlineData("Broken {", new[] { "x" }, null, null, "Broken {")]
    [InlineData("No placeholder", new[] { "x" }, "Gold", null, "<gradient=\"Gold\">No placeholder</gradient>")]
    [InlineData("Braces {0}", null, null, null, "Braces {0}")]
    public void TheTextIsFormattedThenWrappedWithTheMaterialOutermost(string text, string[]? parameters, string? gradient, string? material, string shown)
        => Assert.Equal(shown, LocalizedText.Compose(text, parameters, gradient, material, "test_id"));

    [Fact]
    public void TheComponentShowsTheLookedUpTextAndMissingIdsStandOut()
    {
        LocalizationManager.Instance.LoadBuildInData();
        var obj = new SceneObject("Label", rectTransform: true);
        var text = obj.AddComponent<Text>();
        var localized = obj.AddComponent<LocalizedText>();

        // An unknown id is shown as the id itself with # in front.
        localized.SetTextId("no_such_text");
        Assert.Equal("#no_such_text", text.Value);

        localized.SetTextId("ok");
        // The text is composed again within the call, as no frame is stepped before the check.
        localized.SetMaterial("Outline");
        Assert.Equal($"<material=\"Outline\">{LocalizationManager.Instance.GetLocalizedText("ok")}</material>", text.Value);

        localized.ClearMaterial();
        localized.SetPlainText("plain");
        Assert.Equal("plain", text.Value);
        // Plain text replaces only what is shown; the id set earlier is kept.
        Assert.Equal("ok", localized.textId);
    }

    [Fact]
    public void AStaticTextShowsOnItsFirstFrame()
    {
        LocalizationManager.Instance.LoadBuildInData();
        var obj = new SceneObject("Label", rectTransform: true);
        // The object is inactive while its fields are filled in, so the step after activation is
        // the component's first frame and already finds the id.
        obj.SetActive(false);
        var text = obj.AddComponent<Text>();
        var localized = obj.AddComponent<LocalizedText>();
        localized.staticText = true;
        localized.textId = "network_error";
        obj.SetActive(true);

        _host.Step();

        Assert.Equal(LocalizationManager.Instance.GetLocalizedText("network_error"), text.Value);
    }
}
