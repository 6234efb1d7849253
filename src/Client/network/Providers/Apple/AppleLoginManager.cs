using Common;

/// <summary>Apple sign-in; this build has none, so the component only holds its place among the managers.</summary>
public sealed class AppleLoginManager : MonoSingletonBase<AppleLoginManager>
{
}
