/*
 * Checks that pb.import in a LuaEnv gets schema files through the environment's chunk loader and
 * refuses names that point outside the content. An in-memory dictionary plays the content, and
 * Load records every requested name, so a test can check what was returned and also what was asked
 * for. Run executes a script and hands back its RESULT global.
 */
using System.Text;
using LuaManager;

namespace Embervale.Client.Tests.Lua.Modules;

/// <summary>
/// The game's own Lua state: <c>pb.import</c> reads the content's chunks through the state's chunk loader and never
/// asks it for a name that leaves the content.
/// </summary>
public sealed class GameStatePbImportTests : IDisposable
{
    /// <summary>
    /// The two text schemas differ, so serving the wrong chunk shows up. The game schema is stored
    /// without its extension on purpose.
    /// </summary>
    private readonly Dictionary<string, byte[]> _chunks = new(StringComparer.Ordinal)
    {
        ["schema/common.proto"] = "syntax = \"proto3\"; package test.common;"u8.ToArray(),
        ["schema/game"] = "import \"schema/common.proto\";"u8.ToArray(),
        ["schema/all.pb"] = PbTestSchema.Set(PbTestSchema.Common()),
    };

    private readonly List<string> _asked = new();
    private readonly LuaEnv _env;

    public GameStatePbImportTests()
    {
        // Load is an instance method, which a field initializer can't refer to, so the environment
        // is created here.
        _env = LuaEnv.Create(Load, limits: new LuaLimits { CallBudget = null });
    }

    public void Dispose() => _env.Dispose();

    private byte[]? Load(string name)
    {
        // Recorded before the lookup, so names that aren't found are listed too.
        _asked.Add(name);
        return _chunks.GetValueOrDefault(name);
    }

    /// <summary>
    /// RESULT is cleared first, so a script that never sets it returns null.
    /// </summary>
    private object? Run(string code)
    {
        Assert.True(_env.DoString("RESULT = nil " + code, "import test"), "the script failed");
        return _env.GetGlobal("RESULT");
    }

    /// <summary>
    /// In the second case schema/game.proto has no chunk of its own and is found under the name
    /// without .proto.
    /// </summary>
    [Theory]
    [InlineData("schema/common.proto", "schema/common.proto")]
    [InlineData("schema/game.proto", "schema/game")]
    public void ImportServesTheContentsChunks(string name, string chunk)
    {
        var text = Run($"RESULT = require('pb').import('{name}')");

        Assert.Equal(Encoding.UTF8.GetString(_chunks[chunk]), text);
    }

    [Fact]
    public void ABinarySchemaFromTheContentLoadsAndEncodes()
    {
        var encoded = Run("""
            local pb = require 'pb'
            assert(pb.load(assert(pb.import('schema/all.pb'))))
            RESULT = pb.tohex(pb.encode('test.common.Point', { x = 3, y = 4 }))
            """);

        // The bytes are field 1 with value 3 (08 03) and field 2 with value 4 (10 04), which also
        // shows that the binary schema came through the import undamaged.
        Assert.Equal("08 03 10 04", encoded);
    }

    /// <summary>
    /// The cases cover parent and current-directory steps, empty segments, absolute paths, drive
    /// letters, backslashes, a scheme prefix and the empty name.
    /// </summary>
    [Theory]
    [InlineData("../schema/common.proto")]
    [InlineData("schema/../../common.proto")]
    [InlineData("./schema/common.proto")]
    [InlineData("schema//common.proto")]
    [InlineData("/schema/common.proto")]
    [InlineData("/etc/hostname")]
    [InlineData("C:/schema/common.proto")]
    [InlineData("C:schema/common.proto")]
    [InlineData("schema\\\\common.proto")]
    [InlineData("file:schema/common.proto")]
    [InlineData("")]
    public void ANameLeavingTheContentIsRefusedWithoutAskingTheLoader(string name)
    {
        var message = Run($"local text, message = require('pb').import('{name}') RESULT = text or message");

        // The test data holds two backslashes, which the Lua string literal reads as one, so the
        // expected message is reduced in the same way.
        Assert.Equal($"import '{name.Replace("\\\\", "\\")}' not found", message);
        // Searching for parts of a name also catches a path that was tidied first, such as
        // ./schema/common.proto requested as schema/common.proto.
        Assert.DoesNotContain(_asked, asked => asked.Contains("common") || asked.Contains("hostname"));
    }
}
