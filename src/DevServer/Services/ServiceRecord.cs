namespace Embervale.DevServer.Services;

/// <summary>One ad or attribution call: its area ("ads", "attribution"), kind (load, impression, reward, start, event...), name and detail.</summary>
public sealed record ServiceRecord(long Seq, string Area, string Kind, string Name, string Installation, string Detail, DateTimeOffset ReceivedAt);
