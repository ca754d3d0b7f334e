namespace ClubServer.Scores;

/// <summary>
/// Who a goal counts for on the boards: the player's e-mail address in Unicode NFC (a composed "é" and "e" with a
/// combining accent are one letter), with its domain in lower case, since domains are case-insensitive. The local
/// part keeps its case (a mail server may tell "Ana" from "ana") and any white space the address was stored with, so
/// two accounts never share a row. An address in NFC whose domain is already in lower case (as every stored board
/// has them) is its own key. Without ICU (<see cref="IcuNormalizer.System"/>) addresses are compared unnormalised.
/// </summary>
internal static class PlayerKey
{
    public static string Of(string email)
    {
        var normal = IcuNormalizer.System?.ToNfc(email) ?? email;
        var at = normal.LastIndexOf('@');
        return at < 0 ? normal : string.Concat(normal.AsSpan(0, at + 1), normal[(at + 1)..].ToLowerInvariant());
    }
}
