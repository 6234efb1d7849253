using System.Collections;
using Common;
using Network;

namespace Managers;

/// <summary>
/// The content steps the start-up and the game lifecycle wait for: settings, maintenance and version checks, content
/// path and catalog update, the pre- and post-login patches, the maintenance question after a login error and
/// emptying the download cache. The patch manager implements it; until it is installed the built-in settings are
/// used and nothing is downloaded.
/// </summary>
public interface IStartupContent
{
    /// <summary>The build settings the content steps loaded (null before <see cref="InitializeAsync"/>).</summary>
    APKSetting? ApkSetting { get; }

    /// <summary>The content bundle number the logins carry.</summary>
    int Bundle { get; }

    IEnumerator InitializeAsync();

    IEnumerator PreLoginPatch();

    IEnumerator PostLoginPatch(JsonResponseLogin? loginData);

    /// <summary>Asks the server whether it is in maintenance: <paramref name="answer"/> with the flag, or <paramref name="failed"/> with the error.</summary>
    void CheckServerMaintenance(Action<bool> answer, Action<string> failed);

    void ClearCache();
}
