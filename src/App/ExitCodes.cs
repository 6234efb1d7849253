/*
 * Process exit statuses; LuaScriptRunner also returns BadArguments for an unreadable script.
 */
namespace Embervale.App;

public static class ExitCodes
{
    public const int Ok = 0;
    public const int StartupFailed = 1;
    public const int BadArguments = 2;
    public const int NoWindow = 3;
}
