/*
 * Checks how an e-mail address becomes a player's key: the part before the at sign keeps its case,
 * the domain is lowered, and both are composed, so e followed by U+0301 becomes the single
 * character U+00E9.
 */
using ClubServer.Scores;

namespace ClubServer.Tests;

public sealed class PlayerKeyTests
{
    [Theory]
    [InlineData("ana@club.example", "ana@club.example")]
    [InlineData("Ana@Club.Example", "Ana@club.example")]
    [InlineData("jose\u0301@club.es", "jos\u00e9@club.es")]
    [InlineData("jos\u00e9@club.es", "jos\u00e9@club.es")]
    [InlineData("ana@CLUBE\u0301.ES", "ana@club\u00e9.es")]
    // ICU passes an unpaired surrogate through rather than failing.
    [InlineData("a\ud800e\u0301@club.es", "a\ud800\u00e9@club.es")]
    public void An_address_keys_its_board_row_in_NFC_with_its_domain_in_lower_case(string email, string key) =>
        Assert.Equal(key, PlayerKey.Of(email));

    [Fact]
    public void A_library_that_is_missing_or_is_not_ICU_gives_no_normalizer()
    {
        Assert.NotNull(IcuNormalizer.System);
        // The first name matches no library; the second loads on glibc systems but exports no ICU
        // functions, so both ways of failing must end in null.
        Assert.Null(IcuNormalizer.Load(["libnothing-here.so.1", "libc.so.6"]));
    }
}
