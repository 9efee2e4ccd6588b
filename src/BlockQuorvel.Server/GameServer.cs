using System.Net;
using System.Text.Json;
using BlockQuorvel.Server.Api;
using BlockQuorvel.Server.Content;
using BlockQuorvel.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace BlockQuorvel.Server;

/// <summary>
/// The game server: the leaderboard and backup API, the update files under /ota/ and the privacy
/// page. Runs standalone (<see cref="CreateApplication"/>) or inside another process
/// (<see cref="StartAsync"/>).
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    /// <summary>
    /// 8 MiB, or 8388608 bytes, set as Kestrel's limit for the whole server.
    /// </summary>
    private const long MaxRequestBodyBytes = 8L * 1024 * 1024;

    private readonly WebApplication _app;
    /// <summary>
    /// 0 until the first DisposeAsync, then 1. It is an int so that Interlocked can swap it
    /// atomically.
    /// </summary>
    private int _disposed;

    private GameServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The address the server listens on, without a trailing slash.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The address of the metrics listener, when <see cref="GameServerOptions.MetricsUrl"/> is set.</summary>
    public Uri? MetricsAddress => _app.Services.GetService<Operations.MetricsListener>()?.Address;

    /// <summary>The server's services (its store among them), for tests and tools in this process.</summary>
    internal IServiceProvider Services => _app.Services;

    /// <summary>
    /// Builds the standalone server from its command line (--urls, --data DIR, --content DIR), the
    /// environment (BLOCKQUORVEL_APP_KEY, BLOCKQUORVEL_SERVER_DATA) and the settings files.
    /// </summary>
    public static WebApplication CreateApplication(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        var fromEnvironment = new Dictionary<string, string?>();
        AddFromEnvironment(fromEnvironment, GameServerOptions.AppKeyVariable, "AppKey");
        AddFromEnvironment(fromEnvironment, GameServerOptions.DataVariable, "DataDirectory");
        builder.Configuration.AddInMemoryCollection(fromEnvironment);
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string>
        {
            ["--data"] = GameServerOptions.SectionName + ":DataDirectory",
            ["--content"] = GameServerOptions.SectionName + ":ContentDirectory",
        });
        var options = GameServerOptions.FromConfiguration(builder.Configuration);

        // Under systemd: readiness is told to it once the server listens, and log lines carry journal levels.
        builder.Services.AddSystemd();
        var app = Build(builder, options);
        if (DevelopmentKeyWarning(builder.Environment.EnvironmentName, options.AppKey) is { } warning)
        {
            app.Logger.LogWarning("{Warning}", warning);
        }

        return app;
    }

    /// <summary>
    /// The warning for a server that signs with the development key of appsettings.Development.json:
    /// game builds with their own key are refused, and the key is public.
    /// </summary>
    internal static string? DevelopmentKeyWarning(string environment, string appKey)
    {
        // Reads the file of the given environment on its own instead of the merged configuration,
        // so the key in use can be traced to it. Without that file, or with an empty or different
        // key in it, there is no warning.
        var file = Path.Combine(AppContext.BaseDirectory, "appsettings." + environment + ".json");
        if (!File.Exists(file))
        {
            return null;
        }

        var development = new ConfigurationBuilder().AddJsonFile(file, optional: true).Build();
        return development[GameServerOptions.SectionName + ":AppKey"] is { Length: > 0 } key && key == appKey
            ? $"BlockQuorvel server: using the development key of {Path.GetFileName(file)}; only game builds signed with it are accepted. Set {GameServerOptions.AppKeyVariable} for anything but local testing."
            : null;
    }

    /// <summary>Starts a server in this process; <paramref name="url"/> defaults to a free loopback port.</summary>
    public static async Task<GameServer> StartAsync(GameServerOptions options, string url = "http://127.0.0.1:0", CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrWhiteSpace(url);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        // Keeps the hosting process's environment variables and settings files out of this server.
        // The empty in-memory source added next gives later writes, such as the one by UseUrls, a
        // place to go.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseUrls(url);
        var app = Build(builder, options);
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        // Can be read only after the start: with port 0 the system picks the port while binding,
        // and this feature then holds the real address.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new GameServer(app, new Uri(address.TrimEnd('/')));
    }

    /// <summary>Stops the server; every acknowledged write is already on disk.</summary>
    public async ValueTask DisposeAsync()
    {
        // Exchange returns the old value, so one caller sees 0 and does the work. A second call
        // returns at once, without waiting for the first to finish.
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        // Stopping comes before disposing because it raises ApplicationStopped, where Build has
        // registered the closing of the store; that needs services which are still alive.
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    internal static WebApplication Build(WebApplicationBuilder builder, GameServerOptions options)
    {
        options.Validate();
        Directory.CreateDirectory(options.DataDirectory);
        if (!options.IsDistributed)
        {
            Directory.CreateDirectory(options.ContentRoot);
        }
        ProcessSignals.KeepRunningPastFileSizeLimit();

        // A start that fails (a port in use) is reported by the command line in one line; the
        // host's own report repeats it with a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        options.Logging?.Invoke(builder.Logging);

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
        });
        builder.Services.AddSingleton(options);
        var metrics = new Operations.ServerMetrics();
        builder.Services.AddSingleton(metrics);
        if (!string.IsNullOrWhiteSpace(options.MetricsUrl))
        {
            builder.Services.AddSingleton<Operations.MetricsListener>();
            builder.Services.AddHostedService(services => services.GetRequiredService<Operations.MetricsListener>());
        }

        if (options.IsDistributed)
        {
            builder.Services.AddSingleton<IGameStore>(services => DistributedStore.Open(
                options, services.GetRequiredService<StackExchange.Redis.IConnectionMultiplexer>(), services.GetRequiredService<ILoggerFactory>().CreateLogger<DistributedStore>(), metrics));
        }
        else
        {
            builder.Services.AddSingleton<IGameStore>(services => SqliteGameStore.Open(options, services.GetRequiredService<ILoggerFactory>().CreateLogger<SqliteGameStore>(), metrics));
        }

        var contentTypes = new FileExtensionContentTypeProvider();
        contentTypes.Mappings[".apk"] = "application/vnd.android.package-archive";
        if (options.IsDistributed)
        {
            // Every server serves what is published in PostgreSQL; the schema is the store's to create first.
            builder.Services.AddSingleton(services =>
            {
                _ = services.GetRequiredService<IGameStore>();
                return DistributedContentFiles.Open(options, contentTypes, services.GetRequiredService<ILoggerFactory>().CreateLogger<DistributedContentFiles>(), metrics);
            });
        }

        builder.Services.AddSingleton(new Security.RequestVerifier(options.AppKey, options.TimestampWindow, options.Time));
        if (string.IsNullOrWhiteSpace(options.Redis))
        {
            builder.Services.AddSingleton<IRequestLimits, RequestLimits>();
        }
        else
        {
            // Redis may be down at start: the server starts anyway and reconnects by itself.
            var redis = StackExchange.Redis.ConfigurationOptions.Parse(options.Redis);
            redis.AbortOnConnectFail = false;
            redis.ConnectTimeout = 2000;
            redis.AsyncTimeout = 1000;
            redis.SyncTimeout = 1000;
            builder.Services.AddSingleton<StackExchange.Redis.IConnectionMultiplexer>(_ => StackExchange.Redis.ConnectionMultiplexer.Connect(redis));
            builder.Services.AddSingleton<IRequestLimits, RedisRequestLimits>();
        }
        builder.Services.AddSingleton<GameApi>();
        builder.Services.AddSingleton<BodyFailureLog>();
        builder.Services.AddSingleton<ImplausibleTotalsLog>();

        var app = builder.Build();
        var trustedProxies = options.TrustedProxyAddresses();
        if (options.BehindLocalProxy || trustedProxies.Count > 0)
        {
            // The defaults trust only a proxy on loopback and only the entry it added itself; proxies on
            // other machines are trusted only when named.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor };
            if (!options.BehindLocalProxy)
            {
                forwarded.KnownIPNetworks.Clear();
                forwarded.KnownProxies.Clear();
            }

            foreach (var proxy in trustedProxies)
            {
                forwarded.KnownProxies.Add(proxy);
            }

            app.UseForwardedHeaders(forwarded);
        }

        app.Use(async (context, next) =>
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            var endpoint = Operations.ServerMetrics.EndpointOf(context);
            try
            {
                await next(context).ConfigureAwait(false);
            }
            finally
            {
                metrics.Request(context, endpoint, started);
            }
        });
        if (options.LoopbackClientsOnly)
        {
            app.Use(LoopbackClientsOnly);
        }

        app.UseExceptionHandler(handler => handler.Run(WriteUnhandledErrorAsync));
        app.UseStatusCodePages(WriteEmptyRefusalAsync);
        if (options.IsDistributed)
        {
            var published = app.Services.GetRequiredService<DistributedContentFiles>();
            app.MapMethods("/ota/{**path}", [HttpMethods.Get, HttpMethods.Head], (HttpContext context, string? path) => published.ServeAsync(context, path));
            app.Lifetime.ApplicationStopped.Register(() => published.DisposeAsync().AsTask().GetAwaiter().GetResult());
        }
        else
        {
            app.UseStaticFiles(new StaticFileOptions
            {
                RequestPath = "/ota",
                FileProvider = new ContentFileProvider(options.ContentRoot),
                ContentTypeProvider = contentTypes,
                ServeUnknownFileTypes = true,
                DefaultContentType = "application/octet-stream",
                OnPrepareResponse = file => file.Context.Response.Headers.CacheControl = "no-cache",
            });
        }

        app.Services.GetRequiredService<GameApi>().Map(app);
        Operations.HealthEndpoints.Map(app, app.Services.GetRequiredService<IGameStore>(), options.Time);
        app.MapGet("/privacy", () => Results.Content(PrivacyPage.Read(options.DataDirectory), "text/html; charset=utf-8"));
        app.Lifetime.ApplicationStopped.Register(() => app.Services.GetRequiredService<IGameStore>().DisposeAsync().AsTask().GetAwaiter().GetResult());

        // Open the database now, so a bad data folder stops the start instead of the first request.
        var store = app.Services.GetRequiredService<IGameStore>();
        metrics.Observe(() => store.QueuedWrites, () => store.DatabaseBytes);
        if (options.IsDistributed && Directory.Exists(options.ContentRoot) && Directory.EnumerateFileSystemEntries(options.ContentRoot).Any())
        {
            app.Logger.LogWarning(
                "BlockQuorvel server: {Content} holds files, but the distributed store serves only what is published in PostgreSQL (publish-levels and publish-app with --postgres, or migrate)",
                options.ContentRoot);
        }

        if (!string.IsNullOrWhiteSpace(options.Redis))
        {
            // The server starts without Redis and reconnects by itself; the operator hears of it now, not at the first request.
            try
            {
                app.Services.GetRequiredService<StackExchange.Redis.IConnectionMultiplexer>().GetDatabase().Ping();
            }
            catch (Exception ex) when (ex is StackExchange.Redis.RedisException or TimeoutException)
            {
                app.Logger.LogWarning("BlockQuorvel server: Redis does not answer ({Error}); requests that need it get 503 until it does, and /readyz says so", ex.Message);
            }
        }

        app.Logger.LogInformation("BlockQuorvel server: data in {Data}, {Players} players, content from {Content}", options.DataDirectory, store.PlayerCount, options.IsDistributed ? "PostgreSQL" : options.ContentRoot);
        return app;
    }

    // Before any limit or body is touched: refused requests cost nothing and count against nothing.
    private static Task LoopbackClientsOnly(HttpContext context, RequestDelegate next)
    {
        var host = context.Request.Host;
        var local = context.Connection.LocalIpAddress;
        var named = host.HasValue && IPAddress.TryParse(host.Host.Trim('[', ']'), out var address) && local is not null
            && IPAddress.IsLoopback(address) && address.Equals(local.IsIPv4MappedToIPv6 ? local.MapToIPv4() : local)
            && host.Port == context.Connection.LocalPort;
        if (!named)
        {
            context.Response.StatusCode = StatusCodes.Status421MisdirectedRequest;
            return context.Response.WriteAsJsonAsync(new ErrorDto("this server answers only requests for " + local + ":" + context.Connection.LocalPort), ServerJson.Default.ErrorDto);
        }

        if (context.Request.Headers.Origin.Count > 0)
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return context.Response.WriteAsJsonAsync(new ErrorDto("requests from web pages are refused"), ServerJson.Default.ErrorDto);
        }

        return next(context);
    }

    private static void AddFromEnvironment(Dictionary<string, string?> target, string variable, string key)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        // An unset or empty variable adds no entry, because even an empty one would hide the value
        // from the settings files.
        if (!string.IsNullOrEmpty(value))
        {
            target[GameServerOptions.SectionName + ":" + key] = value;
        }
    }

    // Refusals are JSON, also those that no endpoint wrote a body for (a missing file under /ota/).
    private static Task WriteEmptyRefusalAsync(StatusCodeContext context)
    {
        var response = context.HttpContext.Response;
        // Only the body is added; the status stays as it was. A status not listed, such as 415,
        // gets the general text.
        var message = response.StatusCode switch
        {
            StatusCodes.Status404NotFound => "not found",
            StatusCodes.Status405MethodNotAllowed => "method not allowed",
            StatusCodes.Status400BadRequest => "bad request",
            StatusCodes.Status413PayloadTooLarge => "request body too large",
            _ => "request refused",
        };
        return response.WriteAsJsonAsync(new ErrorDto(message), ServerJson.Default.ErrorDto);
    }

    private static async Task WriteUnhandledErrorAsync(HttpContext context)
    {
        var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
        // A BadHttpRequestException keeps the status it carries, for example 413 for a body over
        // the limit. The client gets a fixed text in each case, not the exception's own message.
        var (status, message) = error switch
        {
            BadHttpRequestException bad => (bad.StatusCode, "bad request"),
            JsonException => (StatusCodes.Status400BadRequest, "malformed JSON"),
            StoreUnavailableException => (StatusCodes.Status503ServiceUnavailable, "storage unavailable, try again later"),
            _ => (StatusCodes.Status500InternalServerError, "internal error"),
        };
        context.Response.StatusCode = status;
        await context.Response.WriteAsJsonAsync(new ErrorDto(message), ServerJson.Default.ErrorDto);
    }
}
