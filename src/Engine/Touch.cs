/*
 * Holds one finger's contact as an immutable value compared by its fields.
 */
using System.Numerics;

namespace Kestrow.Engine;

public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
