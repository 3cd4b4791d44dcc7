using System.Diagnostics;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Novaspire.ScoreServer.Storage;

namespace Novaspire.ScoreServer;

/// <summary>
/// A running score server. Start one with <see cref="StartAsync"/>; the game embeds it this way
/// on a free loopback port, and the standalone program uses the same call.
/// </summary>
/// <example>
/// <code>
/// await using var server = await ScoreServerHost.StartAsync(new ScoreServerOptions
/// {
///     Urls = "http://127.0.0.1:0",
///     DatabasePath = Path.Combine(dataFolder, "scores.db"),
/// });
/// var baseUrl = server.BaseUrl; // e.g. "http://127.0.0.1:41237"
/// </code>
/// </example>
public sealed class ScoreServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ScoreStore _store;
    private int _stopped;

    private ScoreServerHost(WebApplication app, ScoreStore store, string baseUrl, IReadOnlyList<string> urls)
    {
        _app = app;
        _store = store;
        BaseUrl = baseUrl;
        Urls = urls;
    }

    /// <summary>
    /// Scheme, host and port of the first bound address, without a trailing slash
    /// (the real port when port 0 was asked for). The game appends "/novaspire/…" to it.
    /// </summary>
    public string BaseUrl { get; }

    /// <summary>All bound addresses.</summary>
    public IReadOnlyList<string> Urls { get; }

    /// <summary>The storage behind the endpoints.</summary>
    internal ScoreStore Store => _store;

    /// <summary>The background verifier of submitted replays.</summary>
    public ReplayVerifier Verifier => _app.Services.GetRequiredService<ReplayVerifier>();

    /// <summary>
    /// Opens (and if needed creates or migrates) the storage, binds the addresses and starts
    /// serving. Fails when the storage cannot be opened, its engine is unsafe or its schema
    /// is newer than this build, or an address cannot be bound.
    /// </summary>
    public static async Task<ScoreServerHost> StartAsync(ScoreServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();

        ScoreStore store = string.IsNullOrWhiteSpace(options.ConnectionString)
            ? new SqliteScoreStore(options.DatabasePath!)
            : new PostgresScoreStore(options.ConnectionString);
        WebApplication? app = null;
        try
        {
            await store.InitializeAsync(cancellationToken).ConfigureAwait(false);
            app = Build(options, store);
            // Replays acknowledged before a restart and not yet verified are taken up again.
            await app.Services.GetRequiredService<ReplayVerifier>().StartAsync(cancellationToken).ConfigureAwait(false);
            await app.StartAsync(cancellationToken).ConfigureAwait(false);

            var urls = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
                .Addresses.ToArray();
            var baseUrl = urls.Length > 0 ? urls[0].TrimEnd('/') : throw new InvalidOperationException("No address was bound.");
            return new ScoreServerHost(app, store, baseUrl, urls);
        }
        catch
        {
            if (app is not null)
            {
                await app.DisposeAsync().ConfigureAwait(false);
            }
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Completes when the server has been told to stop (Ctrl+C or SIGTERM when <see cref="ScoreServerOptions.HandleConsoleSignals"/> is set).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    /// <summary>Stops accepting requests, lets running ones finish and closes the storage.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 0)
        {
            await _app.StopAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>Stops the server if it still runs and releases everything it holds.</summary>
    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        // Registered as an instance, so the container leaves it to us.
        await _store.DisposeAsync().ConfigureAwait(false);
    }

    private static WebApplication Build(ScoreServerOptions options, ScoreStore store)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            // Fixed, so an ASPNETCORE_ENVIRONMENT=Development around the game cannot switch on
            // the developer error page, whose text the game would take for an answer.
            EnvironmentName = Environments.Production,
            ContentRootPath = AppContext.BaseDirectory,
            ApplicationName = typeof(ScoreServerHost).Assembly.GetName().Name,
        });

        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });

        builder.Logging.ClearProviders();
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("System", LogLevel.Warning);
        // The hosting layer's own category logs each request's start and end (Information) and a failure to start
        // (which is also thrown to the caller); while any level of it is on, the layer makes a trace activity and a
        // log scope for every request, which cost more than the read behind a request.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        options.ConfigureLogging?.Invoke(builder.Logging);

        if (!options.HandleConsoleSignals)
        {
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        }

        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(sp => new ReplayVerifier(store, options,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Novaspire.ScoreServer.Replays")));
        builder.Services.AddHealthChecks().AddCheck<StoreHealthCheck>("store");
        builder.Services.AddRateLimiter(limiter =>
        {
            // The default 503 would say the server is down; 429 says "slow down".
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.AddPolicy(ProtocolEndpoints.RegisterPolicy, context => PerAddress(context, options.RegistrationLimit, options.RateLimitWindow));
            limiter.AddPolicy(ProtocolEndpoints.SubmitPolicy, context => PerAddress(context, options.SubmissionLimit, options.RateLimitWindow));
        });

        var app = builder.Build();
        // Errors are logged whether or not each request is.
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        app.Use(Guard(loggers.CreateLogger("Novaspire.ScoreServer.Errors"),
            options.LogRequests ? loggers.CreateLogger("Novaspire.ScoreServer.Requests") : null));
        app.UseRouting();
        app.UseRateLimiter();

        ProtocolEndpoints.Map(app);
        LeaderboardPage.Map(app, options.LeaderboardSize);
        LeaderboardPage.MapReplayDownload(app);
        app.MapHealthChecks("/health");
        // No storage behind it: the cost of the HTTP stack alone, for load measurements.
        app.MapGet("/ping", () => Results.Text("pong", "text/plain"));
        return app;
    }

    private static RateLimitPartition<string> PerAddress(HttpContext context, int limit, TimeSpan window)
    {
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (limit <= 0)
        {
            return RateLimitPartition.GetNoLimiter(address);
        }
        return RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = limit,
            Window = window,
            QueueLimit = 0,
        });
    }

    private static Func<HttpContext, RequestDelegate, Task> Guard(ILogger errors, ILogger? requests) => async (context, next) =>
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        catch (Exception ex) when (!context.RequestAborted.IsCancellationRequested)
        {
            errors.LogError(ex, "{Method} {Path} failed: {Error}", context.Request.Method, context.Request.Path, ex.Message);
            SetEmptyError(context);
        }
        finally
        {
            requests?.LogInformation("{Method} {Path} {Status} {Milliseconds:0.0} ms {Client}",
                context.Request.Method, context.Request.Path, context.Response.StatusCode,
                Stopwatch.GetElapsedTime(started).TotalMilliseconds, context.Connection.RemoteIpAddress);
        }
    };

    // A failure answers 500 with no body: the game treats an empty answer as "try again later".
    private static void SetEmptyError(HttpContext context)
    {
        if (!context.Response.HasStarted)
        {
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
        }
    }

    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    private sealed class StoreHealthCheck(ScoreStore store) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
        {
            try
            {
                await store.PingAsync(cancellationToken);
                return HealthCheckResult.Healthy();
            }
            catch (Exception ex)
            {
                // Unreachable, read-only, deleted or replaced: anything but a committed write is unhealthy.
                return HealthCheckResult.Unhealthy("storage: " + ex.Message, ex);
            }
        }
    }
}
