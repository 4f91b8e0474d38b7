using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace TestServers;

/// <summary>Starts the test servers' Kestrel apps: quiet, on the listeners the server sets up, with the bound addresses read back.</summary>
internal static class LoopbackApp
{
    /// <summary>Builds and starts an app whose Kestrel listeners <paramref name="listen"/> sets and whose routes <paramref name="map"/> adds.</summary>
    /// <returns>The running app and the addresses it bound (the ports chosen for port 0).</returns>
    public static (WebApplication App, IReadOnlyList<Uri> Addresses) Start(Action<KestrelServerOptions> listen, Action<WebApplication> map)
    {
        EnoughPoolThreads();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(listen);
        var app = builder.Build();
        map(app);
        app.StartAsync().GetAwaiter().GetResult();
        var addresses = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses
            .Select(a => new Uri(a)).ToList();
        return (app, addresses);
    }

    /// <summary>Lets the thread pool grow at once to more threads than the tests can hold.</summary>
    /// <remarks>These servers answer on the test process's pool, where tests running side by side block threads in
    /// their frame loops; a pool that adds threads a few a second then holds a server's next write for seconds, which
    /// a client's stall time-out takes for a dead server.</remarks>
    private static void EnoughPoolThreads()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        if (workers < MinPoolThreads)
            ThreadPool.SetMinThreads(MinPoolThreads, io);
    }

    private const int MinPoolThreads = 64;
}
