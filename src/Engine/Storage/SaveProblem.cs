namespace Kestrow.Engine.Storage;

/// <summary>Saving does not work at the moment: why, and the first error seen for it.</summary>
public sealed record SaveProblem(SaveProblemKind Kind, string Path, string Message)
{
    /// <summary>Two problems with the same cause are one for the player; a different error number is a different cause.</summary>
    internal int Cause { get; init; }

    public static SaveProblem From(string path, Exception e)
    {
        var kind = e switch
        {
            // On Linux and macOS an I/O error carries the system's error number; on Windows the HRESULT.
            IOException io when io.HResult is 28 or unchecked((int)0x80070070) or unchecked((int)0x80070027) => SaveProblemKind.DiskFull,
            IOException io when io.HResult is 30 => SaveProblemKind.ReadOnly,
            UnauthorizedAccessException => SaveProblemKind.AccessDenied,
            _ => SaveProblemKind.Other,
        };
        return new SaveProblem(kind, path, e.Message) { Cause = kind == SaveProblemKind.Other ? e.HResult : 0 };
    }
}
