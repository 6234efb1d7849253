/*
 * Checks that a start over a damaged data folder repairs it once and for good. Each theory case
 * seeds a healthy folder with Start, applies one entry of Damages, starts again to see the repair,
 * and starts once more to see that it lasts. Start opens the log, loads the settings, reads the
 * device id and loads one script from the content, then saves a start counter. Two further tests
 * look at the settings store and the log rotation on their own. The damage methods take paths
 * relative to the data folder and resolve them through At.
 */
using System.Text;
using System.Text.Json.Nodes;
using Embervale.Contracts.Content;
using Embervale.Engine.Assets;
using Embervale.Engine.Tests.Assets;

namespace Embervale.Engine.Tests.Platform;

/// <summary>
/// A data folder damaged between two runs, one part at a time, as a full disk, a crash, a hand edit or a careless
/// tool leaves it. Every start must get through with the damaged part kept aside (or rebuilt) and the rest as it
/// was, and the start after it must find nothing left to repair.
/// </summary>
public sealed class DamagedDataFolderTests : IDisposable
{
    private const string MainText = "print('the real main')";

    private readonly AssetTestContext _context = new();
    private readonly ContentCatalog _catalog;

    public DamagedDataFolderTests()
    {
        // One pack holding one text, which lets PackPath and LoadMainScript name their target
        // without searching.
        _catalog = TestBundle.Write(_context.BundleFolder, 1,
            new TestBundle.Pack("core", [], TestBundle.Text("Core/Main", MainText, "built-in")));
    }

    public void Dispose() => _context.Dispose();

    private string Data => _context.DataFolder;

    /// <summary>What each damage breaks: the settings, the device id, or neither (the logs and the content heal).</summary>
    public enum Touches
    {
        Nothing,
        Settings,
        OneSetting,
        /// <summary>
        /// The id may change, but the next start must keep the new one.
        /// </summary>
        DeviceId,
    }

    /// <summary>One damage: how it is done to a healthy folder, what it touches, and the part kept aside (or null).</summary>
    public sealed record Damage(Action<DamagedDataFolderTests> Apply, Touches Touches, Func<DamagedDataFolderTests, string>? KeptAside = null, string? BadEntry = null);

    /// <summary>
    /// For a path known beforehand; the argument is ignored. Pack and catalog paths depend on the
    /// test's own content and use a lambda instead.
    /// </summary>
    private static Func<DamagedDataFolderTests, string> Kept(string relative) => _ => relative;

    /// <summary>
    /// The entry serves twice: to damage the file and, at the end, to check that the same value is
    /// still stored.
    /// </summary>
    private static Damage BadSetting(string entry) => new(t => t.EditSetting(entry), Touches.OneSetting, BadEntry: entry);

