using System.Data.Common;
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Npgsql;
using Tidebolt.Leaderboard.Api;
using Tidebolt.Leaderboard.Security;
using Tidebolt.Leaderboard.Storage;
using Tidebolt.Leaderboard.Verification;
using Tidebolt.Leaderboard.Web;

namespace Tidebolt.Leaderboard;

/// <summary>A setting that cannot be used; the message names it.</summary>
public sealed class SettingsException(string message) : Exception(message);

/// <summary>
/// Puts the service together. The program, and the tests, make a builder, register the run verifier (and whatever
/// else they replace), then build.
/// </summary>
public static class LeaderboardApp
{
    /// <summary>A builder with the settings of <paramref name="args"/>; <see cref="SettingsException"/> for one that is not a setting.</summary>
    public static WebApplicationBuilder CreateBuilder(string[] args)
    {
        CheckArguments(args);
        // appsettings.json is shipped beside the program, whatever folder it is started from.
        return WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
    }

    /// <summary>The service, ready to start; <see cref="SettingsException"/> when a setting is unusable.</summary>
    public static WebApplication Build(WebApplicationBuilder builder)
    {
        var options = ReadOptions(builder.Configuration);
        if (!builder.Services.Any(s => s.ServiceType == typeof(IRunVerifier)))
        {
            throw new InvalidOperationException($"no {nameof(IRunVerifier)} is registered");
        }
        var services = builder.Services;
        services.AddSingleton(Options.Create(options));
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(provider => new KnownLeaderboards(options.LeaderboardIds, provider.GetRequiredService<TimeProvider>()));
        services.AddSingleton<ILeaderboardStore>(provider => OpenStore(options, provider.GetRequiredService<TimeProvider>()));
        services.AddHostedService<SchemaMigration>();
        services.AddSingleton<VerificationQueue>();
        services.AddAuthentication(TokenAuthenticationHandler.SCHEME)
            .AddScheme<AuthenticationSchemeOptions, TokenAuthenticationHandler>(TokenAuthenticationHandler.SCHEME, null);
        services.AddAuthorization();
        // Nothing here is encrypted with data protection (there are no cookies); keys kept in memory keep it from writing any to disk.
        services.AddDataProtection().UseEphemeralDataProtectionProvider();
        services.AddRateLimiter(_ => { });
        // ASPNETCORE_URLS and --urls both set "urls", the command line winning; with neither, loopback only.
        if (string.IsNullOrWhiteSpace(builder.Configuration[WebHostDefaults.ServerUrlsKey]))
        {
            builder.WebHost.UseUrls(LeaderboardOptions.DEFAULT_URLS);
        }
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
        });

        var app = builder.Build();
        app.UseExceptionHandler(new ExceptionHandlerOptions { ExceptionHandler = AnswerFailure });
        app.UseStatusCodePages(context =>
        {
            var status = context.HttpContext.Response.StatusCode;
            return Answers.Error(status, ReasonPhrases.GetReasonPhrase(status).ToLowerInvariant()).ExecuteAsync(context.HttpContext);
        });
        var window = TimeSpan.FromSeconds(options.RateLimits.WindowSeconds);
        // The address limit comes before the token check, so that guessing tokens is limited too; the player
        // limit needs the signed-in player, so it comes after.
        app.UseRateLimiter(Limiter(context => context.Connection.RemoteIpAddress?.ToString(), options.RateLimits.PerAddress, window));
        app.UseAuthentication();
        app.UseAuthorization();
        app.UseRateLimiter(Limiter(context => context.User.FindFirst(TokenAuthenticationHandler.PLAYER_ID_CLAIM)?.Value,
            options.RateLimits.PerPlayer, window));
        app.MapApi();
        app.MapPages();
        return app;
    }

    /// <summary>
    /// The configuration's command line quietly skips what it cannot read; here every argument must be a setting,
    /// as "--key=value" or "--key value".
    /// </summary>
    private static void CheckArguments(string[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2 || arg[2] == '=')
            {
                throw new SettingsException($"unexpected argument \"{arg}\": settings are written --key=value or --key value");
            }
            if (!arg.Contains('='))
            {
                if (i + 1 == args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new SettingsException($"{arg} needs a value");
                }
                i++;
            }
        }
    }

    private static LeaderboardOptions ReadOptions(ConfigurationManager configuration)
    {
        var options = new LeaderboardOptions();
        try
        {
            configuration.GetSection(LeaderboardOptions.SECTION).Bind(options, binder => binder.ErrorOnUnknownConfiguration = true);
        }
        catch (InvalidOperationException e)
        {
            throw new SettingsException(e.Message);
        }
        var problems = options.Problems();
        if (problems.Count > 0)
        {
            throw new SettingsException(string.Join("; ", problems));
        }
        return options;
    }

    private static ILeaderboardStore OpenStore(LeaderboardOptions options, TimeProvider clock) =>
        options.UsesPostgres
            ? new PostgresLeaderboardStore(options.PostgresConnectionString!, clock)
            : new SqliteLeaderboardStore(options.SqlitePath, clock);

    /// <summary>Requests per fixed window for each key; requests without a key are not counted.</summary>
    private static RateLimiterOptions Limiter(Func<HttpContext, string?> key, int permits, TimeSpan window) => new()
    {
        RejectionStatusCode = StatusCodes.Status429TooManyRequests,
        OnRejected = async (rejected, _) =>
        {
            if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry))
            {
                rejected.HttpContext.Response.Headers.RetryAfter = Math.Ceiling(retry.TotalSeconds).ToString(CultureInfo.InvariantCulture);
            }
            await Answers.Error(StatusCodes.Status429TooManyRequests, "too many requests: wait a little").ExecuteAsync(rejected.HttpContext);
        },
        GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context => key(context) is { } k
            ? RateLimitPartition.GetFixedWindowLimiter(k, _ => new FixedWindowRateLimiterOptions { PermitLimit = permits, Window = window })
            : RateLimitPartition.GetNoLimiter("")),
    };

    /// <summary>The answer to a failure the calls did not expect: a store that cannot be reached is worth retrying later.</summary>
    private static Task AnswerFailure(HttpContext context)
    {
        var failure = context.Features.Get<IExceptionHandlerFeature>()?.Error;
        var answer = failure is DbException or TimeoutException
            ? Answers.Error(StatusCodes.Status503ServiceUnavailable, "the score store is unavailable: try again later")
            : Answers.Error(StatusCodes.Status500InternalServerError, "internal error");
        return answer.ExecuteAsync(context);
    }

    /// <summary>Brings the schema up to date before the service answers its first request.</summary>
    private sealed class SchemaMigration(ILeaderboardStore store, IOptions<LeaderboardOptions> options, ILogger<SchemaMigration> log)
        : IHostedService
    {
        public async Task StartAsync(CancellationToken ct)
        {
            var upgrade = await store.MigrateAsync(ct);
            log.LogInformation("Scores are kept in {Where}; schema version {To}{Change}", Describe(store, options.Value),
                upgrade.To, upgrade.From == upgrade.To ? "" : $" (was {upgrade.From})");
        }

        public Task StopAsync(CancellationToken ct) => Task.CompletedTask;

        /// <summary>Where the store is, without the connection string's password.</summary>
        private static string Describe(ILeaderboardStore store, LeaderboardOptions options)
        {
            if (store is SqliteLeaderboardStore sqlite)
            {
                return $"the SQLite file {sqlite.FilePath}";
            }
            var connection = new NpgsqlConnectionStringBuilder(options.PostgresConnectionString);
            return $"PostgreSQL database {connection.Database} on {connection.Host}";
        }
    }
}
