using System.Collections;

namespace Managers;

/// <summary>
/// What the localization manager of one runtime calls into other layers for: the content stage of the texts, the
/// font clean-up and the game's restart. Each is installed by its own layer; none is there until then.
/// </summary>
public sealed class LocalizationSeams
{
    public Func<LocalizationManager, IEnumerator>? BundleLoader { get; set; }

    public Action? FontCleanup { get; set; }

    public Action? RestartGame { get; set; }
}
