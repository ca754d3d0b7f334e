/*
 * Answers a leaderboard request with JSON. HandleAsync checks the name from the route, splits it
 * into target and period, asks the store for that period's rows and hands them to Write, which
 * passes points through Shown and times through Time. A malformed name ends in a 404 before the
 * store is asked, while a valid name without rows gets an empty scores array.
 */
using System.Text.Json;
using ClubServer.Hosting;
using ClubServer.Scores;
using ClubServer.Storage;
using Microsoft.AspNetCore.Http;

namespace ClubServer.Boards;

/// <summary>GET "/argame2/scores/leaderboard/TARGET" (all time) and ".../TARGET_monthly" (this calendar month, UTC): the best 100 players.</summary>
internal sealed class BoardEndpoint(IClubStore store, TimeProvider clock)
{
    public const string Path = "/argame2/scores/leaderboard/{board}";
    public const int MaxRows = 100;
    private const string MonthlySuffix = "_monthly";

    public async Task HandleAsync(HttpContext context, string board)
    {
        // The suffix matches in any letter case: "goal_MONTHLY" asks for target "goal" this month.
        // A bare "_monthly" leaves an empty target, which the next check refuses.
        var monthly = board.EndsWith(MonthlySuffix, StringComparison.OrdinalIgnoreCase);
        var target = monthly ? board[..^MonthlySuffix.Length] : board;
        if (target.Length == 0 || target.Length > ScoreSubmissionParser.MaxTargetName || !target.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
        {
            await JsonAnswer.Error(StatusCodes.Status404NotFound, "unknown leaderboard").ExecuteAsync(context);
            return;
        }
        // The clock is read once, so the bounds shown and the store's period key agree even when
        // the month turns during the request. AddMonths carries December over to 1 January of the
        // next year.
        var now = clock.GetUtcNow();
        var (periodStart, periodEnd) = monthly
            ? (new DateTimeOffset(now.Year, now.Month, 1, 0, 0, 0, TimeSpan.Zero), new DateTimeOffset(now.Year, now.Month, 1, 0, 0, 0, TimeSpan.Zero).AddMonths(1))
            : ((DateTimeOffset?)null, (DateTimeOffset?)null);
        var rows = await store.ReadBoardAsync(monthly ? BoardPeriods.Month(target, now) : BoardPeriods.AllTime(target), MaxRows);

        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-cache";
        await using var json = new Utf8JsonWriter(context.Response.BodyWriter);
        Write(json, rows, periodStart, periodEnd);
        await json.FlushAsync();
    }

    /// <summary>{"scores": [{"targetName", "score", "sessionStart", "sessionEnd", "users": [{"userName", "sessionId", "score": {...}}]}]}, or no scores at all for an empty board.</summary>
    private static void Write(Utf8JsonWriter json, IReadOnlyList<BoardRow> rows, DateTimeOffset? periodStart, DateTimeOffset? periodEnd)
    {
        json.WriteStartObject();
        json.WriteStartArray("scores");
        if (rows.Count > 0)
        {
            json.WriteStartObject();
            json.WriteString("targetName", rows[0].TargetName);
            // The first row stands for the whole board, so this relies on the store returning the
            // best player first.
            json.WriteNumber("score", Shown(rows[0].Points));
            // An all-time board has no calendar bounds, so its span comes from the rows shown: the
            // earliest start to the latest time a score was reached.
            json.WriteString("sessionStart", Time(periodStart ?? DateTimeOffset.FromUnixTimeMilliseconds(rows.Min(row => row.StartedAtMs))));
            json.WriteString("sessionEnd", Time(periodEnd ?? DateTimeOffset.FromUnixTimeMilliseconds(rows.Max(row => row.ReachedAtMs))));
            json.WriteStartArray("users");
            foreach (var row in rows)
            {
                json.WriteStartObject();
                json.WriteString("userName", row.UserName);
                json.WriteString("sessionId", row.SessionId);
                json.WriteStartObject("score");
                json.WriteNumber("score", Shown(row.Points));
                json.WriteString("targetName", row.TargetName);
                json.WriteString("sessionId", row.SessionId);
                json.WriteString("sessionStart", Time(DateTimeOffset.FromUnixTimeMilliseconds(row.StartedAtMs)));
                json.WriteString("sessionEnd", Time(DateTimeOffset.FromUnixTimeMilliseconds(row.ReachedAtMs)));
                json.WriteEndObject();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    // Totals are 64-bit in storage; the game reads a board's scores as 32-bit integers.
    private static long Shown(long points) => Math.Min(points, int.MaxValue);

    /// <summary>
    /// UTC with the invariant culture keeps the text independent of the machine's locale; 1500 ms
    /// after the epoch gives "1970-01-01T00:00:01.500Z".
    /// </summary>
    private static string Time(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
}
