/*
 * Exercises the popup's queue directly, without a scene: the constructor builds a popup from bare
 * objects, and tests call Show and then the click handlers as a player's answers. Callbacks made
 * by Record append their names to a shared list, so its content proves which answers ran and in
 * what order. The cases cover waiting, notices raised from a callback, throwing callbacks and
 * repeats.
 */
using Embervale.Client.Tests.Support;
using Embervale.Engine;
using Embervale.Engine.UI;

namespace Embervale.Client.Tests.Startup;

public sealed class PopupQueueTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the world exists by the time the
    /// popup's scene objects are created.
    /// </summary>
    private readonly ClientTestWorld _world = new();
    private readonly List<string> _calls = new();
    private readonly GeneralPopupWindow _popup;

    public PopupQueueTests()
    {
        var root = new SceneObject("Popup", rectTransform: true);
        _popup = root.AddComponent<GeneralPopupWindow>();
        _popup.messageText = new SceneObject("Message", rectTransform: true).AddComponent<Text>();
        _popup.leftBtn = new SceneObject("Left", rectTransform: true);
        root.SetActive(false);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Each call returns a new delegate; nothing is added to the list until that delegate is
    /// invoked.
    /// </summary>
    private Action Record(string name) => () => _calls.Add(name);

    [Theory]
    [InlineData("right", "patch:retry,maintenance:ok")]
    [InlineData("left", "patch:quit,maintenance:ok")]
    public void ALaterNoticeWaitsUntilTheOneShownIsAnsweredAndBothCallbacksRun(string firstButton, string expected)
    {
        // Only the first notice has a left button. With "right" the calls become patch:retry then
        // maintenance:ok; with "left" they begin with patch:quit.
        _popup.Show("patch failed", true, "Quit", "Retry", Record("patch:quit"), Record("patch:retry"));
        _popup.Show("maintenance", false, null, "Ok", null, Record("maintenance:ok"));

        Assert.Equal("patch failed", _popup.messageText!.Value);
        Assert.True(_popup.leftBtn!.ActiveSelf);
        // The count covers notices still queued, not the one on display: two were asked for, one
        // waits.
        Assert.Equal(1, _popup.WaitingCount);

        Press(firstButton);
        Assert.True(_popup.IsShown);
        Assert.Equal("maintenance", _popup.messageText.Value);
        Assert.False(_popup.leftBtn.ActiveSelf);

        _popup.OnClick_RightBtn();
        Assert.Equal(expected.Split(','), _calls);
        Assert.False(_popup.IsShown);
        Assert.Equal(0, _popup.WaitingCount);
    }

    [Fact]
    public void ANoticeRaisedByAnAnswerComesAfterTheOnesAlreadyWaiting()
    {
        _popup.Show("first", false, null, "Ok", null, () =>
        {
            _calls.Add("first");
            // Runs while "second" is already queued, so the raised notice must line up behind it
            // rather than appear next.
            _popup.Show("raised", false, null, "Ok", null, Record("raised"));
        });
        _popup.Show("second", false, null, "Ok", null, Record("second"));

        var shown = new List<string>();
        while (_popup.IsShown)
        {
            shown.Add(_popup.messageText!.Value);
            _popup.OnClick_RightBtn();
        }

        Assert.Equal(["first", "second", "raised"], shown);
        Assert.Equal(["first", "second", "raised"], _calls);
    }

    [Fact]
    public void AnAnswerThatThrowsStillMovesOnToTheNextNotice()
    {
        _popup.Show("broken", false, null, "Ok", null, () => throw new InvalidOperationException("broken answer"));
        _popup.Show("next", false, null, "Ok", null, Record("next"));

        // The exception still reaches the caller of the click handler, yet the queue has already
        // advanced when it arrives.
        Assert.Throws<InvalidOperationException>(_popup.OnClick_RightBtn);
        Assert.Equal("next", _popup.messageText!.Value);
        _popup.OnClick_RightBtn();
        Assert.Equal(["next"], _calls);
        Assert.False(_popup.IsShown);
    }

    [Fact]
    public void TheSameNoticeAskedForAgainWhileItIsUpIsShownOnce()
    {
        // One delegate is kept and passed twice, because two Record calls would give two different
        // delegates and the notices would no longer match in every argument.
        var ok = Record("ok");
        _popup.Show("network error", false, null, "Ok", null, ok);
        _popup.Show("network error", false, null, "Ok", null, ok);

        Assert.Equal(0, _popup.WaitingCount);
        _popup.OnClick_RightBtn();
        Assert.False(_popup.IsShown);
        Assert.Equal(["ok"], _calls);
    }

    private void Press(string button)
    {
        if (button == "left")
        {
            _popup.OnClick_LeftBtn();
        }
        else
        {
            _popup.OnClick_RightBtn();
        }
    }
}
