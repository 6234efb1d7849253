/*
 * Checks that writing a GIF either replaces the file whole or leaves the old one untouched. Each
 * test puts known bytes at the path, runs GifWriter.WriteAsync and then looks at the result, the
 * file and the folder listing. Failures must come back as a result with an error text, as an
 * exception would escape the await and fail the test.
 */
using Embervale.Engine.Graphics.Capture;

namespace Embervale.Engine.Tests.Capture;

public sealed class GifWriterTests : IDisposable
{
    private static readonly byte[] Previous = "the previous recording"u8.ToArray();
    private readonly HeadlessHost _host = HeadlessHost.Start();
    /// <summary>
    /// One 2 by 2 frame: 2 * 2 * 4 = 16 bytes.
    /// </summary>
    private readonly CapturedFrames _frames = new(2, 2, new[] { new byte[16] }, 0.1);

    public void Dispose() => _host.Dispose();

    public static TheoryData<string> Failures => new() { "encoder fails half-way", "folder is a file" };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task AFailedWriteIsReportedAndLeavesThePreviousFileIntact(string failure)
    {
        var folder = Path.Combine(_host.DataFolder, "share");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "replay.gif");
        File.WriteAllBytes(path, Previous);
        IGifEncoder encoder = new MedianCutGifEncoder();
        if (failure == "encoder fails half-way")
        {
            encoder = new FailingEncoder();
        }
        else
        {
            File.WriteAllText(Path.Combine(folder, "blocked"), "a file, not a folder");
            // The path now runs through a file, so its folder can't be created or opened.
            path = Path.Combine(folder, "blocked", "replay.gif");
        }

        var result = await GifWriter.WriteAsync(encoder, _frames, path);

        Assert.False(result.Succeeded);
        Assert.False(string.IsNullOrEmpty(result.Error));
        // Reads from the folder and not from path, which in the second case no longer points at
        // the previous file.
        Assert.Equal(Previous, File.ReadAllBytes(Path.Combine(folder, "replay.gif")));
        // No temporary file is left behind either.
        var expected = failure == "folder is a file" ? new[] { "blocked", "replay.gif" } : new[] { "replay.gif" };
        // Sorted, because the file system promises no order for the listing.
        Assert.Equal(expected, Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order().ToArray());
    }

    [Fact]
    public async Task ASuccessfulWriteReplacesThePreviousFileWhole()
    {
        var path = Path.Combine(_host.DataFolder, "share", "replay.gif");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Previous);
        var result = await GifWriter.WriteAsync(new MedianCutGifEncoder(), _frames, path);
        Assert.True(result.Succeeded, result.Error);
        var bytes = File.ReadAllBytes(path);
        // The previous content starts with other bytes, so the signature shows that the file was
        // replaced.
        Assert.Equal("GIF89a"u8.ToArray(), bytes[..6]);
        Assert.Equal(bytes.Length, result.Bytes);
        // A single file means the write left nothing beside the GIF.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    private sealed class FailingEncoder : IGifEncoder
    {
        public string Name => "failing";

        public void Encode(CapturedFrames frames, Stream output)
        {
            // Six bytes go out before the exception, so output has begun when the failure comes;
            // writing straight to the final path would have damaged the previous file.
            output.Write("GIF89a"u8);
            throw new IOException("No space left on device");
        }
    }
}
