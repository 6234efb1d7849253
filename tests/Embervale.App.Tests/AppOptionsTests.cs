/*
 * Checks the command line from two sides: what AppOptions.Parse yields for no arguments, a full
 * set of flags and malformed input, and how AppHost.Run answers bad arguments and help requests.
 * The parsing tests read the returned options or the exception directly. The others pass string
 * writers to Run, so exit code, normal output and error output can be checked apart.
 */
using Embervale.App;

namespace Embervale.App.Tests;

public sealed class AppOptionsTests
{
    [Fact]
    public void DefaultsAreAWindowOf1280By720RunningUntilClosed()
    {
        var o = AppOptions.Parse(Array.Empty<string>());
        Assert.False(o.Headless);
        // Minus one means no frame limit. It cannot clash with a given count, since even "--frames
        // 0" is refused.
        Assert.Equal(-1, o.Frames);
        Assert.Equal((1280, 720), (o.WindowWidth, o.WindowHeight));
        Assert.Null(o.ScreenshotPath);
        Assert.Equal("Start", o.StartScene);
        Assert.Null(o.BattleSeed);
    }

    [Fact]
    public void EveryFlagIsRead()
    {
        // The negative seed shows that a value starting with a dash is still read as the value of
        // --battle, not as the next flag.
        var o = AppOptions.Parse(new[]
        {
            "--headless", "--frames", "12", "--screenshot", "a.png", "--data-dir", "/tmp/d", "--server-type", "LOCAL",
            "--window", "800x600", "--content-dir", "build/content", "--scene", "Showcase", "--wait-for-pid", "4242", "--battle", "-17",
        });
        Assert.True(o.Headless);
        Assert.Equal(12, o.Frames);
        Assert.Equal("a.png", o.ScreenshotPath);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("LOCAL", o.ServerType);
        Assert.Equal((800, 600), (o.WindowWidth, o.WindowHeight));
        Assert.Equal("build/content", o.ContentDir);
        Assert.Equal("Showcase", o.StartScene);
        Assert.Equal(4242, o.WaitForPid);
        Assert.Equal(-17, o.BattleSeed);
        Assert.False(o.Help);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--window", "1280")]
    [InlineData("--window", "10x10")]
    [InlineData("--window", "axb")]
    [InlineData("--screenshot")]
    [InlineData("--bogus")]
    [InlineData("--lua")]
    [InlineData("--wait-for-pid", "0")]
    [InlineData("--wait-for-pid", "-5")]
    [InlineData("--wait-for-pid", "12ab")]
    [InlineData("--wait-for-pid", "99999999999")]
    [InlineData("--battle")]
    [InlineData("--battle", "7; os.exit()")]
    [InlineData("--battle", "1.5")]
    [InlineData("--battle", "99999999999")]
    public void BadArgumentsAreRefusedNamingTheArgument(params string[] args)
    {
        // Assert.Throws accepts only this exact type, so 99999999999, beyond the int maximum of
        // 2147483647, must not surface as an OverflowException.
        var ex = Assert.Throws<ArgumentException>(() => AppOptions.Parse(args));
        Assert.Contains(args[0], ex.Message);
    }

    [Fact]
    public void BadArgumentsExitWithUsage()
    {
        var err = new StringWriter();
        // The flag lacks its value; Run has to turn the parse failure into an exit code and write
        // the usage to the error writer.
        Assert.Equal(ExitCodes.BadArguments, AppHost.Run(new[] { "--frames" }, TextWriter.Null, err));
        Assert.Contains("Usage", err.ToString());
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless", "--help")]
    public void HelpPrintsTheUsageAndExitsWithoutStarting(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(ExitCodes.Ok, AppHost.Run(args, output, error));

        // Comparing the whole text, final newline included, also proves that nothing else was
        // printed.
        Assert.Equal(AppOptions.Usage + Environment.NewLine, output.ToString());
        Assert.Empty(error.ToString());
    }

    /// <summary>Every argument the program reads is named in its usage.</summary>
    [Theory]
    [InlineData("--headless")]
    [InlineData("--frames")]
    [InlineData("--screenshot")]
    [InlineData("--data-dir")]
    [InlineData("--server-type")]
    [InlineData("--window")]
    [InlineData("--content-dir")]
    [InlineData("--scene")]
    [InlineData("--battle")]
    [InlineData("--help")]
    public void TheUsageNamesTheArgument(string argument) => Assert.Contains("[" + argument, AppOptions.Usage);
}
