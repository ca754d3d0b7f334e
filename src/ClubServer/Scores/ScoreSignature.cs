/*
 * Hashes a goal's fields, key and timestamp with SHA-512 and compares hex digests; ScoreEndpoint
 * passes Compute's result to Matches for each address it tries.
 */
using System.Security.Cryptography;
using System.Text;

namespace ClubServer.Scores;

/// <summary>The server's own computation of a goal's signature, compared in constant time.</summary>
internal static class ScoreSignature
{
    public static string Compute(string userName, string userEmail, string sessionId, string scoreText, string targetName, string key, string timestampText)
    {
        // Field order and the lack of separators belong to the signed format; changing either
        // breaks matching.
        var input = string.Concat(userName, userEmail, sessionId, scoreText, targetName, key, timestampText);
        return Convert.ToHexStringLower(SHA512.HashData(Encoding.ASCII.GetBytes(input)));
    }

    public static bool Matches(string expectedHex, string givenHex) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expectedHex), Encoding.ASCII.GetBytes(givenHex));
}
