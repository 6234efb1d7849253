/*
 * Feeds damaged input to the protobuf, JSON and zlib decoders and requires each call to succeed or
 * to fail as an ordinary Lua error. The script builds one valid sample per format in the Lua table
 * valid. For 400 rounds Mangle copies a sample and spoils it or replaces it with noise, and the
 * decoder runs under pcall. One state serves the whole run, so damage left by an earlier input
 * would surface later.
 */
namespace Embervale.Client.Tests.Lua.Modules;

/// <summary>
/// Random and mangled input through every decoder: each call must either succeed or fail as a Lua error; a
/// raise across the host boundary would take the test process down instead.
/// </summary>
public sealed class GarbageInputTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    [Fact]
    public void DecodersTurnGarbageIntoErrorsAndKeepTheStateUsable()
    {
        _lua.SetBytes("schema", PbTestSchema.Set(PbTestSchema.Common(), PbTestSchema.Game(), PbTestSchema.Legacy()));
        _lua.Exec("""
            pb, json, zlib = require 'pb', require 'rapidjson', require 'zlib'
            assert(pb.load(schema))
            valid = {
              pb = pb.encode('test.Holder', { packed = { 1, 2 }, counts = { a = 1 }, where = { x = 3 },
                inner = { tags = { 'x' }, scalars = { s = 'y', d = 1.5 } } }),
              json = '{"a":[1,2.5,"x\\u00e9",null,{"b":true}],"c":{}}',
              zlib = zlib.deflate()(string.rep('garbage in, errors out ', 40), 'finish'),
            }
            """);
        // The fixed seed repeats the same sequence of inputs, so a failure can be reproduced.
        var random = new Random(12345);
        var failures = 0;
        for (var round = 0; round < 400; round++)
        {
            foreach (var kind in new[] { "pb", "json", "zlib" })
            {
                var input = Mangle(_lua, kind, random);
                _lua.SetBytes("input", input);
                // The inflater is created inside the protected function, so each input gets a new
                // stream and errors from either step are caught.
                var result = _lua.Eval(kind switch
                {
                    "pb" => "return pcall(pb.decode, 'test.Holder', input)",
                    "json" => "return pcall(json.decode, input)",
                    _ => "return pcall(function() return zlib.inflate()(input, 'finish') end)",
                });
                if (result[0] is false)
                {
                    failures++;
                    // pcall gives false and then the error value, which must be text.
                    Assert.IsType<string>(result[1]);
                }
            }
        }
        // There are 1,200 calls in total. Some damaged inputs still decode, but too few failures
        // would mean the error paths were hardly tested.
        Assert.True(failures > 100, $"only {failures} of the mangled inputs failed; the mangling is too gentle");
        // The undamaged sample must still decode after all the failures, giving the x = 3 it was
        // built with.
        Assert.Equal(3L, _lua.Eval1("return pb.decode('test.Holder', valid.pb)['where'].x"));
    }

    private static byte[] Mangle(LuaFixture lua, string kind, Random random)
    {
        lua.State.GetGlobal("valid");
        lua.State.GetField(-1, kind);
        // The span views memory owned by Lua, so the bytes are copied before the pop releases the
        // string.
        var valid = LuaManager.Interop.LuaStrings.Span(lua.State, -1).ToArray();
        lua.State.Pop(2);
        switch (random.Next(3))
        {
            case 0:
                var noise = new byte[random.Next(0, 64)];
                random.NextBytes(noise);
                return noise;
            case 1:
                // The upper bound is exclusive, so at least the last byte is cut off, and the
                // result may be empty.
                return valid[..random.Next(0, valid.Length)];
            default:
                var flipped = (byte[])valid.Clone();
                // The limit is drawn again before each pass, so between one and four bits are
                // flipped, with fewer being likelier. The sample was copied first and stays valid.
                for (var i = 0; i < 1 + random.Next(4); i++)
                {
                    flipped[random.Next(flipped.Length)] ^= (byte)(1 << random.Next(8));
                }

                return flipped;
        }
    }

    public void Dispose() => _lua.Dispose();
}
