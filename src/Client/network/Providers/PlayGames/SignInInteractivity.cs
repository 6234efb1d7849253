namespace ThirdParty;

/// <summary>Whether a Play Games sign-in may show its prompt.</summary>
public enum SignInInteractivity
{
    NoPrompt,
    CanPromptAlways,
    CanPromptOnce,
}
