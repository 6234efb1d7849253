/*
 * Carries the JSON body of a login answer: only Result must be given, and the other fields fall
 * back to empty text, zero or null, so a caller names just those it has.
 */
using System.Text.Json.Serialization;

namespace Embervale.DevServer.Answers;

/// <summary>The answer of "/login" and "/hackLogin", field names as the client reads them.</summary>
internal sealed record LoginAnswer(
    [property: JsonPropertyName("Result")] int Result,
    [property: JsonPropertyName("PatchURL")] string PatchUrl = "",
    [property: JsonPropertyName("District")] string District = "",
    [property: JsonPropertyName("DistrictName")] string DistrictName = "",
    [property: JsonPropertyName("MergeTo")] int MergeTo = 0,
    [property: JsonPropertyName("DataVariant")] string DataVariant = "",
    [property: JsonPropertyName("Token")] string Token = "",
    [property: JsonPropertyName("GatewayAddress")] string GatewayAddress = "",
    [property: JsonPropertyName("UserId")] int UserId = 0,
    [property: JsonPropertyName("AuthLoginTypes")] IReadOnlyList<int>? AuthLoginTypes = null)
{
    /// <summary>
    /// Passes an empty list because the parameter's default is null; a failure thus still carries a
    /// list, with no login types in it.
    /// </summary>
    public static LoginAnswer Failure(int result, string patchUrl = "") => new(result, patchUrl, AuthLoginTypes: []);
}
