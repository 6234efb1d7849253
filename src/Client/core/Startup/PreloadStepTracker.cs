using System.Collections;
using System.Globalization;
using Common;
using Embervale.Engine;
using Network;

/// <summary>Measures the start-up steps and posts each one's duration to the login server's "/stepTracker".</summary>
public sealed class PreloadStepTracker
{
    public const string Path = "/stepTracker";

    /// <summary>Seconds since start-up at which the next measured interval began.</summary>
    public float lastRecordedTime;

    public PreloadStepTracker() => UpdateRecordedTime();

    public void UpdateRecordedTime() => lastRecordedTime = Time.RealtimeSinceStartup;

    /// <summary>The signed form for one step; the interval restarts.</summary>
    public List<KeyValuePair<string, string>> TakeRecord(PreloadStep step, string? extra, APKSetting setting)
    {
        var now = Time.RealtimeSinceStartup;
        var duration = now - lastRecordedTime;
        lastRecordedTime = now;
        var form = new List<KeyValuePair<string, string>>
        {
            new("step", ((int)step).ToString(CultureInfo.InvariantCulture) + "." + step),
            new("duration", duration.ToString(CultureInfo.InvariantCulture)),
            new("device", Settings.loginUserId ?? string.Empty),
            new("opId", ((int)setting.opid).ToString(CultureInfo.InvariantCulture)),
        };
        if (!string.IsNullOrEmpty(extra))
        {
            form.Add(new("extra", extra));
        }

        GameUtils.AddSign(form, Settings.VerifyKey);
        return form;
    }

    /// <summary>Posts one step; the answer and any failure are ignored.</summary>
    public IEnumerator RecordToBI(PreloadStep step, string? extra, APKSetting setting)
    {
        var form = TakeRecord(step, extra, setting);
        var url = NetworkHandler.WithScheme(setting.GetLoginServerAddress()) + Path;
        yield return NetworkHandler.Instance.PostWebRequest(url, form, null, null);
    }
}
