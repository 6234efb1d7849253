/*
 * Picks the tint keyword; Multiply, being 0, adds none.
 */
namespace Art.UI;

public enum ColorMode
{
    Multiply = 0,
    Fill = 1,
}