    /// <summary>
    /// Shared by all instances, so each action gets the test it works on. The name of the kept part
    /// tells two ways apart: .corrupt for a settings file whose content could not be used,
    /// .damaged-1 for other parts moved out of the way, such as a folder in a file's place. Where
    /// no kept part is named, as with a missing file, the test looks for none.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, Damage> Damages = new Dictionary<string, Damage>(StringComparer.Ordinal)
    {
        ["settings.json missing"] = new(t => File.Delete(t.At("settings.json")), Touches.Settings),
        ["settings.json empty"] = new(t => t.Overwrite("settings.json", ""), Touches.Settings, Kept("settings.json.corrupt")),
        ["settings.json garbage"] = new(t => t.Overwrite("settings.json", "\u0001\u00ff not json at all"), Touches.Settings, Kept("settings.json.corrupt")),
        ["settings.json truncated"] = new(t => t.Truncate("settings.json"), Touches.Settings, Kept("settings.json.corrupt")),
        ["settings.json a folder"] = new(t => t.ReplaceWithFolder("settings.json"), Touches.Settings, Kept("settings.json.damaged-1")),
        ["settings.json with a byte-order mark"] = new(t => t.PrefixBom("settings.json"), Touches.Nothing),
        ["settings.json an array"] = new(t => t.Overwrite("settings.json", "[1, 2, 3]"), Touches.Settings, Kept("settings.json.corrupt")),
        ["settings.json without values"] = new(t => t.Overwrite("settings.json", "{\"version\": 1}"), Touches.Settings, Kept("settings.json.corrupt")),
        ["settings.json repeating a key"] = new(t => t.Overwrite("settings.json", "{\"values\": {\"a\": {\"t\":\"i\",\"v\":1}, \"a\": {\"t\":\"i\",\"v\":2}}}"), Touches.Settings),
        ["graphic a fraction"] = BadSetting("\"graphic\": {\"t\": \"i\", \"v\": 1.5}"),
        ["graphic too large"] = BadSetting("\"graphic\": {\"t\": \"i\", \"v\": 30000000000}"),
        ["graphic a list"] = BadSetting("\"graphic\": {\"t\": \"i\", \"v\": [2]}"),
        ["graphic with a numeric type tag"] = BadSetting("\"graphic\": {\"t\": 5, \"v\": 2}"),
        ["LoginType a text"] = BadSetting("\"LoginType\": {\"t\": \"i\", \"v\": \"GUEST\"}"),
        ["KEY_LANG a number"] = BadSetting("\"KEY_LANG\": {\"t\": \"s\", \"v\": 7}"),
        ["settings.json.tmp a folder"] = new(t => t.MakeFolder("settings.json.tmp"), Touches.Nothing, Kept("settings.json.tmp.damaged-1")),
        ["settings.json.tmp left over"] = new(t => t.Overwrite("settings.json.tmp", "{\"values\": {"), Touches.Nothing),
        ["settings.json.corrupt a folder"] = new(t => { t.MakeFolder("settings.json.corrupt"); t.Overwrite("settings.json", "{ half"); }, Touches.Settings, Kept("settings.json.corrupt.damaged-1")),
        ["device-id missing"] = new(t => File.Delete(t.At("device-id")), Touches.DeviceId),
        ["device-id empty"] = new(t => t.Overwrite("device-id", ""), Touches.DeviceId),
        ["device-id garbage"] = new(t => t.Overwrite("device-id", "\u0000\u0001 not an id"), Touches.DeviceId, Kept("device-id.damaged-1")),
        ["device-id truncated"] = new(t => t.Truncate("device-id"), Touches.DeviceId, Kept("device-id.damaged-1")),
        ["device-id a folder"] = new(t => t.ReplaceWithFolder("device-id"), Touches.DeviceId, Kept("device-id.damaged-1")),
        ["device-id.tmp a folder"] = new(t => { File.Delete(t.At("device-id")); t.MakeFolder("device-id.tmp"); }, Touches.DeviceId, Kept("device-id.tmp.damaged-1")),
        ["logs missing"] = new(t => Directory.Delete(t.At("logs"), recursive: true), Touches.Nothing),
        ["logs a file"] = new(t => t.ReplaceWithFile("logs"), Touches.Nothing, Kept("logs.damaged-1")),
        ["logs/embervale.log a folder"] = new(t => t.ReplaceWithFolder("logs/embervale.log"), Touches.Nothing, Kept("logs/embervale.log.damaged-1")),
        ["logs/embervale.log garbage"] = new(t => t.Overwrite("logs/embervale.log", "\u0000\u00ff\u0001"), Touches.Nothing),
        ["cache missing"] = new(t => Directory.Delete(t.At("cache"), recursive: true), Touches.Nothing),
        ["cache a file"] = new(t => t.ReplaceWithFile("cache"), Touches.Nothing, Kept("cache.damaged-1")),
        ["a cached pack a folder"] = new(t => t.ReplaceWithFolder(t.PackPath), Touches.Nothing, t => t.PackPath + ".damaged-1"),
        ["a cached pack garbage of its length"] = new(t => t.Scramble(t.PackPath), Touches.Nothing),
        ["a cached pack truncated"] = new(t => t.Truncate(t.PackPath), Touches.Nothing),
        ["a cached pack empty"] = new(t => t.Overwrite(t.PackPath, ""), Touches.Nothing),
        ["cache/catalogs a file"] = new(t => t.ReplaceWithFile("cache/catalogs"), Touches.Nothing, Kept("cache/catalogs.damaged-1")),
        ["the stored catalog a folder"] = new(t => t.ReplaceWithFolder(t.StoredCatalog(CatalogFiles.CatalogName)), Touches.Nothing, t => t.StoredCatalog(CatalogFiles.CatalogName) + ".damaged-1"),
        ["the stored catalog garbage"] = new(t => t.Scramble(t.StoredCatalog(CatalogFiles.CatalogName)), Touches.Nothing),
        ["the stored catalog truncated"] = new(t => t.Truncate(t.StoredCatalog(CatalogFiles.CatalogName)), Touches.Nothing),
        ["the stored signature a folder"] = new(t => t.ReplaceWithFolder(t.StoredCatalog(CatalogFiles.SignatureName)), Touches.Nothing, t => t.StoredCatalog(CatalogFiles.SignatureName) + ".damaged-1"),
    };

