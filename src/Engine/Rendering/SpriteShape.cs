/*
 * Selects what a SpriteRenderer shows; Circle is its initial value.
 */
namespace Kestrow.Engine.Rendering;

public enum SpriteShape { Circle, Ring, Rectangle, Texture, Line }
