/*
 * Names the outcomes of a Google sign-in; Success, being zero, is the default.
 */
namespace ThirdParty;

public enum GoogleSignInStatus
{
    Success,
    Failed,
    Canceled,
}
