/*
 * Exercises /checkVersion over HTTP after changing the server's version policy or bundle, and
 * checks the result code, the bundle number and the store address in the answer.
 */
namespace Embervale.DevServer.Tests;

public class CheckVersionTests : ServerFixture
{
    [Theory]
    [InlineData("1.1.9", 2)]
    [InlineData("1.2.0.0", 3)]
    [InlineData("1.3", 3)]
    [InlineData("1.4", 3)]
    [InlineData("1.4.0.1", 4)]
    [InlineData("1.10.0.0", 4)]
    public async Task AnswersFromThePolicy(string version, int expected)
    {
        Server.SetVersionPolicy("1.2", "1.4", 12);

        var answer = await JsonOf(await PostSignedAsync("/checkVersion", ("version", version), ("opId", "2")));

        Assert.Equal(expected, answer.GetProperty("Result").GetInt32());
        Assert.Equal(12, answer.GetProperty("Bundle").GetInt32());
        Assert.Equal(Config.AppStoreUrls["Android_Global"][^1], answer.GetProperty("PatchURL").GetString());
    }

    [Fact]
    public async Task BundleChangesAreSeenAtOnce()
    {
        Server.SetCurrentBundle(3);
        var answer = await JsonOf(await PostSignedAsync("/checkVersion", ("version", "1.0.0.0"), ("opId", "1")));
        Assert.Equal(3, answer.GetProperty("Bundle").GetInt32());
        // Here opId 1 selects the IOS_Global addresses, where opId 2 above selected
        // Android_Global.
        Assert.Equal(Config.AppStoreUrls["IOS_Global"][0], answer.GetProperty("PatchURL").GetString());
    }

    [Fact]
    public void AnInvertedPolicyIsRefused() =>
        Assert.Throws<Contracts.Configuration.ConfigurationException>(() => Server.SetVersionPolicy("2.0", "1.0", 1));
}
