using Embervale.Engine;

namespace Network;

/// <summary>
/// One running request as a sequence sees it: yield it to wait until its callback has run. Filled on the main
/// thread, just before <see cref="IsDone"/> turns true.
/// </summary>
public sealed class WebRequestHandle : IAwaitable
{
    internal WebRequestHandle(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }

    /// <summary>The address as sent (with the scheme added when the caller gave none).</summary>
    public string Url { get; }

    public bool IsDone { get; private set; }

    /// <summary>True when the request failed in transport or the server answered 400 or higher.</summary>
    public bool IsError { get; private set; }

    /// <summary>The HTTP status, or 0 when no answer came back.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The body of the answer as text (also for error statuses); empty when none came back.</summary>
    public string Text { get; private set; } = string.Empty;

    /// <summary>The body as bytes, for binary answers (pictures).</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>What went wrong, as handed to the error callback; empty on success.</summary>
    public string Error { get; private set; } = string.Empty;

    internal void Fill(int statusCode, byte[] body, string text, string error)
    {
        StatusCode = statusCode;
        Bytes = body;
        Text = text;
        Error = error;
        IsError = error.Length > 0;
    }

    internal void MarkDone() => IsDone = true;
}
