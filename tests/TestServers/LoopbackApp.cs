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
}
