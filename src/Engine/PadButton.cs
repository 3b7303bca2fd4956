namespace Kestrow.Engine;

/// <summary>
/// Buttons of a game controller, named by where they sit rather than by any maker's letters: the four
/// face buttons by compass point (south is the lower one, the usual "confirm"), shoulders, start and
/// back, and the d-pad.
/// </summary>
public enum PadButton { None, South, East, West, North, LeftShoulder, RightShoulder, Start, Back, DpadUp, DpadDown, DpadLeft, DpadRight }
