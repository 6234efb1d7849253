/// <summary>The timed start-up steps reported to the login server; the names travel exactly as written.</summary>
public enum PreloadStep : byte
{
    CheckVersion = 1,
    PreLoginPatchCheck = 2,
    PreLoginPathDone = 3,
    PostLoginPatchCheck = 4,
    PostLoginPatchDone = 5,
    LoadingResource = 6,
    LoadingLua = 7,
    LoadingPool = 8,
}
