/// <summary>The telephony service in use; a platform with one installs it here, tests set their own codes.</summary>
public static class Telephony
{
    public static ITelephony Current { get; set; } = new NoTelephony();
}
