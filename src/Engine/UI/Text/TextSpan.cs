namespace Embervale.Engine.UI;

/// <summary>
/// A piece of text in one style after rich-text tags were taken out. <see cref="SourceIndex"/> is where it starts
/// in the visible text (tags removed).
/// </summary>
public readonly record struct TextSpan(string Text, Color Color, float Size, bool Bold, int SourceIndex);
