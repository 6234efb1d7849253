/*
 * Tests version parsing, comparison and the policy decision directly, without starting a server.
 * Comparison is by number and not by text, and missing trailing parts count as zero, which the
 * policy test then relies on at its bounds.
 */
using Embervale.Contracts.Configuration;
using Embervale.DevServer.Endpoints;

namespace Embervale.DevServer.Tests;

public class ClientVersionTests
{
    [Theory]
    [InlineData("1.0.0.0", "1.0.0.0", 0)]
    [InlineData("1.2", "1.2.0.0", 0)]
    [InlineData("1.10.0", "1.9.9", 1)]
    [InlineData("1.0.0.9", "1.0.1", -1)]
    [InlineData("2", "1.99.99.99", 1)]
    [InlineData("01.002", "1.2", 0)]
    public void ComparesNumericallyPartByPart(string left, string right, int expected)
    {
        // CompareTo promises only a sign, not exactly 1 or -1, so the result is reduced before
        // comparing.
        Assert.Equal(expected, Math.Sign(ClientVersion.Parse(left).CompareTo(ClientVersion.Parse(right))));
        Assert.Equal(expected == 0, ClientVersion.Parse(left).Equals(ClientVersion.Parse(right)));
    }

    /// <summary>
    /// 1234567890 would fit an int, so its refusal shows a limit on a part's size that is tighter
    /// than overflow.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1..0")]
    [InlineData("1.0.")]
    [InlineData("v1.0")]
    [InlineData("1.-2")]
    [InlineData("1.0 ")]
    [InlineData("1234567890.1")]
    [InlineData("1.2.3.4.5.6.7.8.9")]
    public void RefusesWhatIsNotAVersion(string text) => Assert.False(ClientVersion.TryParse(text, out _));

    [Theory]
    [InlineData("1.1.9", 2)]
    [InlineData("1.2", 3)]
    [InlineData("1.3.5", 3)]
    [InlineData("1.4.0.0", 3)]
    [InlineData("1.4.0.1", 4)]
    [InlineData("1.10", 4)]
    public void PolicyAnswersLowMatchOrOver(string version, int expected)
    {
        var policy = new VersionPolicySettings(ClientVersion.Parse("1.2.0"), ClientVersion.Parse("1.4.0"), 7);
        Assert.Equal(expected, LoginEndpoints.VersionResult(ClientVersion.Parse(version), policy));
    }
}
