namespace Embervale.Client.Content;

/// <summary>One popup as the content update asked for it, with its buttons' callbacks.</summary>
public sealed record StartupNotice(string Message, bool ShowLeftBtn, string LeftBtnTxt, string RightBtnTxt, Action? LeftBtnCb, Action? RightBtnCb)
{
    public bool Closed { get; private set; }

    /// <summary>Presses the left button: its callback runs, then the popup closes.</summary>
    public void PressLeft()
    {
        if (!ShowLeftBtn)
        {
            throw new InvalidOperationException($"The popup \"{Message}\" has no left button.");
        }

        Press(LeftBtnCb);
    }

    /// <summary>Presses the right button: its callback runs, then the popup closes.</summary>
    public void PressRight() => Press(RightBtnCb);

    private void Press(Action? callback)
    {
        if (Closed)
        {
            throw new InvalidOperationException($"The popup \"{Message}\" was already closed.");
        }

        callback?.Invoke();
        Closed = true;
    }
}
