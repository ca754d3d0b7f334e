namespace Engine.Storage;

/// <summary>Why a file could not be saved, as a user can act on it.</summary>
public enum SaveProblem
{
    /// <summary>A file stands where the folder should be.</summary>
    FolderIsFile,

    /// <summary>A folder stands where the file should be written.</summary>
    FolderInTheWay,

    /// <summary>The folder may not be written (permissions, a read-only disk).</summary>
    FolderNotWritable,

    /// <summary>The disk holding the folder is full.</summary>
    DiskFull,

    /// <summary>A program the save needs (ffmpeg) is not installed.</summary>
    ProgramMissing,

    /// <summary>Anything else; the message says what.</summary>
    Failed,
}
