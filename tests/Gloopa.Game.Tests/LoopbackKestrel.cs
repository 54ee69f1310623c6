using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Gloopa.Game.Tests;

/// <summary>
/// A bare Kestrel on 127.0.0.1 and a free port that hands every request to one answer: the test servers that
/// play a backend, an ad road or a misbehaving proxy stand on it. Its stop waits at most a second for requests
/// a test holds open.
/// </summary>
internal static class LoopbackKestrel
{
    /// <summary>Starts the server; returns it with its address, as "http://127.0.0.1:40123".</summary>
    public static async Task<(WebApplication App, string BaseUrl)> StartAsync(RequestDelegate answer)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { Args = [] });
        builder.WebHost.UseKestrelCore();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, 0);
            k.AddServerHeader = false;
        });
        builder.Services.Configure<Microsoft.Extensions.Hosting.HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        var app = builder.Build();
        app.Run(answer);
        await app.StartAsync();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, "http://127.0.0.1:" + new Uri(bound).Port);
    }
}
