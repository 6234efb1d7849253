namespace Embervale.Client;

/// <summary>Identity of the client host assembly.</summary>
public static class ClientInfo
{
    public const string ApplicationIdentifier = "com.morvane.Embervale";
}
