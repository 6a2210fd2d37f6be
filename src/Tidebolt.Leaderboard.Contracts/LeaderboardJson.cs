using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tidebolt.Leaderboard.Contracts;

/// <summary>
/// The JSON of every wire record, generated at build time: camelCase names, times in ISO 8601. Each side makes its
/// own options on top of it (the service refuses what a client may overlook).
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(RegisterAnswer))]
[JsonSerializable(typeof(SignInRequest))]
[JsonSerializable(typeof(SignInAnswer))]
[JsonSerializable(typeof(TicketAnswer))]
[JsonSerializable(typeof(ScoreReportRequest))]
[JsonSerializable(typeof(ScoreReportAnswer))]
[JsonSerializable(typeof(TopAnswer))]
[JsonSerializable(typeof(StandingAnswer))]
[JsonSerializable(typeof(LeaderboardsAnswer))]
[JsonSerializable(typeof(ErrorAnswer))]
public sealed partial class LeaderboardJson : JsonSerializerContext;
