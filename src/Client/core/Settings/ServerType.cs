/// <summary>
/// Names the server kinds; GameSettings stores one login address for each.
/// </summary>
public enum ServerType : byte
{
    LIVE = 1,
    STAGING = 2,
    DEV1 = 3,
    LOCAL = 4,
    DEV2 = 5,
    DEV3 = 6,
    DEV4 = 7,
    DEV5 = 8,
    DEV6 = 9,
}
