namespace ClubModule.Facepaint;

/// <summary>What the screens say when a photo, a video or a snapshot could not be saved, and why, in the user's words.</summary>
public static class SaveMessages
{
    public const string PhotoFailed = "No se ha podido guardar la foto.";
    public const string VideoFailed = "No se ha podido grabar el vídeo.";
    public const string VideoNotInGallery = "No se ha podido guardar el vídeo en la galería.";
    public const string SnapshotFailed = "No se ha podido hacer la captura.";

    /// <summary>The headline, the reason and, when a finished file was kept elsewhere, where it is.</summary>
    public static string Describe(string headline, SaveException failure, string? keptAt = null) =>
        headline + "\n" + Reason(failure) + (keptAt is null ? "" : $"\nEl vídeo está en {keptAt}");

    public static string Reason(SaveException failure) => failure.Problem switch
    {
        SaveProblem.FolderIsFile => $"{failure.Folder} no es una carpeta.",
        SaveProblem.FolderInTheWay => $"Una carpeta de {failure.Folder} tiene el nombre del archivo.",
        SaveProblem.FolderNotWritable => $"No se puede escribir en {failure.Folder}.",
        SaveProblem.DiskFull => $"No queda espacio en {failure.Folder}.",
        SaveProblem.ProgramMissing => "Falta el programa ffmpeg: instálalo para grabar vídeos.",
        _ => "Algo ha fallado al escribir el archivo. Inténtalo de nuevo.",
    };
}
