/*
 * Turns dotted text into an array of numbers and orders versions by it. TryParse does all the
 * checking and is the only way to an instance, so the comparing methods can rely on one to eight
 * non-negative parts. Equality is defined through CompareTo, and GetHashCode follows the same rule
 * about trailing zeros.
 */
using System.Diagnostics.CodeAnalysis;

namespace Embervale.Contracts.Configuration;

/// <summary>
/// A client version such as "1.0.2.0", compared numerically part by part ("1.10" is above "1.9"); missing
/// trailing parts count as 0, so "1.2" equals "1.2.0.0".
/// </summary>
public sealed class ClientVersion : IComparable<ClientVersion>, IEquatable<ClientVersion>
{
    private const int MaxParts = 8;
    /// <summary>
    /// Nine digits reach at most 999,999,999, which fits an int, so the int.Parse below cannot
    /// overflow.
    /// </summary>
    private const int MaxDigitsPerPart = 9;
    private readonly int[] _parts;

    private ClientVersion(int[] parts, string text)
    {
        _parts = parts;
        Text = text;
    }

    /// <summary>The text the version was read from.</summary>
    public string Text { get; }

    public static bool TryParse(string? text, [NotNullWhen(true)] out ClientVersion? version)
    {
        version = null;
        // A cheap refusal before splitting: the limit is 80 characters, and the longest valid text
        // has 79 (72 digits and 7 dots).
        if (string.IsNullOrEmpty(text) || text.Length > MaxParts * (MaxDigitsPerPart + 1))
        {
            return false;
        }

        var pieces = text.Split('.');
        if (pieces.Length > MaxParts)
        {
            return false;
        }

        var parts = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            // An empty piece comes from texts such as "1..2" or "1."; the digit test also refuses
            // signs, spaces and digits of other scripts.
            if (piece.Length == 0 || piece.Length > MaxDigitsPerPart || !piece.All(char.IsAsciiDigit))
            {
                return false;
            }

            parts[i] = int.Parse(piece, System.Globalization.CultureInfo.InvariantCulture);
        }
        version = new ClientVersion(parts, text);
        return true;
    }

    public static ClientVersion Parse(string text) =>
        TryParse(text, out var version)
            ? version
            : throw new FormatException($"\"{text}\" is not a version: write up to {MaxParts} numbers joined with \".\", such as 1.0.0.0.");

    public int CompareTo(ClientVersion? other)
    {
        if (other is null)
        {
            // An instance sorts after null, as IComparable expects.
            return 1;
        }

        var length = Math.Max(_parts.Length, other._parts.Length);
        for (var i = 0; i < length; i++)
        {
            var mine = i < _parts.Length ? _parts[i] : 0;
            var theirs = i < other._parts.Length ? other._parts[i] : 0;
            if (mine != theirs)
            {
                return mine.CompareTo(theirs);
            }
        }
        return 0;
    }

    public bool Equals(ClientVersion? other) => other is not null && CompareTo(other) == 0;

    public override bool Equals(object? obj) => obj is ClientVersion other && Equals(other);

    public override int GetHashCode()
    {
        var last = _parts.Length;
        while (last > 0 && _parts[last - 1] == 0)
        {
            last--;
        }

        var hash = new HashCode();
        for (var i = 0; i < last; i++)
        {
            hash.Add(_parts[i]);
        }

        return hash.ToHashCode();
    }

    /// <summary>
    /// Gives the text as written, so two equal versions may print differently.
    /// </summary>
    public override string ToString() => Text;
}
