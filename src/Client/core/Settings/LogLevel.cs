/// <summary>
/// Numbers the log severities upward from DEBUG, with NONE above ERROR.
/// </summary>
public enum LogLevel : byte
{
    DEBUG = 1,
    INFO = 2,
    WARNING = 3,
    ERROR = 4,
    NONE = 5,
}
