namespace Embervale.DevServer.Storage;

/// <summary>One error report as received by the log collector.</summary>
public sealed record LogReport(long Id, DateTimeOffset ReceivedAt, string Tag, string Level, string Message, string StackTrace, string DeviceModel);
