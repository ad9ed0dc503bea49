using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace WoodenFish.Platform.Web;

/// <summary>Limits of every request. Bind from the "Http" settings section, or keep the defaults.</summary>
public sealed record HttpOptions
{
    /// <summary>Longest wait for a connection.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Longest time for the whole request, reply body included.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest reply (or file) accepted; a bigger one is refused without being read.</summary>
    public long MaxResponseBytes { get; init; } = 8L * 1024 * 1024;

    /// <summary>Why these limits cannot be used (a time of 0 or less, say); null when they can.</summary>
    public string? Problem()
    {
        static bool Usable(TimeSpan t) => t > TimeSpan.Zero && t.TotalMilliseconds <= int.MaxValue;
        return !Usable(ConnectTimeout) ? $"Http:ConnectTimeout must be above 0, not {ConnectTimeout}"
            : !Usable(Timeout) ? $"Http:Timeout must be above 0, not {Timeout}"
            : MaxResponseBytes < 1 ? $"Http:MaxResponseBytes must be at least 1, not {MaxResponseBytes}"
            : null;
    }
}

/// <summary>
/// The game's one HTTP client: a bounded GET of bytes (http, https and file URLs) and a JSON
/// POST. Every request is bounded in time and reply size, and reports its end as an
/// <see cref="HttpResult"/> rather than throwing.
/// </summary>
/// <remarks>
/// Redirects are followed by hand, at most five, each hop under the same scheme rule as the
/// first address (http or https, never from https down to http, never to file:). A POST
/// carries a secret (the push token) and is never sent on: a redirect is its failure.
/// file: addresses are read only inside the folder the service is given, and under the same
/// time limit as a request, whatever the file is (a FIFO with no writer included).
/// The work runs on the thread pool; the caller's thread only starts it. Awaiting the returned
/// task resumes on the caller's context (the engine's main thread), as an await always does.
/// Cancelling the caller's token throws <see cref="OperationCanceledException"/>, as usual.
/// HTTPS certificates are checked as the OS checks them, except for a host whose certificate
/// authority is pinned (<see cref="PinAuthority"/>): its chain must end at that authority alone.
/// Validation is never switched off.
/// </remarks>
public sealed class HttpService : IDisposable
{
    private const int ChunkBytes = 64 * 1024;

    /// <summary>Hops a GET follows before it gives up.</summary>
    public const int MaxRedirects = 5;

    // Made on the first request: the splash makes none, and the HTTP and TLS stack it would
    // load (a few megabytes of code and OpenSSL) waits until one is made. Neither field is made
    // by the constructor (not even a Lazy<HttpClient> or an empty dictionary of certificates),
    // so making the service loads neither assembly.
    private readonly Lock _clientGate = new();
    private HttpClient? _client;
    private readonly HttpOptions _options;
    private readonly string? _problem;
    private readonly string? _fileRoot;
    private ConcurrentDictionary<string, X509Certificate2Collection>? _pinned;

    /// <param name="options">The limits; unusable ones (see <see cref="HttpOptions.Problem"/>) make every request fail with the reason.</param>
    /// <param name="fileRoot">The one folder file: addresses may name (with what is under it); none: file: is refused.</param>
    public HttpService(HttpOptions? options = null, string? fileRoot = null)
    {
        var given = options ?? new HttpOptions();
        _problem = given.Problem();
        _options = _problem is null ? given : new HttpOptions();
        _fileRoot = fileRoot is null ? null : Path.TrimEndingDirectorySeparator(RealPath(Path.GetFullPath(fileRoot)));
    }

    private HttpClient Client()
    {
        if (Volatile.Read(ref _client) is { } made)
        {
            return made;
        }

        lock (_clientGate)
        {
            return _client ??= MakeClient();
        }
    }

