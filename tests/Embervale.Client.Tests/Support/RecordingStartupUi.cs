using System.Globalization;
using Embervale.Client.Content;

namespace Embervale.Client.Tests.Support;

/// <summary>
/// Keeps every popup, loading-state change and step report instead of showing them, so the content update runs
/// and can be checked before the start-up component exists. Popups stay open until a test presses a button.
/// </summary>
public sealed class RecordingStartupUi : IStartupUi
{
    public List<StartupNotice> Notices { get; } = new();

    public List<(PreloadStep Step, string Extra)> Steps { get; } = new();

    /// <summary>Every title the loading state took, in order (repeats of the same title are kept once).</summary>
    public List<string> Titles { get; } = new();

    /// <summary>Every progress value the loading state took, in order.</summary>
    public List<float> ProgressValues { get; } = new();

    public List<bool> VisibilityChanges { get; } = new();

    public int IntervalRestarts { get; private set; }

    public string Title { get; private set; } = string.Empty;

    public float Progress { get; private set; }

    public bool Visible { get; private set; }

    /// <summary>The popup on screen: the last one shown, while no button closed it.</summary>
    public StartupNotice? Open => Notices.Count > 0 && !Notices[^1].Closed ? Notices[^1] : null;

    public void Notify(string message, bool showLeftBtn, string? leftBtnTxt, string rightBtnTxt, Action? leftBtnCb, Action? rightBtnCb) =>
        Notices.Add(new StartupNotice(message, showLeftBtn, leftBtnTxt ?? string.Empty, rightBtnTxt, leftBtnCb, rightBtnCb));

    public void UpdateLoadingProgress(string title, float progress)
    {
        UpdateLoadingProgress(title);
        UpdateLoadingProgress(progress);
    }

    public void UpdateLoadingProgress(string title)
    {
        Title = title;
        if (Titles.Count == 0 || Titles[^1] != title)
        {
            Titles.Add(title);
        }
    }

    public void UpdateLoadingProgress(float progress)
    {
        Progress = progress;
        ProgressValues.Add(progress);
    }

    public void UpdateLoadingVisible(bool visible)
    {
        Visible = visible;
        VisibilityChanges.Add(visible);
    }

    public void StepTrackerRecordToBI(PreloadStep step, string extra) => Steps.Add((step, extra));

    public void StepTrackerUpdateRecordedTime() => IntervalRestarts++;

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0} notices, {1} steps, title \"{2}\", progress {3}", Notices.Count, Steps.Count, Title, Progress);
}
