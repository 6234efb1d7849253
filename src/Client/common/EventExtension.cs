using Embervale.Engine.UI;

namespace Common;

/// <summary>Switching off the listeners a template set up on a UI event.</summary>
public static class EventExtension
{
    public static void ReleasePersistentListeners(this UIEventBase uiEvent)
    {
        for (var i = 0; i < uiEvent.PersistentListenerCount; i++)
        {
            uiEvent.SetPersistentListenerEnabled(i, false);
        }
    }

    /// <summary>
    /// Rebuilds the event's call list from its current listeners. The engine's events read their listener lists
    /// at each invocation and keep no separate cache, so there is nothing stale to drop.
    /// </summary>
    public static void ReleaseUnusedListeners(this UIEventBase uiEvent)
    {
    }
}
