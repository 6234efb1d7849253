using System.Text.Json.Serialization;

namespace Embervale.DevServer.Answers;

/// <summary>The answer of "/bindAccount".</summary>
internal sealed record BindAnswer(
    [property: JsonPropertyName("Result")] int Result,
    [property: JsonPropertyName("AuthLoginTypes")] IReadOnlyList<int> AuthLoginTypes);
