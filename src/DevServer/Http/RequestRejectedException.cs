namespace Embervale.DevServer.Http;

/// <summary>A request the server refuses with a 4xx status and a short plain-text reason for the caller.</summary>
internal sealed class RequestRejectedException(int statusCode, string reason) : Exception(reason)
{
    public int StatusCode { get; } = statusCode;
}
