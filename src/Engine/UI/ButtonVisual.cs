/*
 * Button.Visual picks one of these, testing Disabled first, then Pressed, then Hover.
 */
namespace Kestrow.Engine.UI;

public enum ButtonVisual { Normal, Hover, Pressed, Disabled }
