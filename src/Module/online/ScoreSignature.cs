using System.Security.Cryptography;
using System.Text;

namespace ClubModule.Online;

/// <summary>A goal's signature: SHA-512 of the signature input encoded as ASCII ("?" for every other character), as 128 lower-case hex digits.</summary>
public static class ScoreSignature
{
    public static byte[] InputBytes(string input) => Encoding.ASCII.GetBytes(input);

    public static string Compute(string input) => Convert.ToHexStringLower(SHA512.HashData(InputBytes(input)));
}
