namespace Knockabout.Engine;

/// <summary>Why a file could not be read or written, in the few words a one-line message needs.</summary>
public static class IoFailure
{
    /// <summary>"permission denied", "the disk is full", "the file system is read-only"...; the system's own message otherwise.</summary>
    public static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        IOException { HResult: 28 or unchecked((int)0x80070070) } => "the disk is full",
        IOException { HResult: 122 } => "the disk quota is used up",
        IOException { HResult: 30 } => "the file system is read-only",
        DirectoryNotFoundException or FileNotFoundException => "no such file or folder",
        // What the system says when a write would pass the largest file the process may make (ulimit -f).
        ArgumentOutOfRangeException => "the file has reached the largest size allowed",
        _ => e.Message.TrimEnd('.'),
    };
}
