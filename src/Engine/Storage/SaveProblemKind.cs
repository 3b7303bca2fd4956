namespace Kestrow.Engine.Storage;

/// <summary>What keeps saves from reaching the disk, as far as the player needs to know.</summary>
public enum SaveProblemKind { DiskFull, ReadOnly, AccessDenied, Other }
