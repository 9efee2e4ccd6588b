/*
 * Runs a second, minimal web application inside the server's process, with its own configuration
 * and no log providers. StartAsync builds and starts it, then keeps it in the field that StopAsync
 * and DisposeAsync work on; both do nothing while that field is null. Each scrape exports the
 * shared metrics registry, whose before-collect callback refreshes the gauges first.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Prometheus;

namespace BlockQuorvel.Server.Operations;

/// <summary>
/// Serves <c>GET /metrics</c> (Prometheus text) on an address of its own, never on the game's:
/// the game's port may face the internet, this one should face only the monitoring network.
/// Started and stopped with the server.
/// </summary>
internal sealed class MetricsListener(ServerMetrics metrics, GameServerOptions options) : IHostedService, IAsyncDisposable
{
    private WebApplication? _app;

    /// <summary>The address it listens on, once started.</summary>
    public Uri? Address { get; private set; }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], EnvironmentName = Environments.Production });
        // Drops the default sources, so environment variables and settings files cannot configure
        // this listener.
        builder.Configuration.Sources.Clear();
        // UseUrls writes a configuration value, which throws when no source exists to hold it.
        builder.Configuration.AddInMemoryCollection();
        builder.Logging.ClearProviders();
        // MetricsUrl must be set before the host starts this service.
        builder.WebHost.UseUrls(options.MetricsUrl!);
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.AddServerHeader = false);
        var app = builder.Build();
        app.MapGet("/metrics", async (HttpContext context) =>
        {
            context.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
            context.Response.Headers.CacheControl = "no-store";
            await metrics.Registry.CollectAndExportAsTextAsync(context.Response.Body, context.RequestAborted).ConfigureAwait(false);
        });
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        _app = app;
        // Read after the start because port 0 is replaced by the bound port only then.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Address = new Uri(address.TrimEnd('/'));
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (_app is { } app)
        {
            await app.StopAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is { } app)
        {
            // Cleared first, so a second disposal does nothing.
            _app = null;
            await app.DisposeAsync().ConfigureAwait(false);
        }
    }
}
