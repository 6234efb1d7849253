using System.Net;

namespace Embervale.Contracts.Configuration;

/// <summary>Which configured addresses may travel in the clear: only those on this machine.</summary>
public static class AddressRules
{
    /// <summary>True for localhost, 127.0.0.0/8 and ::1, written with or without a scheme ("127.0.0.1:16006").</summary>
    public static bool IsLoopback(string address)
    {
        var host = HostOf(address);
        if (host == null)
        {
            return false;
        }

        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        return IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>
    /// Fails unless the address is HTTPS, or loopback over HTTP (or without a scheme): tokens and the signed forms
    /// must not cross a network in the clear.
    /// </summary>
    public static void RequireSecureUnlessLoopback(string address, string what)
    {
        if (IsLoopback(address))
        {
            return;
        }

        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0)
        {
            return;
        }

        throw new ConfigurationException(
            $"{what} \"{address}\" is neither HTTPS nor on this machine; write it as https://... or point it at 127.0.0.1.");
    }

    private static string? HostOf(string address)
    {
        if (address.Contains("://", StringComparison.Ordinal))
        {
            return Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri.Host : null;
        }

        return Uri.TryCreate("http://" + address, UriKind.Absolute, out var bare) ? bare.Host : null;
    }
}
