namespace ThirdParty;

/// <summary>One error of a failed Google sign-in: the service's status name and its message.</summary>
public sealed record GoogleSignInError(string StatusName, string Message);
