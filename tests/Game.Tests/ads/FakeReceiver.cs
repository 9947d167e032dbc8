/*
 * Runs a small Kestrel server that hands each request to the delegate a test supplies, from
 * construction until Dispose.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace PulseRoad.Tests.ads;

/// <summary>A receiver of a test's own on loopback: answers every request as the test says.</summary>
sealed class FakeReceiver : IDisposable
{
    readonly WebApplication app;
    public string Url { get; }

    public FakeReceiver(Func<HttpContext, Task> answer)
    {
        var b = WebApplication.CreateSlimBuilder();
        b.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        b.Logging.ClearProviders();
        app = b.Build();
        app.Run(new RequestDelegate(answer));
        // Blocks until the server listens, because the port chosen for 0 is known only then and
        // Url is read from it next.
        app.StartAsync().GetAwaiter().GetResult();
        Url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
    }

    /// <summary>
    /// Waits for the shutdown, so the port is released when Dispose returns.
    /// </summary>
    public void Dispose() => app.DisposeAsync().AsTask().GetAwaiter().GetResult();
}

