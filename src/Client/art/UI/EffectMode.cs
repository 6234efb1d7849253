/*
 * Picks the effect keyword; None, being 0, adds none.
 */
namespace Art.UI;

public enum EffectMode
{
    None = 0,
    Grayscale = 1,
}
