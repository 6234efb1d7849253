/*
 * Checks where an ad's title comes from, first in parsing and then over HTTP. The parsing test
 * feeds ServicesSettings.Parse a small JSON section and reads back the title of unit U. The HTTP
 * test posts a load request to the fixture's server and compares the answer with that server's own
 * settings.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Embervale.DevServer.Services;

namespace Embervale.DevServer.Tests;

/// <summary>The title an ad shows comes with its fill, from the inventory's settings.</summary>
public sealed class AdInventoryTitleTests : ServerFixture
{
    /// <summary>
    /// A title that is absent, or is not a string, such as 42, gives the default instead of an
    /// error.
    /// </summary>
    [Theory]
    [InlineData("{\"ads\":{\"U\":{\"format\":\"rewarded\",\"title\":\"Ember Forge\"}}}", "Ember Forge")]
    [InlineData("{\"ads\":{\"U\":{\"format\":\"rewarded\"}}}", ServicesSettings.DefaultAdTitle)]
    [InlineData("{\"ads\":{\"U\":{\"format\":\"rewarded\",\"title\":42}}}", ServicesSettings.DefaultAdTitle)]
    public void AUnitsTitleIsItsOwnOrTheDefault(string section, string title)
    {
        using var document = JsonDocument.Parse(section);

        Assert.Equal(title, ServicesSettings.Parse(document.RootElement).AdUnits["U"].Title);
    }

    [Theory]
    [InlineData("Rewarded_Android", "rewarded")]
    [InlineData("Interstitial_Android", "interstitial")]
    public async Task AFilledLoadAnswersTheConfiguredTitle(string unit, string format)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes($"{{\"installationId\":\"i1\",\"adUnitId\":\"{unit}\",\"format\":\"{format}\"}}"));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");

        var answer = await JsonOf(await Http.PostAsync("/services/ads/load", content));

        Assert.True(answer.GetProperty("loaded").GetBoolean());
        Assert.Equal(Server.Services.Settings.AdUnits[unit].Title, answer.GetProperty("title").GetString());
        // If the settings held only the default, the comparison above would pass without showing
        // that a configured title was sent.
        Assert.NotEqual(ServicesSettings.DefaultAdTitle, answer.GetProperty("title").GetString());
    }
}
