namespace Embervale.DevServer.Services;

/// <summary>One validated analytics item of a batch: an event, a user property or the user id.</summary>
internal sealed record IngestItem(string Id, string Kind, string Name, string? Value, string ParamsJson, long ClientTime)
{
    public const string EventKind = "event";
    public const string UserPropertyKind = "userProperty";
    public const string UserIdKind = "userId";
}
