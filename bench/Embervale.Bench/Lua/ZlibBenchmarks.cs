/*
 * Compares deflate, inflate and CRC-32 called from Lua with the same operations called from .NET.
 * Setup generates one reproducible input, compresses it once, and publishes both byte arrays as
 * Lua globals beside the zlib module. The .NET methods read the fields and the Lua methods read
 * those globals, so both sides work on equal data. The Lua side passes its source text to
 * ModuleBench.Run on every call, so that path is part of its measured time.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using KeraLua;
using LuaManager.Interop;
using LuaManager.Modules;

namespace Embervale.Bench.Lua;

/// <summary>
/// The zlib module from Lua against the same work done directly in .NET (the baseline of each category), so the
/// Ratio column is module ÷ framework for deflate, inflate and CRC-32 (baseline: the checksum called directly, so the ratio is the Lua call's cost) over 1 MB of mixed text and noise.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ZlibBenchmarks
{
    private KeraLua.Lua _state = null!;
    private byte[] _data = null!;
    private byte[] _compressed = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed makes the sequence repeatable within a runtime version, so runs compress
        // the same data.
        var random = new Random(5);
        using var text = new MemoryStream();
        // Length is tested before each entry, so the data ends at or slightly above 1,048,576
        // bytes.
        while (text.Length < 1 << 20)
        {
            text.Write(System.Text.Encoding.ASCII.GetBytes($"entry {random.Next(1000)} value {random.NextDouble():F3}\n"));
            // About one line in ten is followed by 64 random bytes, which compress poorly.
            if (random.Next(10) == 0)
            {
                var noise = new byte[64];
                random.NextBytes(noise);
                text.Write(noise);
            }
        }
        _data = text.ToArray();
        using (var output = new MemoryStream())
        {
            // Disposing the ZLibStream writes the final block and checksum, so it must close
            // before the output is copied. The last argument leaves the MemoryStream open.
            using (var z = new ZLibStream(output, CompressionLevel.Optimal, true))
            {
                z.Write(_data);
            }

            _compressed = output.ToArray();
        }
        _state = ModuleBench.NewState();
        LuaStrings.Push(_state, _data);
        _state.SetGlobal("data");
        LuaStrings.Push(_state, _compressed);
        _state.SetGlobal("compressed");
        Run("zlib = require 'zlib'");
    }

    [GlobalCleanup]
    public void Cleanup() => _state.Close();

    private void Run(string code) => ModuleBench.Run(_state, code);

    [BenchmarkCategory("deflate"), Benchmark(Baseline = true)]
    public long DeflateDotnet()
    {
        using var output = new MemoryStream();
        // The output has to stay open here, because Length throws on a closed MemoryStream.
        using (var z = new ZLibStream(output, CompressionLevel.Optimal, true))
        {
            z.Write(_data);
        }

        return output.Length;
    }

    [BenchmarkCategory("deflate"), Benchmark]
    public void DeflateModule() => Run("local _ = zlib.deflate(6)(data, 'finish')");

    [BenchmarkCategory("inflate"), Benchmark(Baseline = true)]
    public long InflateDotnet()
    {
        using var input = new MemoryStream(_compressed);
        using var z = new ZLibStream(input, CompressionMode.Decompress);
        // Allocated on each call, so its size counts towards the baseline's reported memory.
        var buffer = new byte[_data.Length];
        var total = 0;
        int read;
        // Read may return fewer bytes than asked for, so the loop advances the offset. It stops at
        // the end of the stream or when the full buffer leaves a count of zero.
        while ((read = z.Read(buffer, total, buffer.Length - total)) > 0)
        {
            total += read;
        }

        return total;
    }

    [BenchmarkCategory("inflate"), Benchmark]
    public void InflateModule() => Run("local _ = zlib.inflate()(compressed)");

    /// <summary>
    /// Starts from checksum 0 and covers the whole array in one call.
    /// </summary>
    [BenchmarkCategory("crc32"), Benchmark(Baseline = true)]
    public uint Crc32Dotnet() => Checksums.Crc32(0, _data);

    [BenchmarkCategory("crc32"), Benchmark]
    public void Crc32Module() => Run("local _ = zlib.crc32()(data)");
}
