/*
 * Forwards the start-up content steps to the PatchManager singleton, looked up on each call, while
 * cache clearing goes to Addressables; the class keeps no state itself.
 */
using System.Collections;
using Common;
using Network;

namespace Managers;

/// <summary>The content steps of a build with downloadable content: the patch manager's.</summary>
public sealed class PatchManagerContent : IStartupContent
{
    public APKSetting? ApkSetting => PatchManager.Instance.ApkSetting;

    public int Bundle => PatchManager.Instance.Bundle;

    public IEnumerator InitializeAsync() => PatchManager.Instance.InitializeAsync();

    public IEnumerator PreLoginPatch() => PatchManager.Instance.PreLoginPatch();

    /// <summary>
    /// A null login answer becomes a fresh empty one, so the patch manager receives a non-null
    /// object.
    /// </summary>
    public IEnumerator PostLoginPatch(JsonResponseLogin? loginData) => PatchManager.Instance.PostLoginPatch(loginData ?? new JsonResponseLogin());

    public void CheckServerMaintenance(Action<bool> answer, Action<string> failed) => PatchManager.Instance.CheckServerMaintenance(answer, failed);

    public void ClearCache()
    {
        var freed = Addressables.GetOrCreate().ClearCache();
        LogUtil.Instance.Info($"Download cache emptied ({freed} bytes).");
    }
}
