/*
 * Holds the login answer: result code, user, district, addresses and session token. Parse creates
 * an object with defaults and lets JsonFields.Read call back for each property, converting the
 * known ones by type. A conversion that fails throws out of Parse, so the caller gets a completely
 * read answer or none.
 */
namespace Network;

/// <summary>The answer of "/login" (and of "/hackLogin", which the developer login replays as one).</summary>
public sealed class JsonResponseLogin
{
    public int Result;
    public string PatchURL = string.Empty;
    public string District = string.Empty;
    public string DistrictName = string.Empty;
    /// <summary>
    /// Stays 0 when the answer has no such field, so an absent value and a sent 0 look the same.
    /// </summary>
    public int MergeTo;
    public string DataVariant = string.Empty;

    /// <summary>The session token; secret, so it is never part of <see cref="ToString"/>.</summary>
    public string Token = string.Empty;

    public string GatewayAddress = string.Empty;
    public int UserId;
    public List<int> AuthLoginTypes = new();

    /// <summary>Reads an answer; throws <see cref="System.Text.Json.JsonException"/> when it is not one.</summary>
    public static JsonResponseLogin Parse(string text)
    {
        var r = new JsonResponseLogin();
        JsonFields.Read(text, (name, value) =>
        {
            // The case labels are the C# field names, compared case-sensitively: "userId" would be
            // ignored and UserId would stay 0. Renaming a field therefore changes what is read
            // from the server.
            switch (name)
            {
                case nameof(Result): r.Result = JsonFields.Int(name, value); break;
                case nameof(PatchURL): r.PatchURL = JsonFields.Text(name, value); break;
                case nameof(District): r.District = JsonFields.Text(name, value); break;
                case nameof(DistrictName): r.DistrictName = JsonFields.Text(name, value); break;
                case nameof(MergeTo): r.MergeTo = JsonFields.Int(name, value); break;
                // A JSON null becomes an empty text here, the same as a missing field; a number or
                // an object throws.
                case nameof(DataVariant): r.DataVariant = JsonFields.Text(name, value); break;
                case nameof(Token): r.Token = JsonFields.Text(name, value); break;
                case nameof(GatewayAddress): r.GatewayAddress = JsonFields.Text(name, value); break;
                case nameof(UserId): r.UserId = JsonFields.Int(name, value); break;
                case nameof(AuthLoginTypes): r.AuthLoginTypes = JsonFields.IntList(name, value); break;
            }
        });
        return r;
    }

    /// <summary>
    /// Prints a selection of the fields with a fixed marker for Token, so keep the token's value
    /// out when extending it.
    /// </summary>
    public override string ToString() =>
        $"JsonResponseLogin {{ Result = {Result}, UserId = {UserId}, District = {District}, DataVariant = {DataVariant}, " +
        $"AuthLoginTypes = [{string.Join(", ", AuthLoginTypes)}], Token = <hidden> }}";
}
