/*
 * Nine positions numbered row by row: value / 3 is the row.
 */
namespace Kestrow.Engine.Rendering;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
