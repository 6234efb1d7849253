namespace ThirdParty;

/// <summary>How a Google sign-in ended. A failure carries the service's errors, or only <see cref="Exception"/> when it gave none.</summary>
public sealed class GoogleSignInResult
{
    public GoogleSignInStatus Status { get; init; }

    public GoogleSignInUser? User { get; init; }

    public IReadOnlyList<GoogleSignInError> Errors { get; init; } = [];

    /// <summary>The unexpected failure's description when there is no service error.</summary>
    public string Exception { get; init; } = string.Empty;
}
