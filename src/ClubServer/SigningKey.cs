using System.Security.Cryptography;

namespace ClubServer;

/// <summary>The score-signing key: its shape, a fresh random one, and the key file of a stand-alone server.</summary>
public static class SigningKey
{
    public const int Length = 40;
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static bool IsValid(string? key) => key is { Length: Length } && key.All(c => c < 128 && char.IsAsciiLetterOrDigit(c));

    public static string Generate() => RandomNumberGenerator.GetString(Alphabet, Length);

    /// <summary>Reads the key kept in <paramref name="path"/>, creating the file (readable by its owner only) with a new key when it is missing.</summary>
    public static string LoadOrCreate(string path)
    {
        if (File.Exists(path))
        {
            OwnerOnly.Files(createFirst: false, path);
            var stored = File.ReadAllText(path).Trim();
            if (!IsValid(stored)) throw new InvalidDataException($"The key file {path} does not hold a {Length}-character key of ASCII letters and digits.");
            return stored;
        }
        OwnerOnly.Folder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var key = Generate();
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(path, System.Text.Encoding.ASCII, options)) writer.Write(key);
        return key;
    }
}
