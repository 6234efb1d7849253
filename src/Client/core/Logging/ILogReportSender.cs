namespace Embervale.Client.Core;

/// <summary>Posts one error report form to the log collector, fire and forget.</summary>
public interface ILogReportSender
{
    void Send(string url, IReadOnlyList<KeyValuePair<string, string>> form, TimeSpan timeout);
}