    public static TheoryData<string> DamageNames => new(Damages.Keys);

    [Theory]
    [MemberData(nameof(DamageNames))]
    public void AStartGetsThroughADamagedPartKeepsItAsideAndLeavesTheRest(string damage)
    {
        var healthy = Start(seed: true);
        Assert.Equal((2, 1, "French"), (healthy.Graphic, healthy.LoginType, healthy.Language));

        var (apply, touches, keptAside, badEntry) = Damages[damage];
        // Start has disposed its log sink by now, so the log file and its folder can be replaced.
        apply(this);
        var damaged = Start();

        Assert.Equal(MainText, damaged.MainScript);
        Assert.Contains($"start {damaged.Number}", File.ReadAllText(At("logs/embervale.log")));
        switch (touches)
        {
            case Touches.Settings:
                // These are the defaults that Start passes, so nothing of the seeded values is
                // left.
                Assert.Equal((-1, 0, "none"), (damaged.Graphic, damaged.LoginType, damaged.Language));
                break;
            case Touches.OneSetting:
                // The unreadable value answers the default; the others are as they were, and so is the bad one on disk.
                Assert.Equal(1, new[] { damaged.Graphic == -1, damaged.LoginType == 0, damaged.Language == "none" }.Count(d => d));
                // Together with the check above, a bad graphic must give -1, 1 and French: one
                // default and two kept values.
                Assert.Equal(2, new[] { damaged.Graphic == 2, damaged.LoginType == 1, damaged.Language == "French" }.Count(d => d));
                break;
            default:
                Assert.Equal((2, 1, "French"), (damaged.Graphic, damaged.LoginType, damaged.Language));
                break;
        }

        if (touches != Touches.DeviceId)
        {
            Assert.Equal(healthy.DeviceId, damaged.DeviceId);
        }

        if (keptAside is not null)
        {
            // A folder that stood in a file's place is kept as a folder, so either kind will do.
            var aside = At(keptAside(this));
            Assert.True(File.Exists(aside) || Directory.Exists(aside), $"{keptAside(this)} should hold the damaged part; the folder has {string.Join(", ", Entries())}");
        }

        // Healed for good: the next start repairs nothing, keeps the id and the settings, and the settings still save.
        var repaired = Entries();
        var next = Start();
        // Compares the kept parts alone, because a start may change other entries. A new one would
        // mean that this start still had something to repair.
        Assert.Equal(repaired.Where(IsAside), Entries().Where(IsAside));
        Assert.Equal(damaged.DeviceId, next.DeviceId);
        // The counter goes up only if the damaged start managed to save its settings.
        Assert.Equal(damaged.Number + 1, next.Number);
        Assert.Equal((damaged.Graphic, damaged.LoginType, damaged.Language), (next.Graphic, next.LoginType, next.Language));
        Assert.Equal(MainText, next.MainScript);
        if (badEntry is not null)
        {
            // Two saves later the value nobody could read is still stored exactly as it was.
            var written = JsonNode.Parse("{" + badEntry + "}")!.AsObject().Single();
            var stored = JsonNode.Parse(File.ReadAllText(At("settings.json")))!["values"]![written.Key];
            Assert.True(JsonNode.DeepEquals(written.Value, stored), $"{written.Key} is stored as {stored?.ToJsonString()}");
        }
    }

