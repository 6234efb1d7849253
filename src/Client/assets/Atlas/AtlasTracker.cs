/*
 * Lists the loaded run-time atlas names on each update and writes the text only when it has
 * changed. It does nothing while the text or the atlas manager is absent.
 */
using System.Text;
using Embervale.Engine;

namespace Morvane.Atlas;

/// <summary>Development view: the names of the loaded run-time atlases, one a line.</summary>
public sealed class AtlasTracker : Behaviour
{
    public Embervale.Engine.UI.Text? content;

    /// <summary>
    /// Kept between updates so that its buffer is reused.
    /// </summary>
    private readonly StringBuilder _lines = new();

    protected override void Update()
    {
        if (content is null || AtlasManager.InstanceOrNull is not { } manager)
        {
            return;
        }

        _lines.Clear();
        foreach (var name in manager.LoadedRuntimeAtlas.Keys)
        {
            _lines.Append(name).Append('\n');
        }

        var text = _lines.ToString();
        if (content.Value != text)
        {
            content.Value = text;
        }
    }
}
