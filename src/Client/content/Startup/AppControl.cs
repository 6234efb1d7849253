/// <summary>Where the content update finds the game lifecycle's controls; a recorder until the game manager installs itself.</summary>
public static class AppControl
{
    public static IAppControl Current { get; set; } = new RecordingAppControl();
}
