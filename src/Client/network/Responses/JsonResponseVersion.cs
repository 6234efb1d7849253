namespace Network;

/// <summary>The answer of "/checkVersion": 2 client too old, 3 same, 4 client newer; the content bundle number.</summary>
public sealed class JsonResponseVersion
{
    public int Result;
    public int Bundle;
    public string PatchURL = string.Empty;

    /// <summary>Reads an answer; throws <see cref="System.Text.Json.JsonException"/> when it is not one.</summary>
    public static JsonResponseVersion Parse(string text)
    {
        var r = new JsonResponseVersion();
        JsonFields.Read(text, (name, value) =>
        {
            switch (name)
            {
                case nameof(Result): r.Result = JsonFields.Int(name, value); break;
                case nameof(Bundle): r.Bundle = JsonFields.Int(name, value); break;
                case nameof(PatchURL): r.PatchURL = JsonFields.Text(name, value); break;
            }
        });
        return r;
    }

    public override string ToString() => $"JsonResponseVersion {{ Result = {Result}, Bundle = {Bundle}, PatchURL = {PatchURL} }}";
}
