/*
 * Shape choices for Image, which starts as Rectangle, the zero value.
 */
namespace Kestrow.Engine.UI;

public enum ImageShape { Rectangle, RoundedRectangle, Circle, Ring, Texture, RoundedOutline }
