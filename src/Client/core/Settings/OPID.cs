/// <summary>
/// Keys the store address lists; GameSettings parses configured names into these.
/// </summary>
public enum OPID : byte
{
    IOS_Global = 1,
    Android_Global = 2,
}
