/// <summary>The kind of a login; the number travels to the login service as <c>loginType</c>.</summary>
public enum LoginType
{
    NONE = 0,
    GUEST = 1,
    FACEBOOK = 2,
    GOOGLE = 3,
    GOOGLE_PLAY = 4,
    APPLE = 5,
    LOGGED_OUT = 99,
}