    [Fact]
    public void ABadValueIsLeftAsItWasWhenTheSettingsAreSavedAgain()
    {
        Start(seed: true);
        EditSetting("\"graphic\": {\"t\": \"i\", \"v\": 1.5}");
        var store = _context.Host.Runtime.GetOrAddSystem<PersistentSettingsStore>();
        store.Load(Data);

        Assert.Equal(-1, store.GetInt("graphic", -1));
        store.SetInt("other", 3);
        store.Save();
        // Reading back from disk shows that the new value was saved beside the unreadable one.
        store.Load(Data);

        Assert.Equal(3, store.GetInt("other"));
        Assert.Contains("1.5", File.ReadAllText(At("settings.json")));
        Assert.False(File.Exists(At("settings.json.corrupt")));
    }

    [Fact]
    public void AnOldLogInTheWayOfTheRotationIsMovedAsideAndLoggingGoesOn()
    {
        var folder = At("rotating");
        // A folder takes the name that the rotation needs for the old log.
        Directory.CreateDirectory(Path.Combine(folder, "embervale.1.log"));
        // Each line has over 30 characters, so 20 lines pass 200 bytes several times over and
        // force rotations.
        using var sink = new RotatingFileLogSink(folder, maxBytes: 200);
        for (var i = 0; i < 20; i++)
        {
            sink.Write(LogKind.Log, $"line {i} of a log that rotates often", string.Empty);
        }

        Assert.True(sink.IsWriting);
        Assert.Contains("line 19", File.ReadAllText(sink.CurrentPath));
        Assert.True(Directory.Exists(Path.Combine(folder, "embervale.1.log.damaged-1")));
    }

    // ---- one start ------------------------------------------------------------------------------------------------

    private sealed record StartResult(int Number, int Graphic, int LoginType, string Language, string DeviceId, string? MainScript);

    /// <summary>The data folder's part of a desktop start: logs, settings, device id, content; then a setting written.</summary>
    private StartResult Start(bool seed = false)
    {
        var runtime = _context.Host.Runtime;
        using var scope = runtime.Enter();
        using var log = new RotatingFileLogSink(At("logs"));
        // The sink is attached before the settings and content load, so what they log reaches the
        // file.
        runtime.Log.AddSink(log);
        try
        {
            var store = runtime.GetOrAddSystem<PersistentSettingsStore>();
            store.Load(Data);
            // Counts the starts through the settings themselves, so a lost file begins the count
            // again.
            var number = store.GetInt("starts") + 1;
            runtime.Log.Write(LogKind.Log, $"start {number}", string.Empty);
            if (seed)
            {
                // The Save below writes these together with the counter.
                store.SetInt("graphic", 2);
                store.SetInt("LoginType", 1);
                store.SetString("KEY_LANG", "French");
            }

            // The defaults -1, 0 and none differ from the seeded 2, 1 and French, so a lost value
            // can be told from a kept one. All of it is read before this start's save.
            var result = new StartResult(number, store.GetInt("graphic", -1), store.GetInt("LoginType", 0), store.GetString("KEY_LANG", "none"),
                new LinuxDeviceInfo(Data).UniqueIdentifier, LoadMainScript());
            store.SetInt("starts", number);
            store.Save();
            return result;
        }
        finally
        {
            // The sink leaves the runtime's log before the using declaration disposes it, so no
            // message goes to a closed sink.
            runtime.Log.RemoveSink(log);
        }
    }

    private string? LoadMainScript()
    {
        // Each call takes a new asset system, so the script has to come by way of the files and
        // not from one that an earlier start loaded.
        using var assets = _context.NewSystem();
        var init = assets.InitializeAsync(_context.RemoteLoadPath);
        _context.Wait(init);
        Assert.True(init.Status == AssetStatus.Succeeded, init.OperationException?.Message);
        var load = assets.LoadAssetAsync<TextAsset>("Core/Main");
        _context.Wait(load);
        Assert.True(load.Status == AssetStatus.Succeeded, load.OperationException?.Message);
        // The text is taken before the release, after which the asset must not be counted on.
        var text = load.Result?.Text;
        load.Release();
        return text;
    }

