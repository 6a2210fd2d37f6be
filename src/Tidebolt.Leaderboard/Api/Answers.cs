using System.Text.Json;
using System.Text.Json.Serialization;
using Tidebolt.Leaderboard.Contracts;

namespace Tidebolt.Leaderboard.Api;

/// <summary>The JSON of every call: the wire records' names, strict numbers, no unknown members, shallow nesting.</summary>
public static class Json
{
    public const int MAX_DEPTH = 8;

    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        TypeInfoResolver = LeaderboardJson.Default,
        MaxDepth = MAX_DEPTH,
        NumberHandling = JsonNumberHandling.Strict,
        PropertyNameCaseInsensitive = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };
}

public static class Answers
{
    public static IResult Ok<T>(T body, int status = StatusCodes.Status200OK) => Results.Json(body, Json.Options, statusCode: status);

    /// <summary>A refusal: the status code and one short sentence saying what was wrong; a report's also its reason code.</summary>
    public static IResult Error(int status, string message, string? code = null) => Results.Json(new ErrorAnswer(message, code), Json.Options, statusCode: status);
}
