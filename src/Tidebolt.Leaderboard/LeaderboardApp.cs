using System.Data.Common;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Options;
using Npgsql;
using OpenTelemetry.Metrics;
using Tidebolt.Leaderboard.Api;
using Tidebolt.Leaderboard.Operations;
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
    public const string PROGRAM_NAME = "tidebolt-leaderboard";

    public const string HEALTH_PATH = "/healthz";
    public const string READY_PATH = "/readyz";
    public const string METRICS_PATH = "/metrics";

    private const string READY_TAG = "ready";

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
        services.AddSingleton<ServiceMetrics>();
        services.AddSingleton<ILeaderboardStore>(provider =>
        {
            var store = OpenStore(options, provider.GetRequiredService<TimeProvider>());
            var metrics = provider.GetRequiredService<ServiceMetrics>();
            store.ConnectionBroke += () => metrics.StoreError("broken_connection");
            return store;
        });
        services.AddSingleton<DaySeeds>();
        services.AddHostedService<StoreStartup>();
        services.AddSingleton<VerificationQueue>();
        services.AddAuthentication(TokenAuthenticationHandler.SCHEME)
            .AddScheme<AuthenticationSchemeOptions, TokenAuthenticationHandler>(TokenAuthenticationHandler.SCHEME, null);
        services.AddAuthorization();
        // Nothing here is encrypted with data protection (there are no cookies); keys kept in memory keep it from writing any to disk.
        services.AddDataProtection().UseEphemeralDataProtectionProvider();
        services.AddRateLimiter(_ => { });
        services.AddHealthChecks().AddCheck<StoreHealthCheck>("store", tags: [READY_TAG]);
        services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter("Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", ServiceMetrics.METER)
            .AddPrometheusExporter());
        // Parsed once: the settings are checked at start and never change.
        var (trustedProxies, metricsNetworks) = (options.TrustedProxyNetworks, options.MetricsNetworks);
        services.Configure<ForwardedHeadersOptions>(forwarded =>
        {
            forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            // Only the proxies named: none by default, not even this machine.
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var network in trustedProxies)
            {
                forwarded.KnownIPNetworks.Add(network);
            }
            // A chain of trusted proxies is followed back to the first address that is not one of them.
            forwarded.ForwardLimit = null;
        });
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
        if (trustedProxies.Count > 0)
        {
            app.UseForwardedHeaders();
        }
        app.UseExceptionHandler(new ExceptionHandlerOptions { ExceptionHandler = AnswerFailure });
        app.UseStatusCodePages(context =>
        {
            var status = context.HttpContext.Response.StatusCode;
            return Answers.Error(status, ReasonPhrases.GetReasonPhrase(status).ToLowerInvariant()).ExecuteAsync(context.HttpContext);
        });
        var window = TimeSpan.FromSeconds(options.RateLimits.WindowSeconds);
        // The address limit comes before the token check, so that guessing tokens is limited too; the player
        // limit needs the signed-in player, so it comes after.
        app.UseRateLimiter(Limiter(context => ClientNetworks.Key(context.Connection.RemoteIpAddress), options.RateLimits.PerAddress, window));
        app.UseAuthentication();
        app.UseAuthorization();
        app.UseRateLimiter(Limiter(context => context.User.FindFirst(TokenAuthenticationHandler.PLAYER_ID_CLAIM)?.Value,
            options.RateLimits.PerPlayer, window));
        app.MapHealthChecks(HEALTH_PATH, new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks(READY_PATH, new HealthCheckOptions { Predicate = check => check.Tags.Contains(READY_TAG) });
        app.MapPrometheusScrapingEndpoint(METRICS_PATH).AddEndpointFilter(async (context, next) =>
            ClientNetworks.IsIn(context.HttpContext.Connection.RemoteIpAddress, metricsNetworks)
                ? await next(context)
                : Answers.Error(StatusCodes.Status403Forbidden, "the metrics are for the service's operators"));
        app.MapApi();
        app.MapPages();
        return app;
    }

    /// <summary>
    /// The configuration's command line quietly skips what it cannot read; here every argument must be a setting,
    /// as "--key=value" or "--key value".
    /// </summary>
    public static void CheckArguments(string[] args)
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

    public static LeaderboardOptions ReadOptions(IConfiguration configuration)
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

    public static SqlLeaderboardStore OpenStore(LeaderboardOptions options, TimeProvider clock) =>
        options.UsesPostgres
            ? new PostgresLeaderboardStore(options.PostgresConnectionString!, clock)
            : new SqliteLeaderboardStore(options.SqlitePath, clock);

    /// <summary>Where the store is, without the connection string's password.</summary>
    public static string Describe(ILeaderboardStore store, LeaderboardOptions options)
    {
        if (store is SqliteLeaderboardStore sqlite)
        {
            return $"the SQLite file {sqlite.FilePath}";
        }
        var connection = new NpgsqlConnectionStringBuilder(options.PostgresConnectionString);
        var pool = store is PostgresLeaderboardStore postgres ? $", at most {postgres.PoolSize} connections" : "";
        return $"PostgreSQL database {connection.Database} on {connection.Host}{pool}";
    }

    /// <summary>Requests per fixed window for each key; requests without a key are not counted.</summary>
    private static RateLimiterOptions Limiter(Func<HttpContext, string?> key, int permits, TimeSpan window) => new()
    {
        RejectionStatusCode = StatusCodes.Status429TooManyRequests,
        OnRejected = async (rejected, _) =>
        {
            if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry))
            {
                ApiEndpoints.RetryAfter(rejected.HttpContext.Response, retry);
            }
            await Answers.Error(StatusCodes.Status429TooManyRequests, "too many requests: wait a little").ExecuteAsync(rejected.HttpContext);
        },
        GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context => key(context) is { } k
            ? RateLimitPartition.GetFixedWindowLimiter(k, _ => new FixedWindowRateLimiterOptions { PermitLimit = permits, Window = window })
            : RateLimitPartition.GetNoLimiter("")),
    };

    /// <summary>
    /// The answer to a failure the calls did not expect: a store that cannot be reached is worth retrying later,
    /// and says when.
    /// </summary>
    private static Task AnswerFailure(HttpContext context)
    {
        var failure = context.Features.Get<IExceptionHandlerFeature>()?.Error;
        IResult answer;
        if (failure is DbException or TimeoutException)
        {
            context.RequestServices.GetRequiredService<ServiceMetrics>().StoreError("failed");
            ApiEndpoints.RetryAfter(context.Response, ApiEndpoints.ServiceRetry);
            answer = Answers.Error(StatusCodes.Status503ServiceUnavailable, "the score store is unavailable: try again later");
        }
        else
        {
            answer = Answers.Error(StatusCodes.Status500InternalServerError, "internal error");
        }
        return answer.ExecuteAsync(context);
    }

    /// <summary>
    /// Brings the schema up to date and reads the day seeds' secret (made and kept the first time) before the
    /// service answers its first request.
    /// </summary>
    private sealed class StoreStartup(ILeaderboardStore store, DaySeeds seeds, TimeProvider clock, IOptions<LeaderboardOptions> options,
        ILogger<StoreStartup> log) : IHostedService
    {
        public async Task StartAsync(CancellationToken ct)
        {
            var upgrade = await store.MigrateAsync(ct);
            log.LogInformation("Scores are kept in {Where}; schema version {To}{Change}", Describe(store, options.Value),
                upgrade.To, upgrade.From == upgrade.To ? "" : $" (was {upgrade.From})");
            seeds.Use(options.Value.DaySeedSecret?.Trim()
                ?? await store.SecretAsync(DaySeeds.SECRET_NAME, Credentials.NewSecret, clock.GetUtcNow(), ct));
        }

        public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
    }

    /// <summary>Ready while the store answers.</summary>
    private sealed class StoreHealthCheck(ILeaderboardStore store) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct)
        {
            try
            {
                await store.PingAsync(ct);
                return HealthCheckResult.Healthy();
            }
            catch (Exception e) when (e is DbException or TimeoutException or InvalidOperationException)
            {
                return HealthCheckResult.Unhealthy("the store does not answer");
            }
        }
    }
}
