namespace Embervale.DevServer.Storage;

/// <summary>What linking a provider identity to an account came to.</summary>
internal enum BindOutcome
{
    Bound,
    AlreadyBoundHere,
    BoundToAnotherAccount,
    ProviderTakenOnAccount,
    NoSuchAccount,
}
