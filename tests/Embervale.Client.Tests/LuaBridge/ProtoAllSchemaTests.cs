/*
 * Checks the lobby's protobuf schema file and the PlayerProfile script that depends on it. One
 * test compares the checked-in bytes with what ProtoAllSchema builds, or rewrites them on request.
 * The others start the real PlayerProfile.lua behind a small Main module through WithProfile, then
 * encode, save and load profiles under the PlayerProfile key of PersistentSettings. Unreadable
 * profiles and a missing or damaged schema must be logged without touching the kept text.
 */
using Embervale.Client.Tests.Startup;
using Embervale.Engine;

namespace Embervale.Client.Tests.LuaBridge;

public sealed class ProtoAllSchemaTests
{
    private static string LuaFolder => Path.Combine(StartupFixture.RepositoryRoot(), "content", "lua");

    private static string SchemaPath => Path.Combine(LuaFolder, ProtoAllSchema.FileName);

    // A stand-in entry module that keeps the real profile module; the real schema chunk comes along unless left out.
    private static LuaFixture WithProfile(byte[]? schema)
    {
        var lua = new LuaFixture();
        lua.Code("Main", "app = { settings = {}, Enter = function(self) end, CO_Preload = function(self) return Engine.Sequence(function() end) end, Exit = function(self) end }; app.profile = require 'PlayerProfile'")
            .Code("PlayerProfile", File.ReadAllText(Path.Combine(LuaFolder, "PlayerProfile.lua")));
        if (schema is not null)
        {
            // The chunk has to be in place before Preload, because Main requires the profile
            // module while the scripts start and schemaLoaded is settled by then.
            lua.Chunks.Add(LuaManager.LuaManager.CodeBundleAddress, "protoAll", schema);
        }

        lua.Preload();
        Assert.True(lua.Manager.ScriptsStarted, lua.Manager.LastContentError?.ToString());
        return lua;
    }

    [Fact]
    public void TheCheckedInSchemaIsWhatTheGeneratorBuilds()
    {
        var built = ProtoAllSchema.Build();
        // The rewrite comes before the comparison, so a run with the variable set to 1 updates the
        // file in the repository and then passes against it.
        if (Environment.GetEnvironmentVariable("EMBERVALE_WRITE_SCHEMA") == "1")
        {
            File.WriteAllBytes(SchemaPath, built);
        }

        Assert.True(File.Exists(SchemaPath), $"{SchemaPath} is missing; run this test with EMBERVALE_WRITE_SCHEMA=1 to write it.");
        Assert.True(built.SequenceEqual(File.ReadAllBytes(SchemaPath)),
            $"{SchemaPath} is not what ProtoAllSchema builds; run this test with EMBERVALE_WRITE_SCHEMA=1 to rewrite it.");
    }

    [Fact]
    public void TheScriptsLoadTheSchemaWhileItIsHeldAndRoundTripAProfile()
    {
        using var lua = WithProfile(File.ReadAllBytes(SchemaPath));

        Assert.Equal(true, lua.Eval("app.profile.schemaLoaded"));
        // The id is 2^53 + 1, the first whole number a double cannot hold; had it passed through a
        // float anywhere, it would come back ending in 992. The volumes are exact in binary, so
        // rounding cannot blur the comparison.
        lua.Run("""
            local profile = { user_id = 9007199254740993, district = "Ashford", data_variant = "west",
              settings = { music_volume = 0.25, effects_volume = 0.75, language = "FRENCH", high_graphics = true } }
            local back = app.profile.Decode(app.profile.Encode(profile))
            R = string.format("%d|%s|%s|%.2f|%.2f|%s|%s", back.user_id, back.district, back.data_variant,
              back.settings.music_volume, back.settings.effects_volume, tostring(back.settings.language), tostring(back.settings.high_graphics))
            """);
        Assert.Equal("9007199254740993|Ashford|west|0.25|0.75|FRENCH|true", lua.Env.GetGlobal("R"));
        // The schema can no longer be fetched once the scripts have started, so they must load it
        // during start-up.
        Assert.Null(lua.Manager.LoadProtoPB());
    }

    [Fact]
    public void ASavedProfileIsKeptAsHexTextAndReadBack()
    {
        using var lua = WithProfile(File.ReadAllBytes(SchemaPath));
        // The language goes in as the number 40 and comes back as the name CHINESE_SIMPLIFIED,
        // which the schema gives that value. The hex pattern checked next demands at least one
        // full pair of lowercase digits.
        lua.Run("""assert(app.profile.Save({ user_id = 42, district = "Ashford", settings = { language = 40, music_volume = 0.5 } }))""");

        Assert.Matches("^([0-9a-f]{2})+$", PersistentSettings.GetString("PlayerProfile"));
        Assert.Equal("42|Ashford|CHINESE_SIMPLIFIED|0.50", lua.Eval("""
            (function() local p = app.profile.Load(); return string.format("%d|%s|%s|%.2f", p.user_id, p.district, p.settings.language, p.settings.music_volume) end)()
            """));
    }

    /// <summary>
    /// The first value is not hex at all; the second is valid hex that still does not decode as a
    /// profile. Both must give nil and a log line, with the stored text unchanged so that nothing
    /// is lost.
    /// </summary>
    [Theory]
    [InlineData("zz")]
    [InlineData("0a05")]
    public void AnUnreadableKeptProfileIsReportedAndLeftInPlace(string kept)
    {
        using var lua = WithProfile(File.ReadAllBytes(SchemaPath));
        PersistentSettings.SetString("PlayerProfile", kept);

        Assert.Equal(true, lua.Eval("app.profile.Load() == nil"));
        Assert.Contains(lua.Logged, m => m.Contains("The kept player profile cannot be read"));
        Assert.Equal(kept, PersistentSettings.GetString("PlayerProfile"));
    }

    /// <summary>
    /// With no usable schema, Save must return false instead of writing, so the earlier "0a"
    /// survives. The log has to tell the two cases apart: null leaves the chunk out, while the
    /// three bytes are present but unusable.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMissingOrDamagedSchemaIsReportedAndNothingIsOverwritten(bool damaged)
    {
        using var lua = WithProfile(damaged ? [0x0a, 0x7f, 0x01] : null);
        PersistentSettings.SetString("PlayerProfile", "0a");

        Assert.Equal(false, lua.Eval("app.profile.schemaLoaded"));
        Assert.Equal(false, lua.Eval("app.profile.Save({ user_id = 1 })"));
        Assert.Contains(lua.Logged, m => m.Contains(damaged ? "is damaged" : "is missing"));
        Assert.Equal("0a", PersistentSettings.GetString("PlayerProfile"));
    }
}
