/// <summary>Where the login manager finds the start-up component's indicator and notices.</summary>
public static class LoginUi
{
    public static ILoginUi Current { get; set; } = new RecordingLoginUi();
}
