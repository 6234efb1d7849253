namespace Embervale.DevServer.Services;

/// <summary>A refused service request: a 4xx status, a reason code the server counts, and a short text for the caller.</summary>
internal sealed class ServiceRejectedException(int statusCode, string reason, string message) : Exception(message)
{
    public int StatusCode { get; } = statusCode;

    /// <summary>The counted reason: malformed, not_utf8, oversized, invalid_name, invalid_value, too_many.</summary>
    public string Reason { get; } = reason;
}
