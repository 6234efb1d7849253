/*
 * Drives the Lua zlib module from a Lua state and checks its output against two other
 * implementations, Python's zlib and .NET's ZLibStream. The constructor loads the module into the
 * Lua global zlib, and xUnit builds a new instance for each test case, so no stream state carries
 * over between cases. Byte strings go in and out as Lua globals through SetBytes and GetBytes,
 * Eval brings back a chunk's return values as an array, and Error yields the message of a chunk
 * that failed. The window test also needs a python3 on the path.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;

namespace Embervale.Client.Tests.Lua.Modules;

/// <summary>The zlib module's stream and checksum contract as upstream has it, and the window sizes zlib honours.</summary>
public sealed class ZlibUpstreamTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public ZlibUpstreamTests() => _lua.Exec("zlib = require 'zlib'");

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("raw", -1)]
    [InlineData("zlib", 0)]
    [InlineData("gzip", 16)]
    public void DeflateHonoursTheWindowSoPythonInflatesWithTheSameWindowBits(string container, int offset)
    {
        // The fixed seed repeats the same text on every run. Each of the 3,000 words takes 6 to 8
        // bytes with its separator, so the text has 18,000 to 24,000 bytes and outgrows every
        // window up to 2^14 = 16,384.
        var random = new Random(3);
        var text = new StringBuilder();
        for (var i = 0; i < 3000; i++)
        {
            text.Append("word").Append(random.Next(400)).Append(i % 7 == 0 ? '\n' : ' ');
        }

        _lua.SetBytes("sample", Encoding.ASCII.GetBytes(text.ToString()));
        var directory = Path.Combine(Path.GetTempPath(), $"zlibwindow-{Guid.NewGuid():N}");
        Directory.CreateDirectory(directory);
        try
        {
            var cases = new List<string>();
            foreach (var level in new[] { 0, 1, 6, 9 })
            {
                for (var size = 9; size <= 15; size++)
                {
                    // A negative offset only marks raw deflate and is not added. Size 9 gives -9
                    // for raw, 9 for zlib and 9 + 16 = 25 for gzip.
                    var bits = offset < 0 ? -size : size + offset;
                    _lua.Exec($"packed = zlib.deflate({level}, {bits})(sample, 'finish')");
                    var packed = _lua.GetBytes("packed");
                    if (container == "zlib")
                    {
                        // The first byte of a zlib header holds method 8 in its low four bits and
                        // the window's exponent less 8 in its high four: size 9 gives 0x18, size
                        // 15 gives 0x78.
                        Assert.Equal((byte)(((size - 8) << 4) | 8), packed[0]);
                    }

                    var file = Path.Combine(directory, $"{level}_{bits}.z");
                    File.WriteAllBytes(file, packed);
                    // Each case becomes a Python tuple; the r prefix keeps the backslashes of a
                    // Windows path literal.
                    cases.Add($"({bits}, r'{file}')");
                }
            }
            File.WriteAllText(Path.Combine(directory, "sample"), text.ToString());
            // With two dollar signs only doubled braces interpolate, so Python's own brackets stay
            // as written. The script prints the failing files after their count, which puts them
            // into the assertion message; success is "0 []".
            var script = $$"""
                import zlib
                expected = open(r'{{Path.Combine(directory, "sample")}}', 'rb').read()
                bad = [f for bits, f in [{{string.Join(", ", cases)}}] if zlib.decompress(open(f, 'rb').read(), bits) != expected]
                print(len(bad), bad)
                """;
            var scriptFile = Path.Combine(directory, "check.py");
            File.WriteAllText(scriptFile, script);
            Assert.Equal("0 []", RunPython(scriptFile).Trim());
        }
        finally
        {
            Directory.Delete(directory, true);
        }
    }

    private static string RunPython(string script)
    {
        var start = new ProcessStartInfo("python3", $"\"{script}\"") { RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        // Python's standard error serves as the failure message, so a traceback shows up in the
        // test result.
        Assert.True(process.ExitCode == 0, error);
        return output;
    }

    /// <summary>
    /// A call with no data or with nil has to end the stream, even after sync and full flushes and,
    /// in the last case, against an explicit 'none'.
    /// </summary>
    [Theory]
    [InlineData("d('hello') .. d()")]
    [InlineData("d('hello') .. d(nil)")]
    [InlineData("d('hel', 'sync') .. d('lo', 'full') .. d()")]
    [InlineData("d('') .. d('hello') .. d(nil, 'none')")]
    public void CallingADeflateStreamWithoutDataFinishesIt(string code)
    {
        // On a finished stream another call without data returns an empty string and eof again,
        // while a call with data raises an error, which pcall turns into the last two results.
        var results = _lua.Eval($$"""
            local d = zlib.deflate()
            local packed = {{code}}
            local again, eof = d()
            local refused, message = pcall(d, 'more')
            return zlib.inflate()(packed), again, eof, refused, message
            """);
        Assert.Equal(new object?[] { "hello", "", true, false }, results[..4]);
        Assert.Contains("IllegalState", (string)results[4]!);
    }

    [Fact]
    public void ChecksumFunctionsReturnTheChecksumAndTheLengthCovered()
    {
        // A checksum object carries on from call to call: '1234' then '56789' must give
        // 0xCBF43926, the CRC-32 of '123456789', with length 9. Passing it another checksum object
        // appends that one's data, so 9 + 3 gives 12. A fresh object called without data returns 0
        // for both.
        var results = _lua.Eval("""
            local crc, adler = zlib.crc32(), zlib.adler32()
            local c1, n1 = crc('1234')
            local c2, n2 = crc('56789')
            local a, an = adler('Wikipedia')
            local other = zlib.crc32() other('abc')
            local _, joined = crc(other)
            local c0, n0 = zlib.crc32()()
            return n1, c2 == 0xCBF43926, n2, a == 0x11E60398, an, joined, c0, n0
            """);
        Assert.Equal(new object?[] { 4L, true, 9L, true, 9L, 12L, 0L, 0L }, results);
    }

    [Fact]
    public void TheModuleCarriesUpstreamConstants()
    {
        Assert.Equal(new object?[] { 1L, 9L, 1024L, 3L },
            _lua.Eval("return zlib.BEST_SPEED, zlib.BEST_COMPRESSION, zlib._TEST_BUFSIZ, select('#', zlib.version())"));
    }

    /// <summary>
    /// In the first case sub(1, -5) cuts off the four checksum bytes that end a zlib stream, and
    /// 'finish' says that no more will come, so the shortage is an error. The second case does not
    /// begin with a valid header.
    /// </summary>
    [Theory]
    [InlineData("s(compressed:sub(1, -5), 'finish')", "truncated")]
    [InlineData("s('not deflate data at all')", "invalid compressed data")]
    public void AStreamIsFailedAfterAnError(string failing, string expected)
    {
        _lua.SetBytes("compressed", DotnetDeflate(Encoding.ASCII.GetBytes(new string('a', 1000) + "tail")));
        Assert.Contains(expected, _lua.Error($"s = zlib.inflate() {failing}"));
        // The stream is the global s, so this second chunk reaches the same one; the data is whole
        // this time, yet the earlier failure stands.
        Assert.Contains("failed on earlier data", _lua.Error("s(compressed)"));
    }

    [Fact]
    public void OneInflateCallReturnsMoreThanAGibibyte()
    {
        const long Size = (1L << 30) + 12345;
        using (var output = new MemoryStream())
        {
            using (var stream = new ZLibStream(output, CompressionLevel.Fastest, true))
            {
                var zeros = new byte[1 << 20];
                // The counter moves in whole mebibytes and Min clips the last write: 1,024 full
                // blocks, then 12,345 bytes.
                for (long written = 0; written < Size; written += zeros.Length)
                {
                    stream.Write(zeros, 0, (int)Math.Min(zeros.Length, Size - written));
                }
            }
            _lua.SetBytes("compressed", output.ToArray());
        }
        // Only numbers and a flag are returned, so the gibibyte string never crosses to the host,
        // and it is dropped and collected before the chunk ends.
        var results = _lua.Eval("""
            local out, eof, _, bytes_out = zlib.inflate()(compressed)
            local length, last = #out, out:byte(-1)
            out = nil
            collectgarbage()
            return length, eof, bytes_out, last
            """);
        Assert.Equal(new object?[] { Size, true, Size, 0L }, results);
    }

    private static byte[] DotnetDeflate(byte[] data)
    {
        using var output = new MemoryStream();
        // The stream has its own block because closing it writes the last block and the checksum;
        // ToArray before that would return a cut-off stream.
        using (var stream = new ZLibStream(output, CompressionLevel.Optimal, true))
        {
            stream.Write(data);
        }

        return output.ToArray();
    }
}
