using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DevServices;

/// <summary>
/// The one HTTP stack of the local services: a quiet Kestrel application on 127.0.0.1 that stops
/// within a second when disposed, also while requests hang.
/// </summary>
public sealed class LoopbackHost : IDisposable
{
    private static readonly TimeSpan ShutdownGrace = TimeSpan.FromSeconds(1);

    private readonly WebApplication _app;

    public int Port { get; }

    /// <summary>"127.0.0.1:port", the form the address settings take.</summary>
    public string HostAndPort => "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public string BaseUrl => "http://" + HostAndPort;

    /// <summary>Set when the host is being stopped; hanging requests wait on it.</summary>
    public CancellationToken Stopping => _app.Lifetime.ApplicationStopping;

    /// <summary>
    /// Listens on <paramref name="port"/> (0 picks a free one) with the request pipeline that
    /// <paramref name="pipeline"/> builds. A port that cannot be had throws an <see cref="IOException"/>.
    /// </summary>
    public LoopbackHost(int port, Action<WebApplication> pipeline)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = ShutdownGrace);
        // the process's Ctrl+C and SIGTERM belong to whoever hosts this (the app, the service's command line)
        builder.Services.AddSingleton<IHostLifetime, NoLifetime>();
        builder.Services.AddRoutingCore();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(o =>
        {
            o.AddServerHeader = false;
            o.Listen(IPAddress.Loopback, port);
        });
        _app = builder.Build();
        pipeline(_app);
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
    }

    private sealed class NoLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public void Dispose()
    {
        try { _app.StopAsync().GetAwaiter().GetResult(); }
        finally { _app.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }
}
