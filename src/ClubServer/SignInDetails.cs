namespace ClubServer;

/// <summary>What a sign-in must give: an e-mail address and a first name, each of a size and kind both stores keep exactly.</summary>
public static class SignInDetails
{
    public const int MaxEmail = 320;
    public const int MaxName = 128;

    /// <summary>Why these details cannot be signed in, or null when they can.</summary>
    public static string? Problem(string email, string firstName, string lastName)
    {
        var address = email.Trim();
        var at = address.IndexOf('@');
        if (at <= 0 || at == address.Length - 1) return "the e-mail address must have text before and after an '@'";
        if (StorableText.Characters(email) > MaxEmail) return $"the e-mail address is longer than {MaxEmail} characters";
        if (firstName.Trim().Length == 0) return "the first name is empty";
        if (StorableText.Characters(firstName) > MaxName || StorableText.Characters(lastName) > MaxName) return $"a name is longer than {MaxName} characters";
        if (!StorableText.IsStorable(email) || !StorableText.IsStorable(firstName) || !StorableText.IsStorable(lastName))
            return "the details hold a NUL character or broken UTF-16";
        return null;
    }
}
