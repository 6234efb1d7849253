/*
 * Stands in for the startup content steps, so a test can read from Calls which steps ran and in
 * what order. The coroutine steps finish after a single yield without loading anything, while the
 * maintenance question is answered synchronously from the Maintenance property.
 */
using System.Collections;
using Managers;
using Network;

namespace Embervale.Client.Tests.Startup;

/// <summary>Content steps that record their calls; the maintenance answer is chosen by the test.</summary>
internal sealed class RecordingContent : IStartupContent
{
    /// <summary>
    /// Held back until InitializeAsync runs; ApkSetting stays null before that.
    /// </summary>
    public APKSetting? Setting;

    public List<string> Calls { get; } = new();

    /// <summary>true or false answers the maintenance question; null fails it.</summary>
    public bool? Maintenance { get; set; }

    public APKSetting? ApkSetting { get; private set; }

    public int Bundle { get; set; }

    public IEnumerator InitializeAsync()
    {
        // As in the other iterator steps, the body starts when the coroutine is first advanced, so
        // merely calling the method records nothing.
        Calls.Add("InitializeAsync");
        ApkSetting = Setting;
        yield return null;
    }

    public IEnumerator PreLoginPatch()
    {
        Calls.Add("PreLoginPatch");
        yield return null;
    }

    public IEnumerator PostLoginPatch(JsonResponseLogin? loginData)
    {
        // The user id is part of the entry: id 7 gives "PostLoginPatch(7)", and null login data
        // gives "PostLoginPatch(none)".
        Calls.Add("PostLoginPatch(" + (loginData?.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none") + ")");
        yield return null;
    }

    public void CheckServerMaintenance(Action<bool> answer, Action<string> failed)
    {
        Calls.Add("CheckServerMaintenance");
        if (Maintenance is { } inMaintenance)
        {
            answer(inMaintenance);
        }
        else
        {
            failed("503");
        }
    }

    public void ClearCache() => Calls.Add("ClearCache");
}
