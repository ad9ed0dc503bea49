using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using WoodenFish.Contracts;
using WoodenFish.Server.Http;
using WoodenFish.Server.Storage;

namespace WoodenFish.Server.Hosting;

/// <summary>
/// Builds and runs the service: settings, the store they choose, Kestrel on the addresses they
/// name (HTTPS; plain HTTP only on loopback and only when a test allows it), limits and endpoints.
/// Tests and tools start it in-process through <see cref="StartAsync"/>.
/// </summary>
public sealed class ServiceHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ServiceHost(WebApplication app, ServerSettings settings, Stores stores)
    {
        _app = app;
        Settings = settings;
        Stores = stores;
        Addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Select(a => new Uri(a)).ToList();
        var ca = Path.Combine(settings.ResolveDataDirectory(), Certificates.Folder, Certificates.CaFile);
        CaCertificatePath = settings.Tls.CertificatePath.Length == 0 && File.Exists(ca) ? ca : null;
    }

    public ServerSettings Settings { get; }

    /// <summary>The running service's services (its endpoints among them).</summary>
    public IServiceProvider Services => _app.Services;

    public Stores Stores { get; }

    /// <summary>Where it listens, with the ports Kestrel picked for port 0.</summary>
    public IReadOnlyList<Uri> Addresses { get; }

    public Uri BaseAddress => Addresses[0];

    /// <summary>The generated certificate authority to pin, when the service made its own certificate.</summary>
    public string? CaCertificatePath { get; }

    /// <summary>Starts a service with these settings (keys as in appsettings.json, e.g. "Server:Store").</summary>
    public static async Task<ServiceHost> StartAsync(IReadOnlyDictionary<string, string?> settings, TimeProvider? time = null, CancellationToken ct = default)
    {
        var (app, server, stores) = Build([], settings, time);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            stores.Dispose(); // it never started, so nothing else closes the store (and its lock)
            throw;
        }

        return new ServiceHost(app, server, stores);
    }

    /// <summary>Runs until the process is told to stop (Ctrl+C, SIGTERM).</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var (app, _, _) = Build(args, null, null);
        await using (app)
        {
            await app.RunAsync();
        }

        return 0;
    }

    public static IConfiguration LoadConfiguration(string[] args, IReadOnlyDictionary<string, string?>? overrides)
    {
        var config = new ConfigurationManager();
        AddSources(config, args, overrides);
        return config;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private static void AddSources(IConfigurationBuilder config, string[] args, IReadOnlyDictionary<string, string?>? overrides)
    {
        config.AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true);
        config.AddEnvironmentVariables("WOODENFISH__");
        config.AddCommandLine(args);
        if (overrides is not null)
        {
            config.AddInMemoryCollection(overrides);
        }
    }

    private static (WebApplication App, ServerSettings Settings, Stores Stores) Build(string[] args, IReadOnlyDictionary<string, string?>? overrides, TimeProvider? time)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        AddSources(builder.Configuration, args, overrides);
        builder.Logging.AddConfiguration(builder.Configuration.GetSection("Logging"));
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();

        var settings = builder.Configuration.GetSection(ServerSettings.Section).Get<ServerSettings>() ?? new ServerSettings();
        var listen = ParseListen(settings);
        var dataDirectory = settings.ResolveDataDirectory();
        var clock = time ?? TimeProvider.System;
        var boards = new BoardCatalog(settings.ServiceBoards());
        var stores = Stores.Open(settings, dataDirectory);

        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(clock);
        builder.Services.AddSingleton(stores);
        builder.Services.AddSingleton(stores.Accounts);
        builder.Services.AddSingleton(stores.Boards);
        builder.Services.AddSingleton(boards);
        builder.Services.AddSingleton<Replies>();
        builder.Services.AddSingleton<AvatarCache>();
        builder.Services.ConfigureHttpJsonOptions(o =>
        {
            o.SerializerOptions.TypeInfoResolverChain.Insert(0, ContractsJsonContext.Default);
            o.SerializerOptions.Encoder = JavaScriptEncoder.Default; // replies escape as they always have (the contracts' own writer)
        });
        builder.Services.AddRateLimiter(o => RateLimits.Configure(o, settings.RateLimits));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            X509Certificate2? certificate = null;
            foreach (var (https, ip, port) in listen)
            {
                k.Listen(ip, port, lo =>
                {
                    if (https)
                    {
                        certificate ??= Certificates.Load(settings.Tls, dataDirectory, k.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger("WoodenFish.Server.Tls"));
                        lo.UseHttps(certificate);
                    }
                });
            }
        });

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("WoodenFish.Server");
        app.Lifetime.ApplicationStopped.Register(stores.Dispose);
        app.Use(async (c, next) =>
        {
            try
            {
                await next(c);
            }
            catch (Exception e) when (!c.Response.HasStarted && !c.RequestAborted.IsCancellationRequested)
            {
                log.LogError(e, "request {Method} {Path} failed", c.Request.Method, c.Request.Path);
                c.Response.Clear();
                await ApiFailure.Result(ErrorCodes.Internal, "the service failed on this request; nothing was changed").ExecuteAsync(c);
            }
        });
        var proxies = settings.TrustedProxies.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (proxies.Length > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in proxies)
            {
                forwarded.KnownProxies.Add(IPAddress.TryParse(proxy, out var ip) ? ip : throw new InvalidOperationException($"Server:TrustedProxies: '{proxy}' is not an IP address."));
            }

            app.UseForwardedHeaders(forwarded);
        }

        app.UseRouting();
        app.UseRateLimiter();
        ServiceApi.Map(app);
        log.LogInformation("store {Store}, data directory {Dir}", stores.Name, dataDirectory);
        return (app, settings, stores);
    }

    private static List<(bool Https, IPAddress Ip, int Port)> ParseListen(ServerSettings settings)
    {
        var list = new List<(bool, IPAddress, int)>();
        foreach (var text in settings.Listen.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            {
                throw new InvalidOperationException($"Server:Listen: '{text}' is not an http(s)://host:port address.");
            }

            var ip = uri.Host switch
            {
                "localhost" => IPAddress.Loopback,
                "*" or "+" or "0.0.0.0" => IPAddress.Any,
                _ when IPAddress.TryParse(uri.Host.Trim('[', ']'), out var parsed) => parsed,
                _ => throw new InvalidOperationException($"Server:Listen: '{text}': give an IP address (or localhost) to listen on."),
            };
            var https = uri.Scheme == "https";
            if (!https && !(settings.AllowPlainHttpOnLoopback && IPAddress.IsLoopback(ip)))
            {
                throw new InvalidOperationException($"Server:Listen: '{text}': the service speaks HTTPS; plain HTTP is only for tests on a loopback address (Server:AllowPlainHttpOnLoopback).");
            }

            list.Add((https, ip, uri.Port));
        }

        return list.Count > 0 ? list : throw new InvalidOperationException("Server:Listen names no address.");
    }
}
