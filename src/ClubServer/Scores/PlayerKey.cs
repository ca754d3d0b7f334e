namespace ClubServer.Scores;

/// <summary>
/// Who a goal counts for on the boards: the player's e-mail address with its domain in lower case, since domains are
/// case-insensitive. The local part keeps its case (a mail server may tell "Ana" from "ana") and any white space the
/// address was stored with, so two accounts never share a row. An address whose domain is already in lower case (as
/// every stored board has them) is its own key.
/// </summary>
internal static class PlayerKey
{
    public static string Of(string email)
    {
        var at = email.LastIndexOf('@');
        return at < 0 ? email : string.Concat(email.AsSpan(0, at + 1), email[(at + 1)..].ToLowerInvariant());
    }
}
