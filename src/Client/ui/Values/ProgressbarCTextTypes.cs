namespace UI.Components;

/// <summary>Which text a progress bar writes: none, a percentage or "value / max".</summary>
public enum ProgressbarCTextTypes
{
    None = 0,
    Percent = 1,
    Range = 2,
}
