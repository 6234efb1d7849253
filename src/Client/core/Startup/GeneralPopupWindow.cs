using Embervale.Client.Core;
using Embervale.Engine;
using Embervale.Engine.UI;

/// <summary>
/// The start scene's one popup: a message and one or two buttons, each with an optional callback. A notice that
/// arrives while another is on screen waits its turn and is shown once the one before it is answered, so every
/// notice's callbacks still run (a sequence may be waiting on one of them).
/// </summary>
public sealed class GeneralPopupWindow : Behaviour
{
    public Text? messageText;
    public Text? leftBtnText;
    public Text? rightBtnText;
    public SceneObject? leftBtn;

    public Action? leftBtnCB;
    public Action? rightBtnCB;

    private readonly Queue<PopupNotice> _waiting = new();
    private PopupNotice? _current;

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>How many notices wait behind the one on screen.</summary>
    public int WaitingCount => _waiting.Count;

    public void Show(string message, bool showLeftBtn, string? leftBtnTxt, string rightBtnTxt, Action? leftBtnCB, Action? rightBtnCB)
    {
        var notice = new PopupNotice(message, showLeftBtn, leftBtnTxt, rightBtnTxt, leftBtnCB, rightBtnCB);
        if (_current is null || !IsShown)
        {
            Display(notice);
            return;
        }

        // The very same notice (same texts, same callbacks) asked for again while it is up adds nothing.
        if (notice != _current && !_waiting.Contains(notice))
        {
            _waiting.Enqueue(notice);
        }
    }

    public void OnClick_LeftBtn() => Close(leftBtnCB);

    public void OnClick_RightBtn() => Close(rightBtnCB);

    private void Close(Action? callback)
    {
        try
        {
            // A notice the callback brings waits behind those already waiting.
            callback?.Invoke();
        }
        finally
        {
            if (_waiting.TryDequeue(out var next))
            {
                Display(next);
            }
            else
            {
                _current = null;
                this.leftBtnCB = null;
                this.rightBtnCB = null;
                SceneObject.SetActive(false);
            }
        }
    }

    private void Display(PopupNotice notice)
    {
        _current = notice;
        SetText(messageText, notice.Message);
        SetText(leftBtnText, notice.LeftBtnTxt);
        SetText(rightBtnText, notice.RightBtnTxt);
        leftBtn.OrNull()?.SetActive(notice.ShowLeftBtn);
        leftBtnCB = notice.LeftBtnCB;
        rightBtnCB = notice.RightBtnCB;
        SceneObject.SetActive(true);
    }

    private static void SetText(Text? target, string? text)
    {
        if (target.OrNull() is { } t)
        {
            t.Value = (text ?? string.Empty).Replace("<br>", "\n", StringComparison.Ordinal);
        }
    }
}
