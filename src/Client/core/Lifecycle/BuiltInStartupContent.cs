using System.Collections;
using Common;
using Network;

namespace Managers;

/// <summary>
/// Content steps for a build without downloadable content: the packed build settings, no checks, no downloads.
/// The maintenance question fails, so a login error shows the network-error notice.
/// </summary>
public sealed class BuiltInStartupContent : IStartupContent
{
    public APKSetting? ApkSetting { get; private set; }

    public int CacheClears { get; private set; }

    public int Bundle => 0;

    public IEnumerator InitializeAsync()
    {
        ApkSetting = APKSetting.GetInstance();
        yield break;
    }

    public IEnumerator PreLoginPatch()
    {
        yield break;
    }

    public IEnumerator PostLoginPatch(JsonResponseLogin? loginData)
    {
        yield break;
    }

    public void CheckServerMaintenance(Action<bool> answer, Action<string> failed)
        => failed("this build has no content server connection to ask about maintenance");

    public void ClearCache() => CacheClears++;
}
