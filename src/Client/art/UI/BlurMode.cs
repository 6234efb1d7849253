/*
 * Picks the blur keyword; its number also sets ExpandGroup's margin.
 */
namespace Art.UI;

public enum BlurMode
{
    None = 0,
    DetailBlur = 3,
}
