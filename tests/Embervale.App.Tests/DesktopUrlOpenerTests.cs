/*
 * Checks which links DesktopUrlOpener opens and in what form it passes them on. The constructor
 * lays out a real folder tree with an outbox, neighbours outside it and symbolic links in both
 * directions, then builds an opener whose start delegate only records the ProcessStartInfo. Each
 * test opens a link and looks at both the returned flag and the recorded starts. xUnit creates a
 * new instance per test case, so the tree and the list start fresh each time.
 */
using System.Diagnostics;
using Embervale.Engine;

namespace Embervale.App.Tests;

/// <summary>Which links the desktop opener hands on, with the file links checked against a real outbox on disk.</summary>
public sealed class DesktopUrlOpenerTests : IDisposable
{
    private readonly TempFolder _folder = new("opener");
    private readonly List<ProcessStartInfo> _started = new();
    private readonly DesktopUrlOpener _opener;

    public DesktopUrlOpenerTests()
    {
        var outbox = Directory.CreateDirectory(Path.Combine(_folder.Path, "outbox")).FullName;
        Directory.CreateDirectory(Path.Combine(outbox, "older"));
        File.WriteAllBytes(Path.Combine(outbox, "Embervale-1.png"), [1]);
        File.WriteAllText(Path.Combine(outbox, "Embervale-1.txt"), "x");
        // This and the next file lie inside the outbox yet are refused, so location alone does not
        // make a file openable.
        File.WriteAllText(Path.Combine(outbox, "run.sh"), "#!/bin/sh");
        File.WriteAllText(Path.Combine(outbox, "launch.desktop"), "[Desktop Entry]");
        // Shares its first letters with the outbox: a plain prefix comparison of "outbox-other"
        // against "outbox" would wrongly accept it.
        Directory.CreateDirectory(Path.Combine(_folder.Path, "outbox-other"));
        File.WriteAllText(Path.Combine(_folder.Path, "secret.txt"), "secret");
        Directory.CreateDirectory(Path.Combine(_folder.Path, "elsewhere"));
        File.WriteAllBytes(Path.Combine(_folder.Path, "elsewhere", "a.png"), [1]);
        // This link and the next lie in the outbox but lead out of it, so they must be judged by
        // their target, even though secret.png has a picture's extension.
        Directory.CreateSymbolicLink(Path.Combine(outbox, "away"), Path.Combine(_folder.Path, "elsewhere"));
        File.CreateSymbolicLink(Path.Combine(outbox, "secret.png"), Path.Combine(_folder.Path, "secret.txt"));
        // The reverse case: a path outside the outbox that resolves into it, which is opened.
        Directory.CreateSymbolicLink(Path.Combine(_folder.Path, "linked-outbox"), outbox);
        // Returning true reports a successful start, so a false from Open comes from the opener's
        // own refusal.
        _opener = new DesktopUrlOpener(() => outbox, info =>
        {
            _started.Add(info);
            return true;
        });
    }

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string, bool> Links => new()
    {
        { "https://example.org/page?q=1", true },
        { "http://127.0.0.1:8080/", true },
        { "mailto:help@example.org?subject=Hi", true },
        { "javascript:alert(1)", false },
        { "ftp://example.org/file", false },
        { "{outbox}", true },
        { "{outbox}/", true },
        { "{outbox}/older/", true },
        { "{outbox}/Embervale-1.png", true },
        { "{outbox}/Embervale-1.txt", true },
        { "{outbox}/older/../Embervale-1.png", true },
        { "{root}/linked-outbox/Embervale-1.png", true },
        { "{outbox}/../secret.txt", false },
        { "{outbox}/%2e%2e/secret.txt", false },
        { "{outbox}/..%2fsecret.txt", false },
        { "{root}/outbox-other/", false },
        { "{root}/secret.txt", false },
        { "{outbox}/away/", false },
        { "{outbox}/away/a.png", false },
        { "{outbox}/secret.png", false },
        { "{outbox}/run.sh", false },
        { "{outbox}/launch.desktop", false },
        { "{outbox}/missing.png", false },
        { "{outbox}/Embervale-1.png?x=1", false },
        { "{outbox}/Embervale-1.png#top", false },
        { "file://otherhost/share/outbox/", false },
        { "file:///etc/passwd", false },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void OnlyWebAndMailLinksAndTheShareOutboxAreOpened(string link, bool opened)
    {
        // The rows are static and cannot know the temporary folder, so placeholders are filled in
        // here. Uri itself collapses plain dot segments: "older/../Embervale-1.png" reaches the
        // opener as "Embervale-1.png".
        var uri = new Uri(link.Replace("{outbox}", "file://" + Path.Combine(_folder.Path, "outbox"), StringComparison.Ordinal)
            .Replace("{root}", "file://" + _folder.Path, StringComparison.Ordinal));

        Assert.Equal(opened, _opener.Open(uri));
        // The count is checked as well as the flag, so a refused link that was started anyway
        // fails.
        Assert.Equal(opened ? 1 : 0, _started.Count);
    }

    [Fact]
    public void AFileLinkIsHandedOnAsTheCheckedPathAndNeverThroughAShell()
    {
        var outbox = Path.Combine(_folder.Path, "outbox");

        Assert.True(_opener.Open(new Uri("file://" + outbox + "/older/../Embervale-1.png")));

        var info = Assert.Single(_started);
        Assert.False(info.UseShellExecute && !OperatingSystem.IsWindows());
        Assert.Equal([Path.Combine(outbox, "Embervale-1.png")], OperatingSystem.IsWindows() ? [info.FileName] : info.ArgumentList);
    }

    [Fact]
    public void WithoutARuntimeNoFileLinkIsOpened()
    {
        // No outbox is supplied here. The folder linked to exists on disk, so the refusal does not
        // come from a missing target.
        var opener = new DesktopUrlOpener(start: _ => throw new InvalidOperationException("not to be started"));

        Assert.False(opener.Open(new Uri("file://" + Path.Combine(_folder.Path, "outbox"))));
    }
}
