/*
 * Posts crash reports to the log collector endpoint and reads them back through the server's
 * GetLogReports, checking that accepted reports keep their fields and refused ones leave nothing
 * behind.
 */
using System.Net;

namespace Embervale.DevServer.Tests;

public class LogCollectorTests : ServerFixture
{
    /// <summary>
    /// The tag goes into the path exactly as given, so a caller must escape it: "app%201" stands
    /// for a tag with a space.
    /// </summary>
    private string InputPath(string token, string tag) => $"{Server.LogCollectorBaseAddress}/inputs/{token}/tag/{tag}";

    [Fact]
    public async Task ReportKeepsItsFourFieldsAndTag()
    {
        var response = await PostAsync(InputPath(Config.LogCustomerToken, "com.morvane.Embervale-4"), Form(
            ("LEVEL", "Exception"), ("Message", "NullReferenceException: x"), ("Stack_Trace", "at A.B()\nat C.D()"), ("Device_Model", "Pixel 7")));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Single also fails if the report was stored twice.
        var report = Server.GetLogReports().Single();
        Assert.Equal(("com.morvane.Embervale-4", "Exception", "NullReferenceException: x", "at A.B()\nat C.D()", "Pixel 7"),
            (report.Tag, report.Level, report.Message, report.StackTrace, report.DeviceModel));
    }

    /// <summary>
    /// The second token differs from the accepted one in letter case alone, so tokens are compared
    /// case-sensitively. The third row has an accepted token, which leaves its tag as the reason
    /// for the 400.
    /// </summary>
    [Theory]
    [InlineData("00000000-0000-0000-0000-000000000000", "app-1", 403)]
    [InlineData("E20E8AFB-06D9-4849-BD34-06F7763D32EF", "app-1", 403)]
    [InlineData("e20e8afb-06d9-4849-bd34-06f7763d32ef", "app%201", 400)]
    public async Task UnknownTokensAndOddTagsAreRefused(string token, string tag, int expected)
    {
        var response = await PostAsync(InputPath(token, tag), Form(("LEVEL", "Error"), ("Message", "m"), ("Stack_Trace", ""), ("Device_Model", "")));
        Assert.Equal(expected, (int)response.StatusCode);
        Assert.Empty(Server.GetLogReports());
    }
}
