using Zorniks.Platform.Services;
namespace Zorniks.Platform.Storage;

/// <summary>Why the store's last write did not reach the disk.</summary>
public enum SaveProblem { None, DiskFull, ReadOnly, NoPermission, Other }

/// <summary>A store that can tell whether its writes reach durable storage.</summary>
public interface ISaveStatus
{
    /// <summary><see cref="SaveProblem.None"/> while writes succeed (or nothing has been written yet).</summary>
    SaveProblem SaveProblem { get; }
}

public static class SaveProblems
{
    /// <summary>The kind of a failed write, from its exception (null: no failure).</summary>
    public static SaveProblem Of(Exception? e) => e switch
    {
        null => SaveProblem.None,
        UnauthorizedAccessException => SaveProblem.NoPermission,
        // On Unix an I/O exception carries the errno: ENOSPC 28, EDQUOT 122 (a full quota), EROFS 30.
        IOException { HResult: 28 or 122 } => SaveProblem.DiskFull,
        IOException { HResult: 30 } => SaveProblem.ReadOnly,
        // On Windows: ERROR_DISK_FULL, ERROR_HANDLE_DISK_FULL, ERROR_WRITE_PROTECT.
        IOException io when (io.HResult & 0xFFFF) is 112 or 39 => SaveProblem.DiskFull,
        IOException io when (io.HResult & 0xFFFF) == 19 => SaveProblem.ReadOnly,
        _ => SaveProblem.Other,
    };
}
