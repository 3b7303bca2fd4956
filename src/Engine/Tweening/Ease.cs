/*
 * Numbers the curves that Curves evaluates; values follow declaration order, so inserting or
 * moving a name changes what stored numbers select.
 */
namespace Kestrow.Engine.Tweening;

/// <summary>The curve table, in the game's numbering (0–37).</summary>
public enum Ease
{
    Unset = 0, Linear, InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart, InQuint, OutQuint, InOutQuint, InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc, InElastic, OutElastic, InOutElastic, InBack, OutBack, InOutBack,
    /// <summary>
    /// INTERNAL_Custom is 37, which Curves.Count must exceed by one.
    /// </summary>
    InBounce, OutBounce, InOutBounce, Flash, InFlash, OutFlash, InOutFlash, INTERNAL_Zero, INTERNAL_Custom,
}
