/*
 * Exercises the profile address over HTTP: reading and updating entries with a ticket, and
 * refusing bad tickets, malformed bodies and oversized ones. Each test starts a server, issues
 * tickets through its services and builds its calls with one shared request helper. The refusal
 * tests then read the profile back where it matters, since a right status alone would not show
 * that nothing was changed.
 */
using System.Net;
using System.Text;

namespace ClubServer.Tests;

public sealed class ProfileEndpointTests
{
    private const string ProfilePath = "/profile2/user/segments/USER?application=KTR_BVL";
    /// <summary>
    /// The tests derive variants by replacing the quoted 8, so that text must occur once only in
    /// this body.
    /// </summary>
    private const string Update = """{"Entry":[{"Key":"zkr_soccergame_hs","Value":"8","Values":null}],"Operation":"UPDATE"}""";

    /// <summary>
    /// A null ticket leaves the header out, while an empty one is still added, which makes them two
    /// separate cases.
    /// </summary>
    private static HttpRequestMessage Request(HttpMethod method, string? ticket, string? body = null, string path = ProfilePath)
    {
        var request = new HttpRequestMessage(method, path);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        // Adding without validation keeps the client from rejecting a strange ticket before the
        // server sees it.
        if (ticket is not null) request.Headers.TryAddWithoutValidation("X-Varnix-Ticket", ticket);
        request.Headers.TryAddWithoutValidation("Cache-Control", "no-cache");
        return request;
    }

    [Theory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task A_signed_in_user_reads_and_updates_their_own_entries(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var ana = await server.Services.IssueTicketAsync("ana@club.example", "Ana", "Ruiz");
        var jon = await server.Services.IssueTicketAsync("jon@club.example", "Jon", "O'Brien");

        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(Request(HttpMethod.Post, ana, Update))).StatusCode);
        // The second update uses the same key with 9 in place of 8, so the profile must show one
        // replaced entry, not two.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(Request(HttpMethod.Post, ana, Update.Replace("\"8\"", "\"9\"")))).StatusCode);
        // After the restart, both the entries and the tickets have to come from the store and not
        // from memory.
        await server.RestartAsync();
        var anaProfile = await (await server.SendAsync(Request(HttpMethod.Get, ana))).Content.ReadAsStringAsync();
        var jonProfile = await (await server.SendAsync(Request(HttpMethod.Get, jon))).Content.ReadAsStringAsync();

        // The whole body is compared, so the order of entries, the null fields and the absence of
        // spaces all count. The first three entries come from the details given when the ticket
        // was issued. The raw literal drops the line breaks and indentation around the text.
        Assert.Equal("""
            {"Entry":[{"Key":"email","Value":"ana@club.example","Values":null},{"Key":"first_name","Value":"Ana","Values":null},{"Key":"last_name","Value":"Ruiz","Values":null},{"Key":"zkr_soccergame_hs","Value":"9","Values":null}],"Operation":null}
            """, anaProfile);
        Assert.Contains("\"Value\":\"O'Brien\"", jonProfile);
        Assert.DoesNotContain("zkr_soccergame_hs", jonProfile);
    }

    [Fact]
    public async Task Unknown_or_missing_tickets_get_401_and_change_nothing()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var ticket = await server.Services.IssueTicketAsync("ana@club.example", "Ana", "Ruiz");

        // Covers no header, an empty one, an unknown ticket, a real ticket with one letter too
        // many, and a very long one. The fourth fails if only the beginning of a ticket is
        // compared.
        foreach (var wrong in new[] { null, "", "not-a-ticket", ticket + "x", new string('t', 5000) })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(Request(HttpMethod.Get, wrong))).StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(Request(HttpMethod.Post, wrong, Update))).StatusCode);
        }
        // The ticket is valid here, so the 400 is due to the missing application parameter alone.
        Assert.Equal(HttpStatusCode.BadRequest, (await server.SendAsync(Request(HttpMethod.Get, ticket, path: "/profile2/user/segments/USER"))).StatusCode);
        // Reading with the real ticket shows that none of the refused updates reached this user's
        // profile.
        Assert.DoesNotContain("zkr_soccergame_hs", await (await server.SendAsync(Request(HttpMethod.Get, ticket))).Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("not json", 400)]
    [InlineData("""{"Entry":[],"Operation":"DELETE"}""", 400)]
    [InlineData("""{"Entry":{},"Operation":"UPDATE"}""", 400)]
    [InlineData("""{"Entry":[{"Value":"1"}],"Operation":"UPDATE"}""", 400)]
    [InlineData("""{"Entry":[{"Key":"k","Value":7}],"Operation":"UPDATE"}""", 400)]
    [InlineData("""{"Entry":[{"Key":"k","Value":"\u0000"}],"Operation":"UPDATE"}""", 400)]
    [InlineData("""{"Entry":[{"Key":"k","Value":"v","Values":"x"}],"Operation":"UPDATE"}""", 400)]
    [InlineData("""{"Entry":[{"Key":"k","Value":"\udc00"}],"Operation":"UPDATE"}""", 400)]
    public async Task Malformed_updates_are_refused_and_lose_nothing(string body, int status)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var ticket = await server.Services.IssueTicketAsync("ana@club.example", "Ana", "Ruiz");
        // Stores the value 8 first, so the check at the end can tell whether a refused update
        // removed or replaced it.
        await server.SendAsync(Request(HttpMethod.Post, ticket, Update));

        var answer = await server.SendAsync(Request(HttpMethod.Post, ticket, body));

        Assert.Equal(status, (int)answer.StatusCode);
        Assert.Contains("\"Value\":\"8\"", await (await server.SendAsync(Request(HttpMethod.Get, ticket))).Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task An_oversized_update_is_refused_with_413()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var ticket = await server.Services.IssueTicketAsync("ana@club.example", "Ana", "Ruiz");

        // The body stays valid JSON, but its value of 70000 digits takes it past 65536 bytes, so
        // size is the only reason to refuse it.
        var answer = await server.SendAsync(Request(HttpMethod.Post, ticket, Update.Replace("\"8\"", "\"" + new string('9', 70_000) + "\"")));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);
    }
}
