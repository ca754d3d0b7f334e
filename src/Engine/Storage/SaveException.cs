namespace Engine.Storage;

/// <summary>A file that could not be saved: what went wrong, in which folder, and the system's own words.</summary>
public sealed class SaveException : IOException
{
    private const int NoSpace = 28;
    private const int QuotaExceeded = 122;
    private const int ReadOnlyFileSystem = 30;
    private const int NotADirectory = 20;
    private const int IsADirectory = 21;

    public SaveException(SaveProblem problem, string folder, string message, Exception? inner = null) : base(message, inner)
    {
        Problem = problem;
        Folder = folder;
    }

    public SaveProblem Problem { get; }

    /// <summary>The folder the file was going to.</summary>
    public string Folder { get; }

    /// <summary>
    /// Names the problem behind a failed write into <paramref name="folder"/>: a file where a folder should be is
    /// looked for on disk (the system reports it in several ways), the rest is read from the error.
    /// </summary>
    public static SaveException From(Exception error, string folder)
    {
        if (error is SaveException known) return known;
        var problem = folder.Length > 0 && FileInTheWay(folder) ? SaveProblem.FolderIsFile
            : error is UnauthorizedAccessException ? SaveProblem.FolderNotWritable
            : error.HResult switch
            {
                NoSpace or QuotaExceeded => SaveProblem.DiskFull,
                ReadOnlyFileSystem => SaveProblem.FolderNotWritable,
                NotADirectory => SaveProblem.FolderIsFile,
                IsADirectory => SaveProblem.FolderInTheWay,
                _ => SaveProblem.Failed,
            };
        return new SaveException(problem, folder, error.Message, error);
    }

    /// <summary>The folder, or a folder above it, is a file.</summary>
    private static bool FileInTheWay(string folder)
    {
        for (var path = Path.GetFullPath(folder); !string.IsNullOrEmpty(path); path = Path.GetDirectoryName(path))
        {
            if (File.Exists(path)) return true;
            if (Directory.Exists(path)) return false;
        }
        return false;
    }
}
