/*
 * Runs short scripts against zlib, rapidjson and pb inside a LuaEnv, the environment the game
 * creates, instead of a plain Lua state. Each script stores its verdict in the global RESULT,
 * which the test reads back.
 */
using LuaManager;

namespace Embervale.Client.Tests.Lua.Modules;

/// <summary>The built-in modules in the game's own state (sandbox, memory cap, call budget), not only in a bare one.</summary>
public sealed class GameStateModulesTests : IDisposable
{
    /// <summary>
    /// The chunk loader answers null for every name, so a require can only be met by modules the
    /// environment already has.
    /// </summary>
    private readonly LuaEnv _env = LuaEnv.Create(_ => null, limits: new LuaLimits { CallBudget = null });

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The checksum cases feed their input in pieces: '1234' then '56789' must equal the CRC of the
    /// whole, and a(b) joins two Adler sums into that of 'Wikipedia'. The crc32 case expects an
    /// error for a table.
    /// </summary>
    [Theory]
    [InlineData("local crc = require('zlib').crc32() crc('1234') RESULT = crc('56789') == 0xCBF43926")]
    [InlineData("local a, b = require('zlib').adler32(), require('zlib').adler32() a('Wiki') b('pedia') RESULT = a(b) == 0x11E60398")]
    [InlineData("local z = require('zlib') RESULT = z.inflate()(z.deflate()(string.rep('ab', 500), 'finish')) == string.rep('ab', 500)")]
    [InlineData("local ok = pcall(require('zlib').crc32(), {}) RESULT = not ok")]
    [InlineData("local json = require 'rapidjson' RESULT = json.decode(json.encode({ a = { 1, 2.5, 'x' } })).a[3] == 'x'")]
    [InlineData("local pb = require 'pb' RESULT = pb.tohex('\\1\\2') == '01 02'")]
    public void EachModuleWorksInTheGameState(string code)
    {
        Assert.True(_env.DoString("RESULT = false " + code, "modules"), "the script failed");
        Assert.Equal(true, _env.GetGlobal("RESULT"));
    }
}
