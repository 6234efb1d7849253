/*
 * Checks how the login, bind, version and maintenance answers are parsed from JSON text. Fields
 * are matched by name, unknown ones are skipped and missing ones keep defaults, while broken JSON
 * or a value of the wrong kind ends in a JsonException that callers can catch as one failure.
 */
using System.Text.Json;
using Network;

namespace Embervale.Client.Tests.Network;

public class JsonResponseTests
{
    [Fact]
    public void LoginAnswerIsReadByNameIgnoringUnknownFields()
    {
        var r = JsonResponseLogin.Parse("""
            {"Extra":{"deep":[1,2]},"UserId":42,"Result":1,"PatchURL":"p","District":"1","DistrictName":"Local",
             "MergeTo":3,"DataVariant":"default","Token":"secret-token","GatewayAddress":"g:1","AuthLoginTypes":[1,3]}
            """);

        Assert.Equal((1, 42, 3, "Local", "secret-token", "g:1"), (r.Result, r.UserId, r.MergeTo, r.DistrictName, r.Token, r.GatewayAddress));
        Assert.Equal([1, 3], r.AuthLoginTypes);
        // ToString must leave the token out, so that printing an answer does not reveal the
        // session.
        Assert.DoesNotContain("secret-token", r.ToString());
    }

    [Fact]
    public void MissingFieldsKeepTheirDefaults()
    {
        var r = JsonResponseLogin.Parse("""{"Result":7}""");

        Assert.Equal((7, 0, ""), (r.Result, r.UserId, r.Token));
        Assert.Empty(r.AuthLoginTypes);
    }

    [Theory]
    [InlineData("<html>Bad gateway</html>")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("""{"Result":"1"}""")]
    [InlineData("""{"Result":1.5}""")]
    [InlineData("""{"AuthLoginTypes":[1,"x"]}""")]
    [InlineData("""{"Result":1""")]
    public void AnythingButAnObjectOfTheRightKindsIsAJsonError(string text)
    {
        // ThrowsAny also accepts subclasses, which the JSON reader throws for malformed text.
        Assert.ThrowsAny<JsonException>(() => JsonResponseLogin.Parse(text));
    }

    [Fact]
    public void BindVersionAndMaintenanceAnswersAreRead()
    {
        var bind = JsonResponseBindAccount.Parse("""{"Result":1,"AuthLoginTypes":[1,2],"Other":true}""");
        var version = JsonResponseVersion.Parse("""{"Result":3,"Bundle":12,"PatchURL":"https://x"}""");
        var maintenance = JsonResponseMaintenance.Parse("""{"maintenance":true}""");

        Assert.Equal(1, bind.Result);
        Assert.Equal([1, 2], bind.AuthLoginTypes);
        Assert.Equal((3, 12, "https://x"), (version.Result, version.Bundle, version.PatchURL));
        Assert.True(maintenance.maintenance);
        Assert.ThrowsAny<JsonException>(() => JsonResponseMaintenance.Parse("""{"maintenance":"yes"}"""));
    }
}
