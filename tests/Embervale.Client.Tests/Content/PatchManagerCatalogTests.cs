using Embervale.Contracts.Content;

namespace Embervale.Client.Tests.Content;

/// <summary>A first start whose content catalog cannot be had: the start-up stops on a popup with a way on.</summary>
public sealed class PatchManagerCatalogTests : ContentFixture
{
    /// <summary>
    /// With no stored catalog and a served one that is missing or does not verify, the start-time checks wait on
    /// the network-error popup (quit and retry); retry while the fault lasts asks again, retry after it is gone
    /// goes on with the catalog, quit quits and goes no further.
    /// </summary>
    [Theory]
    [InlineData("missing catalog", "retry")]
    [InlineData("missing catalog", "quit")]
    [InlineData("missing signature", "retry")]
    [InlineData("bad signature", "retry")]
    [InlineData("tampered catalog", "retry")]
    [InlineData("tampered catalog", "quit")]
    [InlineData("catalog not JSON", "retry")]
    public void ACatalogThatCannotBeHadStopsOnTheNetworkErrorPopup(string fault, string press)
    {
        var restore = Break(fault);

        var start = RunUntilPopup(Patch.InitializeAsync());

        Assert.False(start.IsDone);
        Assert.Null(Assets.Catalog);
        var popup = Assert.Single(Ui.Notices);
        Assert.Equal((Text("network_error"), true, Text("quit"), Text("retry")), (popup.Message, popup.ShowLeftBtn, popup.LeftBtnTxt, popup.RightBtnTxt));
        Assert.True(Log.Has("could not be loaded"));

        if (press == "quit")
        {
            popup.PressLeft();
            Host.StepFrames(30);
            Assert.Equal(["QuitGame"], App.Calls);
            Assert.False(start.IsDone);
            Assert.Null(Assets.Catalog);
            Assert.Single(Ui.Notices);
            return;
        }

        popup.PressRight();
        StepUntil(() => Ui.Open is not null);
        Assert.Equal(2, Ui.Notices.Count);
        Assert.False(start.IsDone);

        restore();
        Ui.Open!.PressRight();
        StepUntil(() => start.IsDone);
        Assert.Null(start.Error);
        Assert.NotNull(Assets.Catalog);
        Assert.Equal(2, Ui.Notices.Count);
        Assert.Empty(App.Calls);
    }

    /// <summary>Breaks the served bundle 1 in one way; the returned action puts it right.</summary>
    private Action Break(string fault)
    {
        var folder = Path.Combine(ServedContent, "Android", "1");
        var catalog = Path.Combine(folder, CatalogFiles.CatalogName);
        var signature = Path.Combine(folder, CatalogFiles.SignatureName);
        var (path, original) = fault switch
        {
            "missing signature" or "bad signature" => (signature, File.ReadAllBytes(signature)),
            _ => (catalog, File.ReadAllBytes(catalog)),
        };
        switch (fault)
        {
            case "missing catalog":
            case "missing signature":
                File.Delete(path);
                break;
            case "bad signature":
            case "tampered catalog":
                var changed = (byte[])original.Clone();
                changed[changed.Length / 2] ^= 0x01;
                File.WriteAllBytes(path, changed);
                break;
            case "catalog not JSON":
                File.WriteAllText(path, "<html>not a catalog</html>");
                break;
            default:
                throw new ArgumentException("Unknown fault " + fault);
        }

        return () => File.WriteAllBytes(path, original);
    }
}
