namespace Managers;

/// <summary>
/// The phone platform's build and system properties ("HARDWARE", "BOARD", "ro.board.platform"). A desktop has none
/// and answers empty texts; tests fill their own.
/// </summary>
public interface IPlatformProperties
{
    string GetBuildProperty(string name);

    string GetSystemProperty(string name);
}
