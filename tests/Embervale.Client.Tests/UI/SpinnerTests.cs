/*
 * Tests a number spinner made of an input field and plus and minus buttons. The constructor wires
 * the parts together while the root is inactive, then activates it and runs a frame. Tests type
 * into the field, or press the buttons through simulated mouse input at fixed points, and step the
 * world to let held presses repeat. Values reported by the change and end-edit events collect in
 * two lists.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.UI;
using UI.Components;

namespace Embervale.Client.Tests.UI;

public sealed class SpinnerTests : IDisposable
{
    /// <summary>
    /// These points are the middles of the 50x50 buttons: the root starts at (0, 100), so plus
    /// covers x 200 to 250 and minus 0 to 50, both at y 100 to 150.
    /// </summary>
    private static readonly Vector2 PlusAt = new(225, 125);
    private static readonly Vector2 MinusAt = new(25, 125);
    private readonly UIWorld _world = new();
    private readonly Spinner _spinner;
    private readonly InputField _field;
    private readonly ButtonAdvanced _plus;
    private readonly ButtonAdvanced _minus;
    private readonly List<int> _changed = new();
    private readonly List<int> _ended = new();

    public SpinnerTests()
    {
        var root = _world.At("spinner", new Vector2(0, 100), new Vector2(250, 50));
        root.SceneObject.SetActive(false);
        _field = UIWorld.Rect(root, "field", new Vector2(150, 50)).SceneObject.AddComponent<InputField>();
        _minus = NewButton(root, "minus", new Vector2(0, 0));
        _plus = NewButton(root, "plus", new Vector2(200, 0));
        _spinner = root.SceneObject.AddComponent<Spinner>();
        _spinner.inputField = _field;
        _spinner.PlusButton = _plus;
        _spinner.MinusButton = _minus;
        _spinner.onValueChangeInt.AddListener(_changed.Add);
        _spinner.onEndEditInt.AddListener(_ended.Add);
        root.SceneObject.SetActive(true);
        _world.Step();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Typed numbers are held to 0..100, and an empty field counts as 0. Text that is no number
    /// leaves the value at 5, and "005" parses to that same 5; both rewrite the field as "5" and
    /// raise no change event. The starting assignment is expected to add no event either.
    /// </summary>
    [Theory]
    [InlineData(5, "42", 42, "42", new[] { 42 })]
    [InlineData(5, "250", 100, "100", new[] { 100 })]
    [InlineData(5, "-3", 0, "0", new[] { 0 })]
    [InlineData(5, "", 0, "0", new[] { 0 })]
    [InlineData(5, "005", 5, "5", new int[0])]
    [InlineData(5, "x", 5, "5", new int[0])]
    public void TypingSetsTheBoundedValueAndRewritesTheField(int start, string typed, int expected, string shown, int[] events)
    {
        _spinner.Value = start;

        _field.Value = typed;

        Assert.Equal(expected, _spinner.Value);
        Assert.Equal(shown, _field.Value);
        Assert.Equal(events, _changed);
    }

    /// <summary>
    /// Ending an edit is reported even when the value is unchanged, as with 7 here, and it carries
    /// the bounded value, so "120" arrives as 100.
    /// </summary>
    [Fact]
    public void EndingAnEditAlwaysTellsTheValue()
    {
        _spinner.Value = 7;

        _field.onEndEdit.Invoke("7");
        _field.onEndEdit.Invoke("120");

        Assert.Equal([7, 100], _ended);
    }

    /// <summary>
    /// The first repeat comes after 0.5 s and the others every 0.1 s, so 0.95 s gives five. With
    /// FasterStep the stride follows the current value: 1 below 100, 10 from 100 and 100 from 1000,
    /// as in 990, 1000, 1100. The last repeat is cut at the maximum, so steps of 5 towards 12 give
    /// 5, 10, 12.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 95, 1000, 0.55f, new[] { 96 })]
    [InlineData(false, 1, 95, 1000, 0.95f, new[] { 96, 97, 98, 99, 100 })]
    [InlineData(true, 1, 95, 1000, 1.55f, new[] { 96, 97, 98, 99, 100, 110, 120, 130, 140, 150, 160 })]
    [InlineData(true, 1, 980, 2000, 0.85f, new[] { 990, 1000, 1100, 1200 })]
    [InlineData(false, 5, 0, 12, 2f, new[] { 5, 10, 12 })]
    public void HoldingPlusRepeatsInStridesAfterTheStartDelay(bool faster, int step, int start, int max, float held, int[] expected)
    {
        _spinner.FasterStep = faster;
        _spinner.Step = step;
        _spinner.Max = max;
        _spinner.Value = start;
        var seen = new List<int>();

        _world.Input.PressMouse(PlusAt);
        for (var frame = 0; frame < (int)MathF.Round(held * 60f); frame++)
        {
            _world.Step();
            // Records a value only when it differs from the previous one. The first is compared
            // with start, because seen[^1] would throw on an empty list.
            if (seen.Count == 0 ? _spinner.Value != start : seen[^1] != _spinner.Value)
            {
                seen.Add(_spinner.Value);
            }
        }

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void HoldingFasterFromNinetyFiveEndsAtTheMaximumAndStops()
    {
        _spinner.FasterStep = true;
        _spinner.Max = 1000;
        _spinner.Value = 95;

        _world.Input.PressMouse(PlusAt);
        // Going from 95 to 100 by ones and on to 1000 by tens takes 95 repeats, about ten seconds,
        // so thirty are ample. The mouse is still down at the end, which shows that reaching the
        // maximum ends the hold by itself.
        _world.Step(60 * 30);

        Assert.Equal(1000, _spinner.Value);
        Assert.False(_spinner.IsHolding);
        Assert.False(_plus.Interactable);
    }

    [Fact]
    public void AClickStepsOnceRaisesItsEventAndReleasingAHoldAddsTheClick()
    {
        var plusClicks = 0;
        _spinner.onPlusClick.AddListener(() => plusClicks++);
        _spinner.Value = 10;

        _world.Click(PlusAt);
        Assert.Equal((11, 1), (_spinner.Value, plusClicks));

        _world.Input.PressMouse(MinusAt);
        _world.Step(60);
        _world.Input.ReleaseMouse();
        // Extra frames after the release would expose a hold that kept on repeating, by pushing
        // the value below the range.
        _world.Step(30);

        // 0.5 s delay then a repeat every 0.1 s over the remaining 0.5 s (five or six), plus the click on release.
        Assert.InRange(_spinner.Value, 11 - 7, 11 - 6);
        Assert.False(_spinner.IsHolding);
    }

    /// <summary>
    /// A listener left on the old button would let it go on changing the value, and a doubled one
    /// on the new button would step twice for each click, so the counts must be exactly 0 and 1.
    /// </summary>
    [Fact]
    public void ReplacingAButtonMovesTheSpinnersListeners()
    {
        var other = NewButton(_world.At("other", new Vector2(400, 400), new Vector2(10, 10)), "plus2", Vector2.Zero);

        _spinner.PlusButton = other;

        Assert.Equal(0, _plus.onClick.RuntimeListenerCount);
        Assert.Equal(0, _plus.onPointerDown.RuntimeListenerCount);
        Assert.Equal(1, other.onClick.RuntimeListenerCount);
        Assert.Equal(1, other.onPointerUp.RuntimeListenerCount);
    }

    /// <summary>
    /// Anchor and pivot are both at the bottom left, so the given offset is the distance from the
    /// parent's lower left corner; PlusAt and MinusAt rely on that.
    /// </summary>
    private static ButtonAdvanced NewButton(Transform parent, string name, Vector2 at)
    {
        var rect = UIWorld.Rect(parent, name, new Vector2(50, 50), at, Vector2.Zero, Vector2.Zero);
        rect.SceneObject.AddComponent<Image>();
        return rect.SceneObject.AddComponent<ButtonAdvanced>();
    }
}
