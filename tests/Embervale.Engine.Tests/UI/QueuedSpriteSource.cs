using Embervale.Engine.Graphics;
using Embervale.Engine.UI;

namespace Embervale.Engine.Tests.UI;

/// <summary>Serves names starting with "atlas#" and keeps the requests, to be answered when a test says so.</summary>
internal sealed class QueuedSpriteSource : ISpriteSource
{
    public List<(string Name, Action<Sprite?> Answer)> Requests { get; } = [];

    public bool Request(string spriteName, Action<Sprite?> callback)
    {
        if (!spriteName.StartsWith("atlas#", StringComparison.Ordinal))
        {
            return false;
        }

        Requests.Add((spriteName, callback));
        return true;
    }
}
