using System.Text.Json.Serialization;

namespace Embervale.DevServer.Answers;

/// <summary>The answer of "/checkVersion".</summary>
internal sealed record VersionAnswer(
    [property: JsonPropertyName("Result")] int Result,
    [property: JsonPropertyName("Bundle")] int Bundle,
    [property: JsonPropertyName("PatchURL")] string PatchUrl);
