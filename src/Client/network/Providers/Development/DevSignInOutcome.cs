namespace ThirdParty;

/// <summary>How a development sign-in stand-in answers its next sign-ins.</summary>
public enum DevSignInOutcome
{
    /// <summary>Signs in against the development server's identity service and answers with its token.</summary>
    Success,

    /// <summary>Answers with the provider's failure, without a request.</summary>
    Failure,

    /// <summary>Answers as if the player closed the provider's screen.</summary>
    Cancel,
}
