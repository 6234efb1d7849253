namespace Embervale.DevServer.Services;

/// <summary>The shapes of names and ids the service stand-ins accept.</summary>
internal static class ServiceNames
{
    public const int MaxNameLength = 40;
    public const int MaxIdLength = 64;

    /// <summary>An event, parameter or user-property name: a letter, then letters, digits or "_", at most 40.</summary>
    public static bool IsValidName(string name)
    {
        if (name.Length is 0 or > MaxNameLength || !char.IsAsciiLetter(name[0]))
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A client-made id (event, report, installation, ad): 1 to 64 letters, digits, "-" or "_".</summary>
    public static bool IsValidId(string id)
    {
        if (id.Length is 0 or > MaxIdLength)
        {
            return false;
        }

        foreach (var c in id)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not '-' and not '_')
            {
                return false;
            }
        }

        return true;
    }
}
