/*
 * Hosts the publisher service inside the test process, so tests can call it over HTTP and also
 * look at its options and store directly. The constructor writes the configuration file, builds
 * the app and blocks until it listens; Dispose stops it and removes its folder.
 */
using Grabline.PublisherService;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Grabline.Sdk.Tests;

/// <summary>The real publisher service, in process on a free port of 127.0.0.1, with its own files.</summary>
public sealed class PublisherServer : IDisposable
{
    private readonly WebApplication app;
    private readonly string folder;

    public PublisherServer(string secret, string configJson = "[]")
    {
        // A new GUID per instance keeps servers running side by side from sharing a database or
        // configuration.
        folder = Path.Combine(Path.GetTempPath(), "grabline-publisher-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        ConfigFile = Path.Combine(folder, "abtests.json");
        File.WriteAllText(ConfigFile, configJson);
        Options = new PublisherOptions
        {
            Port = 0,
            ConfigFile = ConfigFile,
            Database = Path.Combine(folder, "tracking.db"),
            Secret = secret,
        };
        app = PublisherServiceApp.Build(Options);
        app.StartAsync().GetAwaiter().GetResult();
        // Port 0 lets the system pick a port, so the address is known only after the start has
        // completed.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = address.Replace("[::1]", "127.0.0.1").TrimEnd('/');
    }

    public PublisherOptions Options { get; }
    /// <summary>
    /// Reads the options object the app was built with, so changes made through the admin endpoint
    /// are visible here.
    /// </summary>
    public ServiceBehaviour Behaviour => Options.Behaviour;
    public string BaseAddress { get; }
    public string ConfigFile { get; }

    public TrackingStore Store => app.Services.GetRequiredService<TrackingStore>();

    public void Dispose()
    {
        app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)app).Dispose();
        // Pooled connections keep the database file open after use, which can block the delete
        // below. This clears the pools of the whole process.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
