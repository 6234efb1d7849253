/*
 * Holds the account-binding answer and fills it from JSON through JsonFields.Read, whose callback
 * assigns the matching fields.
 */
namespace Network;

/// <summary>The answer of "/bindAccount".</summary>
public sealed class JsonResponseBindAccount
{
    public int Result;
    public List<int> AuthLoginTypes = new();

    /// <summary>Reads an answer; throws <see cref="System.Text.Json.JsonException"/> when it is not one.</summary>
    public static JsonResponseBindAccount Parse(string text)
    {
        var r = new JsonResponseBindAccount();
        JsonFields.Read(text, (name, value) =>
        {
            // Matching is case-sensitive and uses the C# field names, so renaming a field also
            // changes the JSON name it reads.
            switch (name)
            {
                case nameof(Result): r.Result = JsonFields.Int(name, value); break;
                // Replaces the initial empty list, which remains when the answer lacks the field.
                case nameof(AuthLoginTypes): r.AuthLoginTypes = JsonFields.IntList(name, value); break;
            }
        });
        return r;
    }

    public override string ToString() => $"JsonResponseBindAccount {{ Result = {Result}, AuthLoginTypes = [{string.Join(", ", AuthLoginTypes)}] }}";
}
