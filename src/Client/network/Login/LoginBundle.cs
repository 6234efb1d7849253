/// <summary>
/// The content bundle number the login request carries. The patch manager installs its own source once its
/// version check has run; until then the number is 0.
/// </summary>
public static class LoginBundle
{
    public static Func<int> Source { get; set; } = () => 0;
}
