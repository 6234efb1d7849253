/*
 * Checks that download sizes are shown with two decimals, whichever source the text comes from.
 * One test formats the built-in and the downloaded text of a language directly; the other runs a
 * whole start to the login screen and inspects the titles the Ui recorded. The downloaded texts
 * are read from the repository's content folder by a recursive search for the key.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Embervale.Engine;
using Localization;

namespace Embervale.Client.Tests.Content;

/// <summary>The download sizes read the same with the built-in texts (first start) as with the downloaded ones.</summary>
public sealed class PatchTextsTests : ContentFixture
{
    /// <summary>
    /// 3072 bytes are 0.0029296875 MB: two decimals give 0.00, while a placeholder without a format
    /// would print 0.0029 and more digits.
    /// </summary>
    private const double PartOfAMegabyte = 3072 / (1024d * 1024d);

    /// <summary>The megabytes so far take two decimals in every language, built in or downloaded.</summary>
    [Theory]
    [InlineData("English", "patch_size")]
    [InlineData("English", "patch_confirmation")]
    [InlineData("French", "patch_size")]
    [InlineData("French", "patch_confirmation")]
    [InlineData("ChineseSimplified", "patch_size")]
    [InlineData("ChineseSimplified", "patch_confirmation")]
    public void SizeTextsShowTwoDecimalsBuiltInAndDownloaded(string language, string key)
    {
        // Single also fails the test when the key is missing or appears twice.
        var builtIn = BuiltInResources.LoadSettings<LocalizationContainer>($"{language}/splash_common")!.data.Single(d => d.key == key).value;
        var downloaded = DownloadedText(language, key);

        foreach (var text in new[] { builtIn, downloaded })
        {
            // The second argument is already text, so number formats do not touch it, and a text
            // with only one placeholder ignores it.
            var shown = string.Format(CultureInfo.InvariantCulture, text, PartOfAMegabyte, "4.65");
            Assert.Contains("0.00", shown);
            Assert.DoesNotContain("0.0029", shown);
        }
    }

    [Fact]
    public void TheFirstDownloadsProgressTitlesUseTwoDecimals()
    {
        StartToLogin();

        // The words before the first placeholder pick the progress titles out of everything shown
        // during the start.
        var prefix = Text("patch_size").Split('{')[0];
        var titles = Ui.Titles.Where(t => t.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(titles);
        // Each number in a title must have exactly two decimals, so both "12" and "1.5" would
        // fail.
        Assert.All(titles, t => Assert.All(Regex.Matches(t, @"\d+(\.\d+)?").Select(m => m.Value), n => Assert.Matches(@"^\d+\.\d\d$", n)));
    }

    private static string DownloadedText(string language, string key)
    {
        var path = Path.Combine(RepositoryRoot(), "content", "localization", language, "common.json");
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        return FindValue(json.RootElement, key) ?? throw new InvalidOperationException($"{path} has no text {key}.");
    }

    /// <summary>
    /// Searches depth first and returns the value of the first object whose "key" matches, at
    /// whatever nesting level; null means no match in this branch.
    /// </summary>
    private static string? FindValue(System.Text.Json.JsonElement element, string key)
    {
        switch (element.ValueKind)
        {
            case System.Text.Json.JsonValueKind.Object:
                if (element.TryGetProperty("key", out var k) && k.ValueKind == System.Text.Json.JsonValueKind.String && k.GetString() == key
                    && element.TryGetProperty("value", out var v))
                {
                    return v.GetString();
                }

                return element.EnumerateObject().Select(p => FindValue(p.Value, key)).FirstOrDefault(f => f is not null);
            case System.Text.Json.JsonValueKind.Array:
                return element.EnumerateArray().Select(e => FindValue(e, key)).FirstOrDefault(f => f is not null);
            default:
                return null;
        }
    }
}
