/*
 * Runs the protobuf and JSON encoders hundreds of times while Lua finalizers interfere, either by
 * rebuilding the table being encoded or by encoding a message of their own. Two tests load the
 * Restructurer script, which shares the globals victim and fired with their loops; the third arms
 * its own finalizer. Every script returns a count of good or wrong rounds together with a count of
 * finalizer runs. The second count must be above zero, or the encoders were never disturbed.
 */
namespace Embervale.Client.Tests.Lua.Modules;

/// <summary>
/// Finalizers run at any allocation, so inside the encoders too. They may restructure the very table being
/// walked, or encode on their own; either must leave the process alive and the outer result correct.
/// </summary>
public sealed class FinalizerStressTests : IDisposable
{
    /// <summary>
    /// Inserted into the Lua loops as their round count, and used again to work out the expected
    /// totals.
    /// </summary>
    private const int Rounds = 300;

    // A finalizer that re-arms itself, empties the victim table and refills it with new keys, so the hash part
    // is rebuilt while an encoder walks it; the collector is made eager so such steps happen often.
    private const string Restructurer = """
        collectgarbage('incremental', 100, 100)
        victim = {}
        fired = 0
        local function arm()
          setmetatable({}, { __gc = function()
            fired = fired + 1
            for k in next, victim do victim[k] = nil end
            for i = 1, (fired % 3 == 0) and 300 or 40 + fired % 23 do victim[fired * 1000 + i] = i end
            arm()
          end })
        end
        arm()
        """;

    /// <summary>
    /// Each test gets its own state, because the scripts change the collector settings and leave a
    /// finalizer that arms itself again.
    /// </summary>
    private readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void PbEncodeSurvivesAFinalizerRebuildingTheMapItWalks()
    {
        _lua.SetBytes("schema", PbTestSchema.Set(PbTestSchema.Game(), PbTestSchema.Common()));
        _lua.Exec("pb = require 'pb' assert(pb.load(schema))");
        // Creates victim and fired, so it must run before the loop. Every third firing refills
        // victim with 300 keys, the others with 40 to 62: firing 4 leaves 44 keys, 4001 to 4044.
        // The changing size makes the table's storage grow and shrink.
        _lua.Exec(Restructurer);
        // The loop adds to whatever keys the finalizer left behind. A failed encode is caught and
        // counted so that the rounds go on, but the decode check lies outside pcall, so unreadable
        // bytes end the script at once.
        var results = _lua.Eval($$"""
            local failures, ok = 0, 0
            for round = 1, {{Rounds}} do
              -- Small and large maps: the pairs are copied to the stack or to a table.
              for i = 1, (round % 2 == 0) and 400 or 60 do victim[i * 7919] = i end
              -- Number keys of a string-keyed map are converted to text, which allocates in the middle of the walk.
              local done, bytes = pcall(pb.encode, 'test.Holder', { counts = victim, name = round })
              if done then
                ok = ok + 1
                assert(type(pb.decode('test.Holder', bytes).counts) == 'table')
              else
                failures = failures + 1
                lastError = bytes
              end
            end
            return ok, failures, fired, lastError
            """);
        // The results are successes, failures, finalizer runs and the last error. Every round must
        // succeed, and the last Lua error serves as the failure message.
        Assert.True((long)Rounds == (long)results[0]!, results[3] as string);
        Assert.True((long)results[2]! > 0, "the finalizer never ran, so the test proved nothing");
    }

    [Fact]
    public void JsonEncodeSurvivesAFinalizerRebuildingTheObjectItWalks()
    {
        _lua.Exec("json = require 'rapidjson'");
        _lua.Exec(Restructurer);
        // Each round encodes the same object unsorted and sorted, since the two settings may walk
        // the table differently. Failed encodes are just not counted.
        var results = _lua.Eval($$"""
            local ok = 0
            for round = 1, {{Rounds}} do
              -- Keys longer than the interned limit make new strings whenever they are pushed.
              for i = 1, (round % 2 == 0) and 400 or 60 do victim[string.rep('k', 48) .. i] = { x = i, y = i * 2.5 } end
              for _, sort in ipairs({ false, true }) do
                local done, text = pcall(json.encode, { a = victim, b = 'x' .. round }, { sort_keys = sort })
                if done then
                  ok = ok + 1
                  assert(type(json.decode(text)) == 'table')
                end
              end
            end
            return ok, fired
            """);
        // Two encodes in each of 300 rounds make 600, so one failure leaves the count short.
        Assert.Equal((long)Rounds * 2, results[0]);
        Assert.True((long)results[1]! > 0, "the finalizer never ran, so the test proved nothing");
    }

    [Fact]
    public void PbEncodeInsideAFinalizerLeavesTheOuterEncodeIntact()
    {
        _lua.SetBytes("schema", PbTestSchema.Set(PbTestSchema.Game(), PbTestSchema.Common()));
        _lua.Exec("pb = require 'pb' assert(pb.load(schema))");
        // The finalizer encodes a different message type while an outer encode may be half done.
        // If the two shared working memory, the outer result would lose points or change values.
        // Round 3, for example, must decode to 50 points, the last with x = 53, and the name n3.
        var results = _lua.Eval($$"""
            collectgarbage('incremental', 100, 100)
            local inner = 0
            local function arm()
              setmetatable({}, { __gc = function()
                local bytes = pb.encode('test.common.Point', { x = 77, y = 88 })
                assert(pb.decode('test.common.Point', bytes).x == 77)
                inner = inner + 1
                arm()
              end })
            end
            arm()
            local wrong = 0
            for round = 1, {{Rounds}} do
              local path = {}
              for i = 1, 50 do path[i] = { x = i + round, y = -i } end
              local message = { path = path, name = 'n' .. round }
              local decoded = pb.decode('test.Holder', pb.encode('test.Holder', message))
              if #decoded.path ~= 50 or decoded.path[50].x ~= 50 + round or decoded.name ~= 'n' .. round then
                wrong = wrong + 1
              end
            end
            return wrong, inner
            """);
        // No outer message may differ after its round trip.
        Assert.Equal(0L, results[0]);
        Assert.True((long)results[1]! > 0, "the finalizer never ran, so the test proved nothing");
    }
}
