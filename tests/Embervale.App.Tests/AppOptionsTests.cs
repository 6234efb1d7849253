using Embervale.App;

namespace Embervale.App.Tests;

public sealed class AppOptionsTests
{
    [Fact]
    public void DefaultsAreAWindowOf1280By720RunningUntilClosed()
    {
        var o = AppOptions.Parse(Array.Empty<string>());
        Assert.False(o.Headless);
        Assert.Equal(-1, o.Frames);
        Assert.Equal((1280, 720), (o.WindowWidth, o.WindowHeight));
        Assert.Null(o.ScreenshotPath);
        Assert.Equal("Start", o.StartScene);
    }

    [Fact]
    public void EveryFlagIsRead()
    {
        var o = AppOptions.Parse(new[]
        {
            "--headless", "--frames", "12", "--screenshot", "a.png", "--data-dir", "/tmp/d", "--server-type", "LOCAL",
            "--window", "800x600", "--content-dir", "build/content",
        });
        Assert.True(o.Headless);
        Assert.Equal(12, o.Frames);
        Assert.Equal("a.png", o.ScreenshotPath);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("LOCAL", o.ServerType);
        Assert.Equal((800, 600), (o.WindowWidth, o.WindowHeight));
        Assert.Equal("build/content", o.ContentDir);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--window", "1280")]
    [InlineData("--window", "10x10")]
    [InlineData("--window", "axb")]
    [InlineData("--screenshot")]
    [InlineData("--bogus")]
    public void BadArgumentsAreRefusedNamingTheArgument(params string[] args)
    {
        var ex = Assert.Throws<ArgumentException>(() => AppOptions.Parse(args));
        Assert.Contains(args[0], ex.Message);
    }

    [Fact]
    public void BadArgumentsExitWithUsage()
    {
        var err = new StringWriter();
        Assert.Equal(ExitCodes.BadArguments, AppHost.Run(new[] { "--frames" }, TextWriter.Null, err));
        Assert.Contains("Usage", err.ToString());
    }
}
