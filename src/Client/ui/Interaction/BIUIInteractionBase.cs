using Embervale.Engine;

namespace UI.BI;

/// <summary>
/// Sends a "ui_interact" analytics event named <see cref="uniqueName"/> with the scripts' common data. Nothing
/// is sent before the game is loaded, without common data, or for an admin account.
/// </summary>
public abstract class BIUIInteractionBase : Behaviour
{
    public const string EventName = "ui_interact";

    public string uniqueName = string.Empty;
    public string parameter = string.Empty;

    public virtual string GetBIParameters() => parameter;

    public void SendEvent()
    {
        var reporting = InteractionReporting.Current;
        var data = reporting.CommonData();
        if (data is null || data.Count == 0)
        {
            return;
        }

        // The scripts always say whether the player is an admin; without the flag nothing is known to be safe to send.
        if (!data.TryGetValue("admin", out var admin) || admin is true)
        {
            return;
        }

        var parameters = GetBIParameters();
        data.Remove("admin");
        var settings = APKSetting.GetInstance();
        data["opId"] = (byte)(settings?.GetOpId() ?? default);
        data["server_type"] = (byte)(settings?.GetServerType() ?? default);
        data["ui_name"] = uniqueName;
        data["params"] = parameters;
        LogUtil.Instance.InfoFormat("ui_interact ui_name={0}, params={1}", uniqueName, parameters);
        reporting.Reporter.SendAnalyticsEventParameters(EventName, data);
    }
}
