namespace Embervale.Client.Content;

/// <summary>
/// What the content update shows and reports through the start-up component: its popup, the loading state of the
/// splash screen and the start-up step reports. The start-up component implements it and installs itself in
/// the game context (<see cref="Embervale.Client.Core.GameContext.StartupUi"/>). Every text arrives already localized.
/// </summary>
public interface IStartupUi
{
    /// <summary>Shows the start scene's popup; the left button only when <paramref name="showLeftBtn"/> is set.</summary>
    void Notify(string message, bool showLeftBtn, string? leftBtnTxt, string rightBtnTxt, Action? leftBtnCb, Action? rightBtnCb);

    void UpdateLoadingProgress(string title, float progress);

    void UpdateLoadingProgress(string title);

    void UpdateLoadingProgress(float progress);

    void UpdateLoadingVisible(bool visible);

    /// <summary>Reports a start-up step with the time since the last report or interval start.</summary>
    void StepTrackerRecordToBI(PreloadStep step, string extra);

    /// <summary>Starts the interval the next step report measures.</summary>
    void StepTrackerUpdateRecordedTime();
}
