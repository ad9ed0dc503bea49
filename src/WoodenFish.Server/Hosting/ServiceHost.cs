/*
 * Builds, starts and stops the web service, either for a process (RunAsync) or inside another
 * program (StartAsync). Both call Build, which checks the settings, opens the store, registers the
 * services and lays out the middleware, and then Start, which begins to listen. The open store
 * needs an owner at each stage: Build closes it if building fails, Start if listening fails, and
 * afterwards the ApplicationStopped callback does. Middleware order matters too: request log,
 * error handler, forwarded addresses, metrics, routing, rate limits, then the endpoints.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Diagnostics.Metrics;
using Microsoft.Extensions.Hosting.Systemd;
using OpenTelemetry.Metrics;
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
    /// <summary>
    /// Owned by this object: DisposeAsync stops it, and the stop in turn closes the stores.
    /// </summary>
    private readonly WebApplication _app;

    /// <summary>
    /// Call only after Start has succeeded, because the addresses are read from the running server.
    /// </summary>
    private ServiceHost(WebApplication app, ServerSettings settings, Stores stores)
    {
        _app = app;
        Settings = settings;
        Stores = stores;
        // Kestrel replaces a configured port 0 with the port it bound once it has started; read
        // earlier, this would not give a usable address.
        Addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Select(a => new Uri(a)).ToList();
        var ca = Path.Combine(settings.ResolveDataDirectory(), Certificates.Folder, Certificates.CaFile);
        // Null when a certificate is configured, or when no generated authority file exists in the
        // data directory.
        CaCertificatePath = settings.Tls.CertificatePath.Length == 0 && File.Exists(ca) ? ca : null;
    }

    public ServerSettings Settings { get; }

    /// <summary>The running service's services (its endpoints among them).</summary>
    public IServiceProvider Services => _app.Services;

    /// <summary>
    /// The bare stores. Calls made through them are not timed; the store interfaces resolved from
    /// Services are.
    /// </summary>
    public Stores Stores { get; }

    /// <summary>Where it listens, with the ports Kestrel picked for port 0.</summary>
    public IReadOnlyList<Uri> Addresses { get; }

    public Uri BaseAddress => Addresses[0];

    /// <summary>The generated certificate authority to pin, when the service made its own certificate.</summary>
    public string? CaCertificatePath { get; }

    /// <summary>Starts a service with these settings (keys as in appsettings.json, e.g. "Server:Store").</summary>
    public static async Task<ServiceHost> StartAsync(IReadOnlyDictionary<string, string?> settings, TimeProvider? time = null, CancellationToken ct = default)
    {
        // No command line here, but appsettings.json and the environment are still read; the given
        // settings are added last and win.
        var (app, server, stores) = Build([], settings, time);
        await Start(app, server, stores, ct);
        return new ServiceHost(app, server, stores);
    }

    /// <summary>Runs until the process is told to stop (Ctrl+C, SIGTERM; under systemd it says when it is ready).</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var (app, settings, stores) = Build(args, null, null);
        await using (app)
        {
            // No token is needed to stop the process: the host lifetime handles the signals, and
            // the next line waits for them.
            await Start(app, settings, stores, CancellationToken.None);
            // Stops the host before it returns, so the stores are already closed when the app is
            // disposed.
            await app.WaitForShutdownAsync();
        }

        return 0;
    }

    /// <summary>
    /// Reads the same sources in the same order as the service does, without opening a store or
    /// starting anything.
    /// </summary>
    public static IConfiguration LoadConfiguration(string[] args, IReadOnlyDictionary<string, string?>? overrides)
    {
        var config = new ConfigurationManager();
        AddSources(config, args, overrides);
        return config;
    }

    public async ValueTask DisposeAsync()
    {
        // Stopping comes first because it raises ApplicationStopped, where the failure log and the
        // stores are closed.
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>
    /// A later source overrides an earlier one: file, environment, command line, then overrides.
    /// Build and LoadConfiguration share this method so that both see the same values.
    /// </summary>
    private static void AddSources(IConfigurationBuilder config, string[] args, IReadOnlyDictionary<string, string?>? overrides)
    {
        config.AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true);
        // The prefix is cut off and a double underscore stands for a colon, so
        // WOODENFISH__Server__Store sets Server:Store.
        config.AddEnvironmentVariables("WOODENFISH__");
        config.AddCommandLine(args);
        if (overrides is not null)
        {
            config.AddInMemoryCollection(overrides);
        }
    }

    /// <summary>Starts Kestrel; an address it cannot listen on is one clear error (and the store is closed again).</summary>
    private static async Task Start(WebApplication app, ServerSettings settings, Stores stores, CancellationToken ct)
    {
        try
        {
            await app.StartAsync(ct);
        }
        catch (Exception e)
        {
            await app.DisposeAsync();
            stores.Dispose(); // it never started, so nothing else closes the store (and its lock)
            // Only these two types are reworded as a listening problem; anything else, a cancelled
            // start included, is rethrown unchanged.
            if (e is IOException or System.Net.Sockets.SocketException)
            {
                throw new InvalidOperationException($"Server:Listen: cannot listen on {settings.Listen}: {e.Message}", e);
            }

            throw;
        }
    }

    /// <summary>
    /// Returns an app that is ready but not yet listening. The caller takes over the open stores
    /// along with it.
    /// </summary>
    private static (WebApplication App, ServerSettings Settings, Stores Stores) Build(string[] args, IReadOnlyDictionary<string, string?>? overrides, TimeProvider? time)
    {
        // The empty builder brings no configuration sources, logging providers or web server, so
        // whatever the service needs is added below. The content root is the program's folder,
        // whatever the working directory.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        AddSources(builder.Configuration, args, overrides);
        ServiceLogging.Configure(builder.Logging, builder.Configuration);
        builder.Services.AddSystemd();
        if (!SystemdHelpers.IsSystemdService() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NOTIFY_SOCKET")))
        {
            // A service manager that asks to be told (Type=notify) but that the parent-process test
            // misses (a container's, or /proc hidden from the service): tell it all the same.
            builder.Services.AddSingleton<ISystemdNotifier, SystemdNotifier>();
            builder.Services.AddSingleton<IHostLifetime, SystemdLifetime>();
        }

        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();

        // With no such section at all, the defaults of ServerSettings apply.
        var settings = builder.Configuration.GetSection(ServerSettings.Section).Get<ServerSettings>() ?? new ServerSettings();
        // The settings are checked before the store is opened, so a bad one fails with nothing to
        // release.
        SettingsCheck.Validate(settings);
        var listen = SettingsCheck.Listen(settings);
        // Parsed even when metrics are disabled, so a malformed address in the list stops the
        // start either way.
        var metricsAccess = MetricsAccess.Parse(settings.Metrics);
        var summarySeconds = builder.Configuration.GetValue("Logging:SummarySeconds", 5.0);
        // Written as a negation so that NaN is refused too, since every comparison with it is
        // false. 0.1 and 3600 are accepted, 0 and 3601 are not.
        if (!(summarySeconds >= 0.1 && summarySeconds <= 3600))
        {
            throw new InvalidOperationException($"Logging:SummarySeconds must be from 0.1 to 3600, not {summarySeconds}.");
        }

        var dataDirectory = settings.ResolveDataDirectory();
        var clock = time ?? TimeProvider.System;
        var boards = new BoardCatalog(settings.ServiceBoards());
        // From here on the store is open, so every later step belongs inside the try, whose catch
        // closes it.
        var stores = Stores.Open(settings, dataDirectory);
        try
        {
            builder.Services.AddSingleton(settings);
            builder.Services.AddSingleton(clock);
            builder.Services.AddSingleton(stores);
            builder.Services.AddSingleton(boards);
            builder.Services.AddSingleton(settings.Seasons.Calendar());
            builder.Services.AddSingleton<SeasonKeeper>();
            // Forwards to the singleton above, so the instance the host runs is the one found by
            // resolving SeasonKeeper, with its Passes count and its lock.
            builder.Services.AddHostedService(sp => sp.GetRequiredService<SeasonKeeper>());
            builder.Services.AddSingleton<ServiceMetrics>();
            // The container hands out the timed wrapper, while Stores keeps the bare store inside
            // it. Code that should be measured must ask for the interface.
            builder.Services.AddSingleton<IAccountStore>(sp => new MeasuredAccountStore(stores.Accounts, sp.GetRequiredService<ServiceMetrics>()));
            builder.Services.AddSingleton<IBoardStore>(sp => new MeasuredBoardStore(stores.Boards, sp.GetRequiredService<ServiceMetrics>()));
            builder.Services.AddSingleton<ISaveStore>(sp => new MeasuredSaveStore(stores.Saves, sp.GetRequiredService<ServiceMetrics>()));
            builder.Services.AddSingleton<Replies>();
            var serviceKey = ServiceKey.Load(settings, dataDirectory);
            builder.Services.AddSingleton(serviceKey);
            builder.Services.AddSingleton<Cursors>();
            builder.Services.AddSingleton<Identity>();
            builder.Services.AddSingleton<AvatarCache>();
            builder.Services.AddSingleton<Readiness>();
            builder.Services.AddSingleton(sp => new FailureLog(sp.GetRequiredService<ILogger<FailureLog>>(), clock, TimeSpan.FromSeconds(summarySeconds)));
            builder.Services.ConfigureHttpJsonOptions(o =>
            {
                // Placed first so that the generated metadata for the contract types is tried
                // before any other resolver.
                o.SerializerOptions.TypeInfoResolverChain.Insert(0, ContractsJsonContext.Default);
                o.SerializerOptions.Encoder = JavaScriptEncoder.Default; // replies escape as they always have (the contracts' own writer)
            });
            // The last argument is the first 12 hex digits, 6 bytes, of what the service key
            // yields for "rate limits"; the same key gives the same text after a restart.
            builder.Services.AddSingleton(new RateLimits(settings.RateLimits, clock, stores.Redis, TimeSpan.FromMilliseconds(settings.Redis.ProbeMilliseconds), Convert.ToHexStringLower(serviceKey.For("rate limits"))[..12]));
            builder.Services.AddOpenApi(ServiceOpenApi.DocumentName, ServiceOpenApi.Configure);
            // A cache time of zero makes each scrape collect anew; otherwise a scrape could get
            // figures from before its own refresh.
            builder.Services.AddOpenTelemetry().WithMetrics(m => m.AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0));

            // This service's meters only (its own meter factory's): another service in the same process counts its own requests.
            builder.Services.AddMetrics(m =>
            {
                foreach (var meter in new[] { "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", ServiceMetrics.MeterName })
                {
                    m.EnableMetrics(meter, instrumentName: null, listenerName: null, scopes: MeterScope.Local);
                }
            });

            // Stays null when no address uses HTTPS, and then no certificate is read or made.
            // Kestrel's setup below tests the same list, so it uses the certificate only where one
            // was loaded.
            X509Certificate2? certificate = null;
            if (listen.Any(l => l.Https))
            {
                // Made (or read) before Kestrel is set up, with the service's own log lines.
                using var early = LoggerFactory.Create(l => ServiceLogging.Configure(l, builder.Configuration));
                certificate = LoadCertificate(settings, dataDirectory, early.CreateLogger("WoodenFish.Server.Tls"));
            }

            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
                k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
                foreach (var (https, ip, port) in listen)
                {
                    k.Listen(ip, port, lo =>
                    {
                        if (https)
                        {
                            lo.UseHttps(certificate!);
                        }
                    });
                }
            });

            var app = builder.Build();
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("WoodenFish.Server");
            var failures = app.Services.GetRequiredService<FailureLog>();
            _ = app.Services.GetRequiredService<ServiceMetrics>(); // its gauges exist from the start, not from the first request
            // Runs once the server has stopped, so requests finishing during shutdown still have a
            // store. The container does not dispose an instance it was handed ready-made, so the
            // stores must be closed here.
            app.Lifetime.ApplicationStopped.Register(() =>
            {
                failures.Dispose();
                stores.Dispose();
            });
            // Outermost, so its time covers the steps below and its status is the one the error
            // handler settled on.
            app.UseRequestLog();
            app.Use(async (c, next) =>
            {
                try
                {
                    // Once the response has started its status can no longer change, and an
                    // aborted request has nobody to answer; in both cases the filter lets the
                    // exception through.
                    await next(c);
                }
                catch (Exception e) when (!c.Response.HasStarted && !c.RequestAborted.IsCancellationRequested)
                {
                    failures.Report($"{c.Request.Method} {(c.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "?"} failed", e, trace: true);
                    // Drops any status and headers set before the failure, so that they do not mix
                    // with the error reply.
                    c.Response.Clear();
                    // The caller learns only whether the store was lost or something else failed;
                    // the details stay in the failure log.
                    await (StoreFailures.IsLostStore(e)
                        ? ApiFailure.Result(ErrorCodes.Unavailable, StoreFailures.Message)
                        : ApiFailure.Result(ErrorCodes.Internal, "the service failed on this request")).ExecuteAsync(c);
                }
            });
            var proxies = SettingsCheck.TrustedProxies(settings);
            // With no proxy configured the middleware is left out, and X-Forwarded-For has no
            // effect on the client address.
            if (proxies.Count > 0)
            {
                var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
                // The defaults include loopback; clearing both lists leaves just the configured
                // proxies.
                forwarded.KnownProxies.Clear();
                forwarded.KnownIPNetworks.Clear();
                foreach (var proxy in proxies)
                {
                    forwarded.KnownProxies.Add(proxy);
                }

                app.UseForwardedHeaders(forwarded);
            }

            if (settings.Metrics.Enabled)
            {
                // Placed ahead of routing and rate limits, so a scrape is not counted against the
                // limits.
                app.UseOpenTelemetryPrometheusScrapingEndpoint(
                    meterProvider: null,
                    predicate: c => c.Request.Path == MetricsAccess.Path,
                    path: null,
                    configureBranchedPipeline: branch => branch.Use(async (c, next) =>
                    {
                        // Refuse has already written the 403 when it returns true, so the branch
                        // simply ends there.
                        if (!await metricsAccess.Refuse(c))
                        {
                            // Refreshed before next, because the exporter collects the figures
                            // there.
                            await c.RequestServices.GetRequiredService<ServiceMetrics>().RefreshAsync(c.RequestAborted);
                            await next(c);
                        }
                    }),
                    optionsName: null);
            }

            // Called explicitly to fix its place: otherwise WebApplication would put routing at
            // the front of the pipeline.
            app.UseRouting();
            var limits = app.Services.GetRequiredService<RateLimits>();
            app.Use(async (c, next) =>
            {
                var decision = await limits.RequestAsync(c);
                if (!decision.Allowed)
                {
                    // Writes the refusal and returns without calling next, so a limited request
                    // never reaches an endpoint.
                    await RateLimits.Refusal(c, decision, "requests from this address").ExecuteAsync(c);
                    return;
                }

                await next(c);
            });
            ServiceApi.Map(app);
            app.MapOpenApi(ServiceOpenApi.Path);
            log.LogInformation("store {Store}, data directory {Dir}, listening on {Listen}", stores.Name, dataDirectory, settings.Listen);
            return (app, settings, stores);
        }
        catch
        {
            // Covers each step after the store was opened, such as an unreadable service key or
            // certificate, and frees the store for another start.
            stores.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Turns the expected failures (file, rights, bad certificate or argument) into one error
    /// naming what to look at, with the cause kept inside. Other exceptions pass through.
    /// </summary>
    private static X509Certificate2 LoadCertificate(ServerSettings settings, string dataDirectory, ILogger log)
    {
        try
        {
            return Certificates.Load(settings.Tls, dataDirectory, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            // A configured path is named as the setting; with none set, the message points to the
            // generated certificate's folder.
            var what = settings.Tls.CertificatePath.Length > 0 ? $"Server:Tls:CertificatePath ({settings.Tls.CertificatePath})" : $"the generated certificate in {Path.Combine(dataDirectory, Certificates.Folder)}";
            throw new InvalidOperationException($"{what} cannot be used: {e.Message}", e);
        }
    }
}
