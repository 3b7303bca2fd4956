namespace Kestrow.Engine.Tweening;

/// <summary>Shortest takes the short way round; Beyond360 runs from the current angle read in [0, 360) to the target without wrapping.</summary>
public enum RotationMode { Shortest, Beyond360 }
