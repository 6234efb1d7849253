namespace Embervale.Client.Services;

/// <summary>How a send of queued records ended.</summary>
public enum QueueSendResult
{
    /// <summary>The receiver stored them; they leave the queue.</summary>
    Acknowledged,

    /// <summary>The receiver refused them for good (a 4xx); they leave the queue and are counted as dropped.</summary>
    Refused,

    /// <summary>The receiver was away or failed; they stay and are sent again after a back-off.</summary>
    Failed,
}
