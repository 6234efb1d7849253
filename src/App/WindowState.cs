namespace Embervale.App;

/// <summary>What the window reports about itself once per frame.</summary>
public readonly record struct WindowState(bool Focused, bool Minimised);