    // ---- damage -----------------------------------------------------------------------------------------------------

    private string PackPath => Path.Combine("cache", _catalog.Packs.Single().Sha256 + PackFormat.Extension);

    /// <summary>
    /// Needs exactly one folder under cache/catalogs, so it works only after a start has stored the
    /// catalog; Single throws otherwise. Returns the path relative to the data folder, as the
    /// damage methods expect.
    /// </summary>
    private string StoredCatalog(string file)
    {
        var folder = Directory.GetDirectories(At("cache/catalogs")).Single();
        return Path.GetRelativePath(Data, Path.Combine(folder, file));
    }

    private string At(string relative) => Path.Combine(Data, relative);

    /// <summary>
    /// Sorted, so two listings can be compared whatever order the file system gives.
    /// </summary>
    private IReadOnlyList<string> Entries() =>
        Directory.EnumerateFileSystemEntries(Data, "*", SearchOption.AllDirectories).Select(e => Path.GetRelativePath(Data, e)).Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// Looks for the suffix anywhere in the path, since a number follows it and entries inside a
    /// moved folder carry it in the middle.
    /// </summary>
    private static bool IsAside(string entry) => entry.Contains(DataFolderRepair.DamagedSuffix, StringComparison.Ordinal) || entry.EndsWith(".corrupt", StringComparison.Ordinal);

    /// <summary>
    /// Written without a byte-order mark, so that PrefixBom is what adds one.
    /// </summary>
    private void Overwrite(string relative, string text) => File.WriteAllText(At(relative), text, new UTF8Encoding(false));

    /// <summary>
    /// Keeps the first half, rounded down: 101 bytes become 50.
    /// </summary>
    private void Truncate(string relative)
    {
        var bytes = File.ReadAllBytes(At(relative));
        File.WriteAllBytes(At(relative), bytes[..(bytes.Length / 2)]);
    }

    /// <summary>
    /// Keeps the length, so the damage shows in the content and not in the size. The fixed seed
    /// repeats the same bytes.
    /// </summary>
    private void Scramble(string relative)
    {
        var bytes = File.ReadAllBytes(At(relative));
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(At(relative), bytes);
    }

    private void PrefixBom(string relative) => File.WriteAllBytes(At(relative), [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(At(relative))]);

    /// <summary>
    /// The inner folder keeps it from being empty, so a plain non-recursive delete cannot remove
    /// it.
    /// </summary>
    private void MakeFolder(string relative) => Directory.CreateDirectory(Path.Combine(At(relative), "inside"));

    private void ReplaceWithFolder(string relative)
    {
        File.Delete(At(relative));
        MakeFolder(relative);
    }

    private void ReplaceWithFile(string relative)
    {
        Directory.Delete(At(relative), recursive: true);
        Overwrite(relative, "a file where a folder belongs");
    }

    /// <summary>Replaces one key's entry in the healthy settings file with <paramref name="entry"/> as written.</summary>
    private void EditSetting(string entry)
    {
        // The key with its quotes and colon, such as "graphic":, so a longer key cannot match.
        var key = entry[..(entry.IndexOf(':') + 1)];
        var lines = File.ReadAllLines(At("settings.json"));
        // Expects the file to be indented with each key at the start of its own line.
        var start = Array.FindIndex(lines, l => l.TrimStart().StartsWith(key, StringComparison.Ordinal));
        Assert.True(start >= 0, $"{key} is not in the settings");
        // The first line from there that starts with a closing brace ends the entry's object.
        var end = Array.FindIndex(lines, start, l => l.TrimStart().StartsWith('}'));
        // Keeps the comma if the entry had one, so the file stays valid JSON whether it is the
        // last entry or not.
        var comma = lines[end].TrimEnd().EndsWith(',') ? "," : "";
        var edited = lines[..start].Append("    " + entry + comma).Concat(lines[(end + 1)..]);
        File.WriteAllLines(At("settings.json"), edited);
    }
}
