using System.Text.Json;

namespace ClubModule.Online;

/// <summary>Parses a board answer; members the game does not need may be missing and unknown members are ignored.</summary>
public static class LeaderBoardDocument
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>The board; throws <see cref="JsonException"/> when the text is not one.</summary>
    public static LeaderBoardData Parse(string text)
    {
        var board = JsonSerializer.Deserialize<LeaderBoardData>(text, Options) ?? throw new JsonException("the answer is null, not a board");
        board.scores ??= new();
        return board;
    }
}
