namespace Kestrow.Engine.UI;

/// <summary>What the player last touched: the hints on screen follow it.</summary>
public enum InputDevice { Pointer, Keyboard, Pad }
