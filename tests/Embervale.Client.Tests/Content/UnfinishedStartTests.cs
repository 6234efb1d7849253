using Embervale.Client.Content;
using Embervale.Contracts.Content;
using Embervale.Engine;
using Managers;

namespace Embervale.Client.Tests.Content;

/// <summary>
/// A start that did not reach the lobby (a crash or hang while the content loaded) must not become permanent: the
/// next start hashes every cached pack again, and when starts keep failing the player may clear the cache.
/// </summary>
public sealed class UnfinishedStartTests : ContentFixture
{
    private StartMarker Marker => StartMarker.Current;

    private string MarkerPath => Path.Combine(DataFolder, StartMarker.FileName);

    /// <summary>A start as the lifecycle makes it, up to the login screen, that then ends without reaching the lobby.</summary>
    private void StartThatNeverReachesTheLobby()
    {
        Marker.Begin();
        StartToLogin();
    }

    private string CachedPackPath(string name) => Path.Combine(Assets.CacheFolder, Pack(name).Sha256 + PackFormat.Extension);

    /// <summary>Edits a cached pack in place, keeping its length: only its hash can tell.</summary>
    private void EditInPlace(string path)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[bytes.Length / 2] ^= 0x20;
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void AfterAnUnfinishedStartEveryCachedPackIsCheckedBeforeTheCatalogIsUsed()
    {
        StartThatNeverReachesTheLobby();
        var damaged = CachedPackPath(CachedPacks().First());
        EditInPlace(damaged);

        NewProcess();
        Marker.Begin();
        Assert.Equal(1, Marker.UnfinishedBefore);
        Run(Patch.InitializeAsync());

        // Gone before any load asked for it, and nothing to decide for the player after one failed start.
        Assert.False(File.Exists(damaged));
        Assert.Empty(Ui.Notices);
        Assert.Contains(Log.Lines, l => l.Text.Contains("checked again") && l.Text.Contains("1 no longer matched"));
        Run(Patch.PreLoginPatch());
        Assert.True(File.Exists(damaged));
    }

    [Fact]
    public void AStartThatReachedTheLobbyLeavesTheNextOneOrdinary()
    {
        StartThatNeverReachesTheLobby();
        Assert.True(File.Exists(MarkerPath));
        Marker.ReachedLobby();
        Assert.False(File.Exists(MarkerPath));
        var packs = CachedPacks();
        EditInPlace(CachedPackPath(packs.First()));

        NewProcess();
        Marker.Begin();
        Run(Patch.InitializeAsync());

        Assert.Equal(0, Marker.UnfinishedBefore);
        Assert.DoesNotContain(Log.Lines, l => l.Text.Contains("checked again"));
        Assert.True(File.Exists(CachedPackPath(packs.First())), "without an unfinished start a pack is checked at its first use only");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WhenStartsKeepFailingThePlayerChoosesWhetherToClearTheCache(bool clear)
    {
        StartThatNeverReachesTheLobby();
        NewProcess();
        StartThatNeverReachesTheLobby();
        var packs = CachedPacks();
        Assert.NotEmpty(packs);

        NewProcess();
        Marker.Begin();
        Assert.Equal(2, Marker.UnfinishedBefore);
        var start = RunUntilPopup(Patch.InitializeAsync());
        var popup = Assert.IsType<StartupNotice>(Ui.Open);
        Assert.Equal(Text("cache_check_msg"), popup.Message);
        Assert.Equal((Text("clear_cache"), Text("continue")), (popup.LeftBtnTxt, popup.RightBtnTxt));
        Assert.False(start.IsDone);
        if (clear)
        {
            popup.PressLeft();
        }
        else
        {
            popup.PressRight();
        }

        StepUntil(() => start.IsDone);
        Assert.Null(start.Error);
        Assert.Equal(clear ? [] : packs, CachedPacks());
        Assert.Equal(clear, Log.Lines.Any(l => l.Text.Contains("cache was cleared")));

        // Either way the start goes on to the login screen with all it needs, and the player is asked only once.
        Run(Patch.PreLoginPatch());
        Assert.Equal(packs, CachedPacks());
        Assert.Single(Ui.Notices);
    }

    [Theory]
    [InlineData("missing", 0)]
    [InlineData("2", 2)]
    [InlineData("empty", 1)]
    [InlineData("garbage", 1)]
    [InlineData("negative", 1)]
    [InlineData("a folder", 1)]
    public void ADamagedMarkerStillCountsAsAnUnfinishedStart(string marker, int unfinished)
    {
        switch (marker)
        {
            case "missing":
                break;
            case "empty":
                File.WriteAllText(MarkerPath, "");
                break;
            case "garbage":
                File.WriteAllBytes(MarkerPath, [0x00, 0xFF, 0x13]);
                break;
            case "negative":
                File.WriteAllText(MarkerPath, "-4");
                break;
            case "a folder":
                Directory.CreateDirectory(Path.Combine(MarkerPath, "inside"));
                break;
            default:
                File.WriteAllText(MarkerPath, marker);
                break;
        }

        Marker.Begin();

        Assert.Equal(unfinished, Marker.UnfinishedBefore);
        Assert.Equal((unfinished + 1).ToString(), File.ReadAllText(MarkerPath));
        Assert.Equal(marker == "a folder", Directory.Exists(MarkerPath + DataFolderRepair.DamagedSuffix + "1"));
        Marker.Begin();
        Assert.Equal((unfinished + 1).ToString(), File.ReadAllText(MarkerPath));
        Marker.ReachedLobby();
        Assert.False(File.Exists(MarkerPath));
    }
}
