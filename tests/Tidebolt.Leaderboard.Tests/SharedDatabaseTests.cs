/*
 * Runs two service instances on one database and sends each step of a player's way to a different
 * one: register at the first, sign in at the second, then fetch tickets and report scores
 * crosswise. Both must accept what the other issued and end with the same leaderboard.
 */
using System.Net;
using System.Net.Http.Json;
using Tidebolt.Leaderboard.Contracts;
using Tidebolt.Leaderboard.Tests.Support;

namespace Tidebolt.Leaderboard.Tests;

/// <summary>Two instances of the service on one PostgreSQL database, as behind a load balancer.</summary>
public sealed class SharedDatabaseTests
{
    [SkippableFact]
    public async Task Instances_sharing_a_database_share_players_tokens_and_bests()
    {
        await using var target = await PostgresTarget.CreateAsync();
        var verifier = new ScriptedVerifier();
        // Both start at the same time, so the count of schema versions at the end also shows that
        // no migration was recorded twice.
        var started = await Task.WhenAll(ServiceHost.StartAsync(target, verifier), ServiceHost.StartAsync(target, verifier));
        await using var a = started[0];
        await using var b = started[1];

        var player = await a.RegisterAsync();
        using var signIn = await b.Http.PostAsJsonAsync("/api/v1/sessions", new { playerId = player.PlayerId, secret = player.Secret });
        Assert.Equal(HttpStatusCode.OK, signIn.StatusCode);
        var session = new Session(player.PlayerId, player.Secret, player.DisplayName, (await signIn.Content.ReadFromJsonAsync<SignInAnswer>())!.Token);

        var scores = Enumerable.Range(1, 40).ToList();
        foreach (var s in scores)
        {
            // A ticket from one instance, its report to the other.
            var ticket = await (s % 2 == 0 ? b : a).TicketAsync(session);
            // Score 3 takes its ticket from a and reports to b; score 4 goes the other way.
            await (s % 2 == 0 ? a : b).ReportOkAsync(session, s, ticket: ticket.TicketId);
        }

        foreach (var host in new[] { a, b })
        {
            var top = await host.Http.GetFromJsonAsync<TopAnswer>($"/api/v1/leaderboards/{ServiceHost.BOARD}/top");
            // Forty reports from one player leave one entry, holding the highest.
            Assert.Equal((1, 40, player.DisplayName), (top!.Total, top.Entries[0].Score, top.Entries[0].DisplayName));
        }
        Assert.Equal(Storage.Schema.Migrations.Count, await target.CountAsync("schema_version"));
    }
}
