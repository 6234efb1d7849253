using Embervale.Engine;

/// <summary>The sign-in choices of the start scene; each button signs in with its kind of account.</summary>
public sealed class LoginWindow : Behaviour
{
    public void OnClickGuest() => LoginManager.Instance.LoginAccount(LoginType.GUEST);

    public void OnClickFacebook() => LoginManager.Instance.LoginAccount(LoginType.FACEBOOK);

    public void OnClickGoogle() => LoginManager.Instance.LoginAccount(LoginType.GOOGLE);

    public void OnClickApple() => LoginManager.Instance.LoginAccount(LoginType.APPLE);
}
