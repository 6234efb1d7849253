namespace Network;

/// <summary>The content server's maintenance flag ("{S3Address}/maintenance/{LIVE|STAGING}/maintenance.json").</summary>
public sealed class JsonResponseMaintenance
{
    public bool maintenance;

    /// <summary>Reads an answer; throws <see cref="System.Text.Json.JsonException"/> when it is not one.</summary>
    public static JsonResponseMaintenance Parse(string text)
    {
        var r = new JsonResponseMaintenance();
        JsonFields.Read(text, (name, value) =>
        {
            if (name == nameof(maintenance))
            {
                r.maintenance = JsonFields.Bool(name, value);
            }
        });
        return r;
    }

    public override string ToString() => $"JsonResponseMaintenance {{ maintenance = {maintenance} }}";
}
