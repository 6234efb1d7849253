namespace Embervale.ContentBuilder;

/// <summary>A content source or option the builder cannot use; the message says where and what to change.</summary>
public sealed class BuildException : Exception
{
    public BuildException(string message) : base(message)
    {
    }

    public BuildException(string message, Exception inner) : base(message, inner)
    {
    }
}
