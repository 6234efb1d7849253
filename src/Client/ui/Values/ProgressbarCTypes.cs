namespace UI.Components;

/// <summary>Whether a progress bar shows its text object.</summary>
public enum ProgressbarCTypes
{
    Text = 0,
    NoText = 1,
}