    private HttpClient MakeClient()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = _options.ConnectTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AllowAutoRedirect = false,
        };
        handler.SslOptions.RemoteCertificateValidationCallback = ValidateCertificate;
        // Our own timer covers the body too; the client's would stop at the headers.
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>Fetches the bytes at an http, https or file URL (an avatar picture, say).</summary>
    public Task<HttpResult> GetBytesAsync(string url, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(url);
        return Task.Run(() => GetCoreAsync(url, cancellationToken), cancellationToken);
    }

    /// <summary>
    /// POSTs a UTF-8 JSON body to an http or https URL with the one header
    /// <c>Content-Type: application/json</c>. Success means a reply with a status below 400;
    /// <see cref="HttpResult.Text"/> is the reply either way.
    /// </summary>
    public Task<HttpResult> PostJsonAsync(string url, ReadOnlyMemory<byte> utf8Json, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(url);
        return Task.Run(() => PostCoreAsync(url, utf8Json, cancellationToken), cancellationToken);
    }

    /// <summary>
    /// Sends a request to an http or https URL: any method, an optional UTF-8 JSON body and an
    /// optional bearer credential (sent as <c>Authorization: Bearer</c>, never logged). Success
    /// means a reply with a status below 400; the reply's body is there either way.
    /// </summary>
    public Task<HttpResult> SendJsonAsync(HttpMethod method, string url, ReadOnlyMemory<byte>? utf8Json = null, string? bearerToken = null, CancellationToken cancellationToken = default) =>
        SendJsonAsync(method, url, utf8Json, bearerToken, null, cancellationToken);

    /// <summary>As above, with more request headers (an Idempotency-Key, say).</summary>
    public Task<HttpResult> SendJsonAsync(HttpMethod method, string url, ReadOnlyMemory<byte>? utf8Json, string? bearerToken, IReadOnlyList<KeyValuePair<string, string>>? headers, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(url);
        return Task.Run(() => SendJsonCoreAsync(method, url, utf8Json, bearerToken, headers, cancellationToken), cancellationToken);
    }

    /// <summary>
    /// From now on a TLS connection to <paramref name="host"/> is trusted only when its chain ends
    /// at one of <paramref name="roots"/> (a self-hosted service's own authority), and its name
    /// still has to match. Other hosts keep the OS's trust.
    /// </summary>
    public void PinAuthority(string host, X509Certificate2Collection roots)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        if (roots is null || roots.Count == 0)
        {
            throw new ArgumentException("At least one certificate authority is needed.", nameof(roots));
        }

        LazyInitializer.EnsureInitialized(ref _pinned, () => new(StringComparer.OrdinalIgnoreCase))[host] = roots;
    }

    public void Dispose()
    {
        lock (_clientGate)
        {
            _client?.Dispose();
        }
    }

    private bool ValidateCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        var host = sender is SslStream ssl ? ssl.TargetHostName : string.Empty;
        if (Volatile.Read(ref _pinned) is not { } pinned || !pinned.TryGetValue(host, out var roots))
        {
            return errors == SslPolicyErrors.None;
        }

        // A pinned host: the name must match and the chain must end at the pinned authority.
        if (certificate is null || (errors & (SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateNotAvailable)) != 0)
        {
            return false;
        }

        using var own = new X509Chain();
        own.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        own.ChainPolicy.CustomTrustStore.AddRange(roots);
        // A private authority publishes no revocation lists.
        own.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
        {
            foreach (var element in chain.ChainElements)
            {
                own.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }

        if (certificate is X509Certificate2 leaf)
        {
            return own.Build(leaf);
        }

        using var copy = new X509Certificate2(certificate);
        return own.Build(copy);
    }

    private async Task<HttpResult> SendJsonCoreAsync(HttpMethod method, string url, ReadOnlyMemory<byte>? body, string? bearerToken, IReadOnlyList<KeyValuePair<string, string>>? headers, CancellationToken cancellationToken)
    {
        if (Refusal(url, out var uri) is { } refused)
        {
            return refused;
        }

        using var request = new HttpRequestMessage(method, uri);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        if (!string.IsNullOrEmpty(bearerToken))
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearerToken);
        }

        foreach (var (name, value) in headers ?? [])
        {
            request.Headers.TryAddWithoutValidation(name, value);
        }

        if (body is { } json)
        {
            request.Content = new ReadOnlyMemoryContent(json);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }

        // A bearer is a credential: it goes to the address it was meant for, or nowhere.
        return await SendOnceAsync(request, "a credential", cancellationToken).ConfigureAwait(false);
    }

    private async Task<HttpResult> GetCoreAsync(string url, CancellationToken cancellationToken)
    {
        if (_problem is not null)
        {
            return HttpResult.Connection(_problem);
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return HttpResult.Connection("not an absolute URL");
        }

        if (uri.IsFile)
        {
            return await ReadFileAsync(uri.LocalPath, cancellationToken).ConfigureAwait(false);
        }

        if (!IsHttp(uri))
        {
            return HttpResult.Connection($"unsupported URL scheme '{uri.Scheme}'");
        }

        // One deadline for the whole chain of hops.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(_options.Timeout);
        for (var hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            var (result, location) = await SendAsync(request, deadline.Token, cancellationToken).ConfigureAwait(false);
            if (location is null)
            {
                return result;
            }

            if (hop == MaxRedirects)
            {
                return HttpResult.Connection($"more than {MaxRedirects} redirects");
            }

            var next = new Uri(uri, location);
            if (!IsHttp(next))
            {
                return HttpResult.Connection($"redirect to a '{next.Scheme}' address refused");
            }

            if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
            {
                return HttpResult.Connection("redirect from https to http refused");
            }

            uri = next;
        }
    }

    private async Task<HttpResult> PostCoreAsync(string url, ReadOnlyMemory<byte> body, CancellationToken cancellationToken)
    {
        if (Refusal(url, out var uri) is { } refused)
        {
            return refused;
        }

        using var request = new HttpRequestMessage(HttpMethod.Post, uri);
        request.Content = new ReadOnlyMemoryContent(body);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");

        // The body carries a secret: it goes to the address it was meant for, or nowhere.
        return await SendOnceAsync(request, "a secret", cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Why a request to <paramref name="url"/> is not sent, or null with its address.</summary>
    private HttpResult? Refusal(string url, out Uri uri)
    {
        uri = null!;
        if (_problem is not null)
        {
            return HttpResult.Connection(_problem);
        }

        // The address is not echoed: it may carry a key in its query.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            return HttpResult.Connection("not an absolute URL");
        }

        uri = parsed;
        return IsHttp(uri) ? null : HttpResult.Connection($"unsupported URL scheme '{uri.Scheme}'");
    }

    /// <summary>A request whose redirect is its failure: what it carries goes nowhere else.</summary>
    private async Task<HttpResult> SendOnceAsync(HttpRequestMessage request, string carried, CancellationToken cancellationToken)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(_options.Timeout);
        var (result, location) = await SendAsync(request, deadline.Token, cancellationToken).ConfigureAwait(false);
        return location is null
            ? result
            : new HttpResult(HttpOutcome.ProtocolError, result.StatusCode, $"HTTP {result.StatusCode} redirect not followed: the request carries {carried}", result.Body);
    }

    /// <summary>One request; a redirect comes back as its Location, unfollowed.</summary>
    private async Task<(HttpResult Result, Uri? Location)> SendAsync(HttpRequestMessage request, CancellationToken deadlineToken, CancellationToken cancellationToken)
    {
        try
        {
            using var response = await Client().SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadlineToken).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is 301 or 302 or 303 or 307 or 308 && response.Headers.Location is { } location)
            {
                return (new HttpResult(HttpOutcome.ProtocolError, status, $"HTTP {status} redirect", []), location);
            }

            var declared = response.Content.Headers.ContentLength;
            if (declared > _options.MaxResponseBytes)
            {
                return (HttpResult.TooLarge(status, $"reply of {declared} bytes is over the {_options.MaxResponseBytes}-byte limit"), null);
            }

            await using var stream = await response.Content.ReadAsStreamAsync(deadlineToken).ConfigureAwait(false);
            var body = await ReadBoundedAsync(stream, declared, deadlineToken).ConfigureAwait(false);
            if (body is null)
            {
                return (HttpResult.TooLarge(status, $"reply is over the {_options.MaxResponseBytes}-byte limit"), null);
            }

            return (status < 400
                ? new HttpResult(HttpOutcome.Success, status, "", body)
                : new HttpResult(HttpOutcome.ProtocolError, status, $"HTTP {status} {response.ReasonPhrase}".TrimEnd(), body), null);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return (HttpResult.Timeout($"timed out after {_options.Timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s"), null);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            return (HttpResult.Connection(e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message), null);
        }
    }

    private async Task<HttpResult> ReadFileAsync(string path, CancellationToken cancellationToken)
    {
        if (_fileRoot is null)
        {
            return HttpResult.Connection("file: addresses are not accepted");
        }

        string real;
        try
        {
            real = RealPath(Path.GetFullPath(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return HttpResult.Connection(e.Message);
        }

        if (!real.StartsWith(_fileRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return HttpResult.Connection("file: address outside the avatars folder refused");
        }

        // Opening a FIFO with no writer blocks in the system call, where no token reaches; the
        // read runs apart and the wait for it is what the time limit ends.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        var read = Task.Run(() => ReadFileCoreAsync(real, deadline.Token), CancellationToken.None);
        try
        {
            return await read.WaitAsync(_options.Timeout, cancellationToken).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            deadline.Cancel();
            _ = read.ContinueWith(t => t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            return HttpResult.Timeout($"timed out after {_options.Timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
        }
    }

    /// <summary>The path with every symbolic link along it followed, so a link cannot lead out of the folder.</summary>
    private static string RealPath(string full)
    {
        var root = Path.GetPathRoot(full) ?? string.Empty;
        var real = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(real, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.Exists && info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target)
            {
                next = Path.GetFullPath(target.FullName);
            }

            real = next;
        }

        return real;
    }

    private async Task<HttpResult> ReadFileCoreAsync(string path, CancellationToken cancellationToken)
    {
        var deadline = cancellationToken;
        try
        {
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, useAsync: true);
            if (stream.CanSeek && stream.Length > _options.MaxResponseBytes)
            {
                return HttpResult.TooLarge(200, $"file of {stream.Length} bytes is over the {_options.MaxResponseBytes}-byte limit");
            }

            // Still bounded by reading: a file can grow, and a device reports no length.
            var body = await ReadBoundedAsync(stream, null, deadline).ConfigureAwait(false);
            return body is null
                ? HttpResult.TooLarge(200, $"file is over the {_options.MaxResponseBytes}-byte limit")
                : new HttpResult(HttpOutcome.Success, 200, "", body);
        }
        catch (OperationCanceledException)
        {
            return HttpResult.Connection("cancelled");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return HttpResult.Connection(e.Message);
        }
    }

    /// <summary>The whole stream, or null as soon as it passes the limit.</summary>
    private async Task<byte[]?> ReadBoundedAsync(Stream stream, long? declared, CancellationToken cancellationToken)
    {
        var limit = _options.MaxResponseBytes;
        // A declared length only sizes the first buffer, and not beyond 1 MB: it may be a lie.
        using var buffer = new MemoryStream(declared is { } d ? (int)Math.Min(d, 1024 * 1024) : 0);
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkBytes);
        try
        {
            int read;
            while ((read = await stream.ReadAsync(chunk.AsMemory(0, ChunkBytes), cancellationToken).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > limit)
                {
                    return null;
                }

                buffer.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }

        return buffer.ToArray();
    }

    private static bool IsHttp(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;
}
