namespace Embervale.Engine.Graphics;

/// <summary>
/// One glyph's coverage (one byte a pixel, top row first) at a pixel size, with where it sits: its left edge from the
/// pen and its top edge down from the font's ascent line, in pixels of that size.
/// </summary>
public readonly record struct GlyphBitmap(int Codepoint, int Width, int Height, int OffsetX, int OffsetY, byte[] Coverage);
