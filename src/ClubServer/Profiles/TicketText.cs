using System.Security.Cryptography;
using System.Text;

namespace ClubServer.Profiles;

/// <summary>Sign-on tickets: random texts handed to the user; the store keeps only their SHA-256, never the ticket itself.</summary>
internal static class TicketText
{
    public const int MaxLength = 256;

    public static string New() => Base64UrlText(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string ticket) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(ticket)));

    private static string Base64UrlText(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
