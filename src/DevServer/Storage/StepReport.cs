namespace Embervale.DevServer.Storage;

/// <summary>One start-up step report as received on "/stepTracker".</summary>
public sealed record StepReport(long Id, DateTimeOffset ReceivedAt, string Step, string Duration, string Device, int OpId, string? Extra);
