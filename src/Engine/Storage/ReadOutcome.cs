namespace Kestrow.Engine.Storage;

/// <summary>What reading a saved file found.</summary>
public enum ReadOutcome
{
    /// <summary>No file (a first run), or a link that was set aside.</summary>
    Missing,
    Read,
    /// <summary>The file is there but could not be read (permissions, an I/O error); already logged.</summary>
    Unreadable,
}
