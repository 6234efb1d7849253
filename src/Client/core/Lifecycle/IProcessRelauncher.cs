namespace Managers;

/// <summary>Ends this process and starts the program again (the desktop relaunch; tests install a recorder).</summary>
public interface IProcessRelauncher
{
    void Relaunch();
}
