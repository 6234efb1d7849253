/// <summary>What a pending provider sign-in is for.</summary>
public enum LoginHandleType
{
    NONE = 0,
    SERVER_LOGIN = 1,
    BIND_ACCOUNT = 2,
}
