namespace Managers;

/// <summary>Where the host finds the scripts' managers; the Lua runtime installs itself here.</summary>
public static class ScriptManagers
{
    public static IScriptManagers Current { get; set; } = new RecordingScriptManagers();
}
