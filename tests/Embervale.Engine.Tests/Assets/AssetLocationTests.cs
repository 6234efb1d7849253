/*
 * Checks how keys, meaning addresses or labels, resolve to asset locations, and which packs and
 * download sizes follow from them. The constructor writes two packs, where more depends on base,
 * and the tests query them through an initialised system, except for one that queries before
 * initialisation.
 */
using Embervale.Engine.Assets;
using Embervale.Engine.Templates;

namespace Embervale.Engine.Tests.Assets;

public sealed class AssetLocationTests : IDisposable
{
    private readonly AssetTestContext _context = new();

    public AssetLocationTests()
    {
        // By label, x gives A and B, y gives A and C, and z gives C and T.
        TestBundle.Write(_context.BundleFolder, 1,
            new TestBundle.Pack("base", [], TestBundle.Text("A", "a", "x", "y"), TestBundle.Text("B", "b", "x")),
            new TestBundle.Pack("more", ["base"], TestBundle.Text("C", "c", "y", "z"),
                new TestBundle.Asset("T", "Template", ["z"], """{ "name": "T" }"""u8.ToArray())));
    }

    public void Dispose() => _context.Dispose();

    /// <summary>
    /// UseFirst takes the first key that matches something, so nothing is skipped and y gives A and
    /// C. A key may also be an address: C intersected with z leaves C.
    /// </summary>
    [Theory]
    [InlineData(new[] { "x", "y" }, MergeMode.UseFirst, new[] { "A", "B" })]
    [InlineData(new[] { "nothing", "y" }, MergeMode.UseFirst, new[] { "A", "C" })]
    [InlineData(new[] { "x", "y" }, MergeMode.Union, new[] { "A", "B", "C" })]
    [InlineData(new[] { "x", "y" }, MergeMode.Intersection, new[] { "A" })]
    [InlineData(new[] { "x", "z" }, MergeMode.Intersection, new string[0])]
    [InlineData(new[] { "C", "z" }, MergeMode.Intersection, new[] { "C" })]
    [InlineData(new[] { "B" }, MergeMode.Union, new[] { "B" })]
    [InlineData(new[] { "nothing" }, MergeMode.Union, new string[0])]
    public void KeysCombineByMergeMode(string[] keys, MergeMode mode, string[] expected)
    {
        var assets = _context.Started();
        var handle = assets.LoadResourceLocationsAsync(keys, mode);
        Assert.True(handle.IsDone);
        Assert.Equal(AssetStatus.Succeeded, handle.Status);
        Assert.Equal(expected, handle.Result!.Select(l => l.Address));
    }

    [Fact]
    public void ALocationNamesItsPacksDependenciesFirstAndATypeNarrowsTheLookup()
    {
        var assets = _context.Started();
        var c = Assert.Single(assets.Locate(["C"], MergeMode.UseFirst));
        Assert.Equal(["base", "more"], c.Packs.Select(p => p.Name));
        Assert.Equal(["T"], assets.LoadResourceLocationsAsync("z", typeof(Template)).Result!.Select(l => l.Address));
        Assert.Equal(c.Packs.Sum(p => p.Size), assets.GetDownloadSizeAsync("C").Result);
        // x and z together reach four assets in two packs, and each pack's size is counted once.
        Assert.Equal(c.Packs.Sum(p => p.Size), assets.GetDownloadSize(assets.Locate(["x", "z"], MergeMode.Union)));
    }

    [Fact]
    public void LookupsBeforeInitialisationFailWithAClearMessage()
    {
        var assets = _context.NewSystem();
        var handle = assets.LoadResourceLocationsAsync("x");
        Assert.Equal(AssetStatus.Failed, handle.Status);
        Assert.Contains("not initialised", handle.OperationException!.Message);
        Assert.Empty(assets.Locate(["x"], MergeMode.Union));
    }
}
