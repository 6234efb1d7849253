namespace Embervale.Contracts.Content;

/// <summary>A catalog, its hash, its signature or a pack that cannot be trusted or read.</summary>
public sealed class CatalogException : Exception
{
    public CatalogException(string message) : base(message)
    {
    }

    public CatalogException(string message, Exception inner) : base(message, inner)
    {
    }
}
