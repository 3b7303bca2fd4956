/*
 * Snapshot of a voice at its start; later changes to the voice don't reach it.
 */
namespace Kestrow.Engine.Audio;

public readonly record struct PlayedSound(string Clip, float Volume, bool Loop, double Time, string Source);
