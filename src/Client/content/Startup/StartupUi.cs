/// <summary>Where the content update finds the start-up component; a recorder until the component installs itself.</summary>
public static class StartupUi
{
    public static IStartupUi Current { get; set; } = new RecordingStartupUi();
}
