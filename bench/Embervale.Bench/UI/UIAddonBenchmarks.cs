/*
 * Builds two headless engines holding the same grid of images, one plain and one with a UIAddon on
 * each image, and times a frame of each. Setup fills the fields the benchmarks read; each
 * benchmark then enters its own engine's scope, steps it and refills its own draw list. The scope
 * matters because Fill reaches the UI through UISystem.Current while both engines are alive.
 */
using System.Numerics;
using Art.UI;
using BenchmarkDotNet.Attributes;
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Embervale.Engine.UI;

namespace Embervale.Bench.UI;

/// <summary>
/// One frame of 500 UI images (engine step, canvas update, draw list) where each image's UIAddon changes one
/// strength, against the same 500 images without effects. Changing a strength writes the parameter texture only:
/// no mesh or canvas rebuild, and the texture goes up at most once per frame, which every frame checks.
/// </summary>
[MemoryDiagnoser]
public class UIAddonBenchmarks
{
    private const int Widgets = 500;

    private readonly List<UIAddon> _addons = new();
    private readonly UIDrawList _plainList = new();
    private readonly UIDrawList _effectList = new();
    private HeadlessHost _plain = null!;
    private HeadlessHost _effects = null!;
    private UIAddonShared _shared = null!;
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _plain = Build(withEffects: false);
        _effects = Build(withEffects: true);
        _shared = UIAddonShared.Of(_effects.Runtime);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _effects.Dispose();
        _plain.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int WithoutEffects()
    {
        using var scope = _plain.Runtime.Enter();
        _plain.Step();
        return Fill(_plainList);
    }

    [Benchmark]
    public int UIAddonChangingOneStrengthEach()
    {
        using var scope = _effects.Runtime.Enter();
        // Read before the strengths change, so the difference below counts uploads caused by the
        // writes as well as by the step.
        var uploads = _shared.ParamTex.UploadCount;
        // Cycles from 0 to 0.995 in steps of 0.005: tick 199 gives 0.995 and tick 200 gives 0
        // again, so consecutive frames write different values.
        var value = (_tick++ % 200) / 200f;
        for (var i = 0; i < _addons.Count; i++)
        {
            _addons[i].effectFactor = value;
        }

        _effects.Step();
        if (_shared.ParamTex.UploadCount - uploads > 1)
        {
            throw new InvalidOperationException($"The parameter texture went up {_shared.ParamTex.UploadCount - uploads} times in one frame.");
        }

        return Fill(_effectList);
    }

    private static int Fill(UIDrawList list)
    {
        list.Clear();
        UISystem.Current.FillUIDrawList(list, 1280, 720);
        // Returning the count gives the benchmark a result that depends on the filled list.
        return list.Count;
    }

    private HeadlessHost Build(bool withEffects)
    {
        var host = HeadlessHost.Start();
        UISystem.Current.SetScreenSize(new Vector2(1280, 720));
        var root = new SceneObject("Canvas", rectTransform: true);
        root.AddComponent<Canvas>();
        var texture = Texture2D.Solid(Color.White, "cell", 8, 8);
        for (var i = 0; i < Widgets; i++)
        {
            var obj = new SceneObject($"widget{i}", rectTransform: true);
            var rt = obj.RectTransform!;
            rt.SetParent(root.Transform, false);
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(40, 24);
            // Lays out 25 columns and 20 rows without overlap: image 26 sits at (50, 30), and
            // image 499 at (1200, 570) ends at (1240, 594), inside the 1280 by 720 screen.
            rt.AnchoredPosition = new Vector2((i % 25) * 50, (i / 25) * 30);
            obj.AddComponent<RawImage>().Texture = texture;
            if (withEffects)
            {
                var addon = obj.AddComponent<UIAddon>();
                addon.effectMode = EffectMode.Grayscale;
                _addons.Add(addon);
            }
        }

        // Runs the first frame here, so its one-time work stays out of the measurements.
        host.Step();
        return host;
    }
}
