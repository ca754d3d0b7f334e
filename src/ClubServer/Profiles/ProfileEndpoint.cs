using System.Text.Json;
using ClubServer.Hosting;
using ClubServer.Storage;
using Microsoft.AspNetCore.Http;

namespace ClubServer.Profiles;

/// <summary>GET and POST "/profile2/user/segments/USER?application=KTR_BVL": the profile of the user whose ticket is in "X-Varnix-Ticket".</summary>
internal sealed class ProfileEndpoint(IClubStore store, TicketBook tickets)
{
    public const string Path = "/profile2/user/segments/USER";
    public const string Application = "KTR_BVL";
    public const int MaxBodyBytes = 65536;
    public const int MaxEntries = 100;
    public const int MaxKey = 128;
    public const int MaxValue = 4096;
    public static readonly ProfileLimits Limits = new(MaxEntries, 65536);

    public async Task<IResult> GetAsync(HttpContext context)
    {
        var (user, refusal) = await AuthoriseAsync(context.Request);
        if (user is null) return refusal!;
        return Document(await store.ReadProfileAsync(user.UserId));
    }

    public async Task<IResult> PostAsync(HttpContext context)
    {
        var body = await RequestBody.ReadAsync(context.Request, MaxBodyBytes);
        if (body is null) return JsonAnswer.Error(StatusCodes.Status413PayloadTooLarge, $"body is larger than {MaxBodyBytes} bytes");
        var (user, refusal) = await AuthoriseAsync(context.Request);
        if (user is null) return refusal!;
        var entries = ParseUpdate(body, out var error);
        if (entries is null) return JsonAnswer.Error(StatusCodes.Status400BadRequest, error);
        if (!await store.WriteProfileAsync(user.UserId, entries, Limits))
            return JsonAnswer.Error(StatusCodes.Status413PayloadTooLarge, $"the update would overflow the profile: {Limits.Describe()}");
        return Document(await store.ReadProfileAsync(user.UserId));
    }

    private async Task<(TicketUser? User, IResult? Refusal)> AuthoriseAsync(HttpRequest request)
    {
        if (request.Query["application"].ToString() != Application)
            return (null, JsonAnswer.Error(StatusCodes.Status400BadRequest, $"query \"application\" must be {Application}"));
        if (!request.Headers.TryGetValue("X-Varnix-Ticket", out var header))
            return (null, JsonAnswer.Error(StatusCodes.Status401Unauthorized, "missing X-Varnix-Ticket header"));
        var user = await tickets.FindAsync(header.ToString());
        return user is null ? (null, JsonAnswer.Error(StatusCodes.Status401Unauthorized, "unknown, expired or revoked ticket")) : (user, null);
    }

    /// <summary>The entries of an update {"Entry": [{"Key", "Value", "Values": {"Value"} or null}], "Operation": "UPDATE"}, or null with the reason.</summary>
    private static List<ProfileEntry>? ParseUpdate(byte[] body, out string error)
    {
        error = "";
        try
        {
            using var document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("body must be a JSON object", out error);
            if (!root.TryGetProperty("Operation", out var operation) || operation.ValueKind != JsonValueKind.String || operation.GetString() != "UPDATE")
                return Fail("\"Operation\" must be \"UPDATE\"", out error);
            if (!root.TryGetProperty("Entry", out var list) || list.ValueKind != JsonValueKind.Array)
                return Fail("\"Entry\" must be an array", out error);
            if (list.GetArrayLength() > MaxEntries) return Fail($"more than {MaxEntries} entries", out error);
            var entries = new List<ProfileEntry>();
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object) return Fail("every entry must be an object", out error);
                var key = Text(item, "Key", MaxKey, ref error);
                if (key is null or "") return Fail(error == "" ? "every entry needs a \"Key\"" : error, out error);
                var value = Text(item, "Value", MaxValue, ref error);
                if (error != "") return null;
                string? valuesValue = null;
                var hasValues = item.TryGetProperty("Values", out var values) && values.ValueKind != JsonValueKind.Null;
                if (hasValues)
                {
                    if (values.ValueKind != JsonValueKind.Object) return Fail("\"Values\" must be an object or null", out error);
                    valuesValue = Text(values, "Value", MaxValue, ref error);
                    if (error != "") return null;
                }
                entries.Add(new ProfileEntry(key, value, hasValues, valuesValue));
            }
            return entries;
        }
        catch (Exception parseError) when (parseError is JsonException or InvalidOperationException)
        {
            return Fail("body is not valid JSON", out error);
        }
    }

    /// <summary>A string member, null when missing or null; sets <paramref name="error"/> when it is of another kind, too long or not storable.</summary>
    private static string? Text(JsonElement owner, string name, int maxLength, ref string error)
    {
        if (!owner.TryGetProperty(name, out var element) || element.ValueKind == JsonValueKind.Null) return null;
        if (element.ValueKind != JsonValueKind.String) error = $"\"{name}\" must be a string";
        else if (StorableText.Characters(element.GetString()!) > maxLength) error = $"\"{name}\" is longer than {maxLength} characters";
        else if (!StorableText.IsStorable(element.GetString()!)) error = $"\"{name}\" holds a NUL character or broken UTF-16";
        else return element.GetString();
        return null;
    }

    /// <summary>
    /// The profile as the game reads it. Text goes out as UTF-8, escaping only what JSON must: the default writer
    /// escapes every character outside ASCII, an emoji as twelve bytes, so a read could be many times the limit's size.
    /// </summary>
    private static IResult Document(IReadOnlyList<ProfileEntry> entries)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartArray("Entry");
            foreach (var entry in entries)
            {
                json.WriteStartObject();
                WriteText(json, "Key", entry.Key);
                WriteText(json, "Value", entry.Value);
                if (entry.HasValues)
                {
                    json.WriteStartObject("Values");
                    WriteText(json, "Value", entry.ValuesValue);
                    json.WriteEndObject();
                }
                else json.WriteNull("Values");
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteNull("Operation");
            json.WriteEndObject();
        }
        return Results.Bytes(buffer.WrittenMemory.ToArray(), "application/json; charset=utf-8");
    }

    private static void WriteText(Utf8JsonWriter json, string name, string? text)
    {
        json.WritePropertyName(name);
        if (text is null)
        {
            json.WriteNullValue();
            return;
        }
        var quoted = new System.Text.StringBuilder(text.Length + 2).Append('"');
        foreach (var c in text)
        {
            if (c is '"' or '\\') quoted.Append('\\').Append(c);
            else if (c < ' ') quoted.Append($"\\u{(int)c:x4}");
            else quoted.Append(c);
        }
        json.WriteRawValue(System.Text.Encoding.UTF8.GetBytes(quoted.Append('"').ToString()), skipInputValidation: true);
    }

    private static List<ProfileEntry>? Fail(string reason, out string error)
    {
        error = reason;
        return null;
    }
}
