namespace Embervale.Client.Content;

/// <summary>The start-up component's place before it exists: popups, loading state and step reports go nowhere.</summary>
public sealed class NullStartupUi : IStartupUi
{
    public void Notify(string message, bool showLeftBtn, string? leftBtnTxt, string rightBtnTxt, Action? leftBtnCb, Action? rightBtnCb)
    {
    }

    public void UpdateLoadingProgress(string title, float progress)
    {
    }

    public void UpdateLoadingProgress(string title)
    {
    }

    public void UpdateLoadingProgress(float progress)
    {
    }

    public void UpdateLoadingVisible(bool visible)
    {
    }

    public void StepTrackerRecordToBI(PreloadStep step, string extra)
    {
    }

    public void StepTrackerUpdateRecordedTime()
    {
    }
}
