using Embervale.Engine;

namespace ThirdParty;

/// <summary>
/// What every development sign-in stand-in shares: the outcome of its next sign-ins, the account it signs in as,
/// and a record of the calls made to it. Answers always arrive later, on the main thread.
/// </summary>
public abstract class DevProviderStandIn
{
    private string? _subject;

    public DevSignInOutcome Outcome { get; set; } = DevSignInOutcome.Success;

    /// <summary>The provider account signed in as; by default one per device and provider.</summary>
    public string Subject
    {
        get => _subject ?? $"{Kind.ToString().ToLowerInvariant()}-{Settings.GetDeviceId()}";
        set => _subject = value;
    }

    public string DisplayName { get; set; } = "Player";

    /// <summary>Every call made to the stand-in, by name.</summary>
    public List<string> Calls { get; } = new();

    /// <summary>The provider this stand-in plays.</summary>
    protected abstract LoginType Kind { get; }

    /// <summary>Signs in by <see cref="Outcome"/>: a token from the development server, a failure, or a cancel.</summary>
    protected void Run(Action<string> signedIn, Action<string> failed, Action cancelled)
    {
        switch (Outcome)
        {
            case DevSignInOutcome.Failure:
                MainThread.Post(() => failed($"The development {Kind} sign-in was set to fail."));
                break;
            case DevSignInOutcome.Cancel:
                MainThread.Post(cancelled);
                break;
            default:
                DevIdentityService.SignIn(Kind, Subject, DisplayName, (token, _) => signedIn(token), failed);
                break;
        }
    }
}
