namespace Embervale.Engine.Assets;

/// <summary>Why an asset operation failed, in words that say what to do.</summary>
public sealed class AssetException : Exception
{
    public AssetException(string message) : base(message)
    {
    }

    public AssetException(string message, Exception inner) : base(message, inner)
    {
    }
}
