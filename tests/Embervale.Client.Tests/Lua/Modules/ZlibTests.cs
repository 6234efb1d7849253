/*
 * Checks the Lua zlib module against other implementations in both directions: its output is read
 * by .NET, Python and gzip, and their output is read by its inflate. The helpers choose the
 * container from windowBits in zlib's manner: negative is raw deflate, up to 15 is zlib, above 15
 * is gzip. The remaining tests cover streaming, truncated and corrupt data, checksums and bad
 * arguments. Compressed data and results pass between C# and Lua as globals, so a snippet must run
 * before its result is fetched. python3 and gzip have to be on the path for the cross-checks.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;

namespace Embervale.Client.Tests.Lua.Modules;

public sealed class ZlibTests : IDisposable
{
    /// <summary>
    /// Shared by the tests and never changed after it is built.
    /// </summary>
    private static readonly byte[] Sample = MakeSample();

    private readonly LuaFixture _lua = new();

    public ZlibTests()
    {
        _lua.Exec("zlib = require 'zlib'");
        _lua.SetBytes("sample", Sample);
    }

    /// <summary>Text with repeats (so back-references occur) and random bytes (so stored and literal paths run).</summary>
    private static byte[] MakeSample()
    {
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var random = new Random(7);
        var bytes = new List<byte>();
        for (var i = 0; i < 400; i++)
        {
            bytes.AddRange(Encoding.UTF8.GetBytes($"line {i % 37} of the sample, héllo wörld {i * i % 101}\n"));
        }

        // 70000 bytes exceed both the 32 KiB window and the 65535-byte limit of a stored block, so
        // level 0 has to split its output into several blocks.
        var noise = new byte[70000];
        random.NextBytes(noise);
        bytes.AddRange(noise);
        // A run of 5000 equal bytes is far longer than the longest deflate match of 258, so it
        // needs a chain of matches.
        bytes.AddRange(Encoding.ASCII.GetBytes(new string('z', 5000)));
        return bytes.ToArray();
    }

    private byte[] Deflate(int level, int windowBits)
    {
        // The input goes in as two calls, split between bytes 30000 and 30001 with no gap or
        // overlap. Together the two outputs form one stream, so state has to carry over the sync
        // flush.
        _lua.Exec($"""
            local stream = zlib.deflate({level}, {windowBits})
            local a = stream(sample:sub(1, 30000), 'sync')
            local b, eof = stream(sample:sub(30001), 'finish')
            assert(eof == true)
            out = a .. b
            """);
        return _lua.GetBytes("out");
    }

    private static byte[] DotnetInflate(byte[] data, int windowBits)
    {
        using var input = new MemoryStream(data);
        using Stream stream = windowBits < 0 ? new DeflateStream(input, CompressionMode.Decompress)
            : windowBits > 15 ? new GZipStream(input, CompressionMode.Decompress)
            : new ZLibStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        stream.CopyTo(output);
        return output.ToArray();
    }

    private static byte[] DotnetDeflate(byte[] data, int windowBits)
    {
        using var output = new MemoryStream();
        // The compressor is disposed before the array is taken, because closing it writes the last
        // block and the trailer. The argument true leaves the memory stream open for that.
        using (Stream stream = windowBits < 0 ? new DeflateStream(output, CompressionLevel.Optimal, true)
                   : windowBits > 15 ? new GZipStream(output, CompressionLevel.Optimal, true)
                   : new ZLibStream(output, CompressionLevel.Optimal, true))
        {
            stream.Write(data);
        }

        return output.ToArray();
    }

    private static byte[] Run(string file, string arguments, byte[] input)
    {
        var start = new ProcessStartInfo(file, arguments)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        var output = new MemoryStream();
        // Reading starts before the input is written. Otherwise the child could block on a full
        // output pipe while this side blocks on a full input pipe, and neither would go on.
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        process.StandardInput.BaseStream.Write(input);
        // Closing standard input signals the end of the data, which a child that reads to the end
        // waits for.
        process.StandardInput.Close();
        copy.Wait();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{file} failed: {error}");
        return output.ToArray();
    }

    /// <summary>
    /// The call is placed inside a double-quoted argument, so it must not contain double quotes
    /// itself. Writing to stdout.buffer keeps Python from treating the bytes as text.
    /// </summary>
    private static string PythonZlib(string call) =>
        $"-c \"import sys, zlib; sys.stdout.buffer.write({call})\"";

    /// <summary>
    /// Level 0 stores without compressing and -1 asks for the default level. Window bits 24 mean
    /// gzip with a window of 8 bits.
    /// </summary>
    [Theory]
    [InlineData(6, 15)]
    [InlineData(9, 31)]
    [InlineData(1, -15)]
    [InlineData(0, 15)]
    [InlineData(-1, 24)]
    public void OurDeflateOutputIsReadByDotnetPythonAndGzip(int level, int windowBits)
    {
        var compressed = Deflate(level, windowBits);
        Assert.Equal(Sample, DotnetInflate(compressed, windowBits));
        // Python gets the widest window of the same container, since a reader may use a larger
        // window than the writer did. For 24 that is 31.
        var pythonBits = windowBits > 15 ? 31 : windowBits < 0 ? -15 : 15;
        Assert.Equal(Sample, Run("python3", PythonZlib($"zlib.decompress(sys.stdin.buffer.read(), {pythonBits})"), compressed));
        // The gzip program reads its own container, not zlib or raw data.
        if (windowBits > 15)
        {
            Assert.Equal(Sample, Run("gzip", "-d -c", compressed));
        }

        _lua.SetBytes("compressed", compressed);
        Assert.Equal(true, _lua.Eval($"result = zlib.inflate({windowBits})(compressed, 'finish') return true")[0]);
        Assert.Equal(Sample, _lua.GetBytes("result"));
    }

    /// <summary>
    /// Columns are the producer, the window bits it writes with and the bits our inflate reads
    /// with. 47 is 32 + 15, which detects a zlib or gzip header by itself, so it is paired with
    /// both kinds.
    /// </summary>
    public static TheoryData<string, int, int> ForeignCases => new()
    {
        { "dotnet", 15, 15 },
        { "dotnet", 31, 31 },
        { "dotnet", -15, -15 },
        { "dotnet", 15, 47 },
        { "dotnet", 31, 47 },
        { "python", 15, 15 },
        { "python", -9, -15 },
        { "gzip", 31, 47 },
    };

    [Theory]
    [MemberData(nameof(ForeignCases))]
    public void OutputOfDotnetPythonAndGzipIsReadByOurInflate(string producer, int producedBits, int ourBits)
    {
        // The lambda keeps one compressor object for compress and then flush, whose output has to
        // follow in that order. The gzip branch does not use producedBits.
        var compressed = producer switch
        {
            "dotnet" => DotnetDeflate(Sample, producedBits),
            "python" => Run("python3", PythonZlib($"(lambda c: c.compress(sys.stdin.buffer.read()) + c.flush())(zlib.compressobj(9, zlib.DEFLATED, {producedBits}))"), Sample),
            _ => GzipWithName(),
        };
        _lua.SetBytes("compressed", compressed);
        var results = _lua.Eval($"local out, eof, bytes_in, bytes_out = zlib.inflate({ourBits})(compressed) result = out return eof, bytes_in, bytes_out");
        // The end is reported without a 'finish' argument, because the stream marks its own end.
        // bytes_in equals the full length, so header and trailer are counted as consumed.
        Assert.Equal(new object?[] { true, (long)compressed.Length, (long)Sample.Length }, results);
        Assert.Equal(Sample, _lua.GetBytes("result"));
    }

    /// <summary>gzip run on a file stores the file name in the header, which the reader must step over.</summary>
    private static byte[] GzipWithName()
    {
        var path = Path.Combine(Path.GetTempPath(), $"zlibtest-{Guid.NewGuid():N}.bin");
        File.WriteAllBytes(path, Sample);
        try
        {
            // --name follows -n9 and overrides its n, so the name is stored. -c sends the result
            // to standard output and leaves the file for the finally block to delete.
            return Run("gzip", $"-c -n9 --name \"{path}\"", []) is { Length: > 0 } fromFile ? fromFile : throw new InvalidOperationException();
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Start 0 takes compressible text, while 60000 lies in the random bytes, which hardly
    /// compress.
    /// </summary>
    [Theory]
    [InlineData(6, 31, 0)]
    [InlineData(0, 15, 0)]
    [InlineData(1, -15, 0)]
    [InlineData(6, 15, 60000)]
    public void InflateTakesInputAByteAtATimeStopsAtTheEndOfTheStreamAndRefusesDataAfterIt(int level, int windowBits, int start)
    {
        _lua.SetBytes("piece", Sample.AsSpan(start, 3000));
        _lua.Exec($"packed = zlib.deflate({level}, {windowBits})(piece, 'finish')");
        var compressed = _lua.GetBytes("packed");
        // The extra bytes show that inflate stops exactly at the end: eofAt must equal the length
        // without them.
        _lua.SetBytes("compressed", [.. compressed, .. "trailing"u8]);
        var results = _lua.Eval($$"""
            local stream, parts, eofAt = zlib.inflate({{windowBits}}), {}, nil
            local last_in, last_out
            for i = 1, #compressed do
              local out, eof, bytes_in, bytes_out = stream(compressed:sub(i, i))
              parts[#parts + 1] = out
              last_in, last_out = bytes_in, bytes_out
              if eof then eofAt = i break end
            end
            result = table.concat(parts)
            -- After the end a stream refuses data but takes closing calls.
            local refused, message = pcall(stream, compressed:sub(eofAt + 1, eofAt + 1))
            assert(not refused and message:find('IllegalState'), message)
            local empty, closed = stream()
            assert(empty == '' and closed == true)
            return eofAt, last_in, last_out
            """);
        // Each call gets a single byte, so totals equal to the full lengths show that bytes_in and
        // bytes_out add up over the life of the stream.
        Assert.Equal(new object?[] { (long)compressed.Length, (long)compressed.Length, 3000L }, results);
        Assert.Equal(Sample.AsSpan(start, 3000).ToArray(), _lua.GetBytes("result"));
    }

    [Fact]
    public void SyncFlushedOutputCanBeReadBeforeTheStreamIsFinished()
    {
        // A sync flush pushes out all input so far, so 'hello ' arrives complete while eof is
        // still false. bytes_out is 11 after the second call, 6 + 5. Finishing with no input at
        // all still gives a valid stream, which inflates to an empty string and reports its end.
        var results = _lua.Eval("""
            local d, i = zlib.deflate(), zlib.inflate()
            local first = d('hello ', 'sync')
            local got, eof = i(first)
            local rest = d('world', 'finish')
            local tail, eof2, bytes_in, bytes_out = i(rest)
            local empty, _, empty_in = zlib.deflate()('', 'finish')
            local nothing, empty_eof = zlib.inflate()(empty)
            return got, eof, tail, eof2, bytes_out, empty_in, nothing, empty_eof
            """);
        Assert.Equal(new object?[] { "hello ", false, "world", true, 11L, 0L, "", true }, results);
    }

    /// <summary>
    /// Cutting 4 bytes removes just the Adler-32 trailer, so the content is complete but unchecked.
    /// Cutting 100 also loses compressed data.
    /// </summary>
    [Theory]
    [InlineData(-4, "compressed data is truncated")]
    [InlineData(-100, "compressed data is truncated")]
    public void TruncatedDataIsAnErrorAtTheEndOfInputAndTheStateStaysUsable(int cut, string expected)
    {
        var compressed = DotnetDeflate(Sample, 15);
        _lua.SetBytes("compressed", compressed.AsSpan(0, compressed.Length + cut));
        // Missing data is no error yet, since more input could follow. It becomes one when the
        // caller declares the end, by an empty call or by 'finish'.
        Assert.Equal(false, _lua.Eval("local s = zlib.inflate() local _, eof = s(compressed) return eof")[0]);
        Assert.Contains(expected, _lua.Error("local s = zlib.inflate() s(compressed) s()"));
        Assert.Contains(expected, _lua.Error("zlib.inflate()(compressed, 'finish')"));
        Assert.Equal("ok", _lua.Eval1("return zlib.inflate()(zlib.deflate()('ok', 'finish'))"));
    }

    [Theory]
    [InlineData(5, "incorrect data check")]
    [InlineData(0, "incorrect zlib header")]
    [InlineData(2, "")]
    public void CorruptDataIsAnErrorAndTheStreamRefusesMore(int flipAt, string expected)
    {
        var compressed = DotnetDeflate(Encoding.ASCII.GetBytes("some text that is long enough, some text"), 15);
        // 5 stands for the last byte, part of the checksum trailer, whatever the compressed length
        // is. 0 hits the zlib header and 2 the first byte of deflate data, where the exact message
        // is left open.
        var at = flipAt == 5 ? compressed.Length - 1 : flipAt;
        compressed[at] ^= 0x55;
        _lua.SetBytes("compressed", compressed);
        // stream is a global so that the failed stream can be called again below.
        var message = _lua.Error("stream = zlib.inflate(15) stream(compressed, 'finish')");
        Assert.Contains("zlib inflate stream:", message);
        Assert.Contains(expected, message);
        Assert.Contains("failed on earlier data", _lua.Error("stream('more')"));
    }

    [Fact]
    public void ChecksumsMatchTheKnownValuesIncrementallyAndDirectly()
    {
        // A call without arguments returns the running value unchanged. The direct form takes the
        // starting value first, 0 for CRC-32 and 1 for Adler-32, and its result can start the next
        // call, as the nested crc32 shows.
        var results = _lua.Eval("""
            local crc, adler = zlib.crc32(), zlib.adler32()
            crc('1234') adler('Wiki')
            return crc('56789'), adler('pedia'), crc(), zlib.crc32(0, '123456789'), zlib.adler32(1, 'Wikipedia'),
              zlib.crc32(zlib.crc32(0, '1234'), '56789')
            """);
        Assert.Equal(new object?[] { 0xCBF43926L, 0x11E60398L, 0xCBF43926L, 0xCBF43926L, 0x11E60398L, 0xCBF43926L }, results);
    }

    [Theory]
    [InlineData("crc32", "0xCBF43926")]
    [InlineData("adler32", "0x091E01DE")]
    public void AChecksumFunctionAppendsAnotherAsIfItsDataFollowed(string kind, string whole)
    {
        // Passing one checksum function to another joins their values as if '56789' came after
        // '1234'. first keeps the joined value, so adding an empty checksum leaves it the same.
        // Mixing the two kinds must fail.
        var results = _lua.Eval($$"""
            local first, second = zlib.{{kind}}(), zlib.{{kind}}()
            first('1234') second('56789')
            local combined = first(second)
            local empty = zlib.{{kind}}()
            return combined == {{whole}}, first(empty) == {{whole}}, zlib.{{kind}}()('123456789') == {{whole}},
              pcall(first, zlib.{{(kind == "crc32" ? "adler32" : "crc32")}}())
            """);
        // The slice drops the error message that pcall returns after false.
        Assert.Equal(new object?[] { true, true, true, false }, results[..4]);
    }

    [Theory]
    [InlineData("zlib.deflate(10)", "bad argument #1 to 'deflate'")]
    [InlineData("zlib.deflate(6, 16)", "invalid window bits 16")]
    [InlineData("zlib.inflate(100)", "invalid window bits 100")]
    [InlineData("zlib.deflate()('x', 'sometimes')", "invalid flush mode 'sometimes'")]
    [InlineData("local s = zlib.deflate() s('x', 'finish') s('y')", "already finished")]
    [InlineData("zlib.inflate()({})", "string expected, got table")]
    public void BadArgumentsFailClearly(string code, string expected)
    {
        Assert.Contains(expected, _lua.Error(code));
        // Run after the failed call, this also shows that the Lua state still works. version must
        // return three values, the first an integer; otherwise the comparison is with null and
        // fails.
        Assert.Equal(3L, _lua.Eval("return zlib.version()")[0] is long ? _lua.Eval("return select('#', zlib.version())")[0] : null);
    }

    public void Dispose() => _lua.Dispose();
}
