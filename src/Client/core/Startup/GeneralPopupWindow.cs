using Embervale.Engine;
using Embervale.Engine.UI;

/// <summary>The start scene's one popup: a message and one or two buttons, each with an optional callback.</summary>
public sealed class GeneralPopupWindow : Behaviour
{
    public Text? messageText;
    public Text? leftBtnText;
    public Text? rightBtnText;
    public SceneObject? leftBtn;

    public Action? leftBtnCB;
    public Action? rightBtnCB;

    public bool IsShown => SceneObject.ActiveSelf;

    public void Show(string message, bool showLeftBtn, string? leftBtnTxt, string rightBtnTxt, Action? leftBtnCB, Action? rightBtnCB)
    {
        SetText(messageText, message);
        SetText(leftBtnText, leftBtnTxt);
        SetText(rightBtnText, rightBtnTxt);
        leftBtn.OrNull()?.SetActive(showLeftBtn);
        this.leftBtnCB = leftBtnCB;
        this.rightBtnCB = rightBtnCB;
        SceneObject.SetActive(true);
    }

    public void OnClick_LeftBtn() => Close(leftBtnCB);

    public void OnClick_RightBtn() => Close(rightBtnCB);

    private void Close(Action? callback)
    {
        callback?.Invoke();
        SceneObject.SetActive(false);
    }

    private static void SetText(Text? target, string? text)
    {
        if (target.OrNull() is { } t)
            t.Value = (text ?? string.Empty).Replace("<br>", "\n", StringComparison.Ordinal);
    }
}
