/*
 * Answers an empty string for every property name, never null.
 */
namespace Managers;

public sealed class DesktopPlatformProperties : IPlatformProperties
{
    public string GetBuildProperty(string name) => string.Empty;

    public string GetSystemProperty(string name) => string.Empty;
}
