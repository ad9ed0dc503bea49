using System.Buffers;
using System.Globalization;
using System.Net.Http.Headers;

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
}

/// <summary>
/// The game's one HTTP client: a bounded GET of bytes (http, https and file URLs) and a JSON
/// POST. Every request is bounded in time and reply size, and reports its end as an
/// <see cref="HttpResult"/> rather than throwing.
/// </summary>
/// <remarks>
/// The work runs on the thread pool; the caller's thread only starts it. Awaiting the returned
/// task resumes on the caller's context (the engine's main thread), as an await always does.
/// Cancelling the caller's token throws <see cref="OperationCanceledException"/>, as usual.
/// HTTPS certificates are checked as the OS checks them.
/// </remarks>
public sealed class HttpService : IDisposable
{
    private const int ChunkBytes = 64 * 1024;
    private readonly HttpClient _client;
    private readonly HttpOptions _options;

    public HttpService(HttpOptions? options = null)
    {
        _options = options ?? new HttpOptions();
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = _options.ConnectTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            MaxAutomaticRedirections = 5,
        };
        // Our own timer covers the body too; the client's would stop at the headers.
        _client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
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

    public void Dispose() => _client.Dispose();

    private async Task<HttpResult> GetCoreAsync(string url, CancellationToken cancellationToken)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return HttpResult.Connection($"not an absolute URL: {url}");
        }

        if (uri.IsFile)
        {
            return await ReadFileAsync(uri.LocalPath, cancellationToken).ConfigureAwait(false);
        }

        if (!IsHttp(uri))
        {
            return HttpResult.Connection($"unsupported URL scheme '{uri.Scheme}'");
        }

        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        return await SendAsync(request, cancellationToken).ConfigureAwait(false);
    }

    private async Task<HttpResult> PostCoreAsync(string url, ReadOnlyMemory<byte> body, CancellationToken cancellationToken)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return HttpResult.Connection($"not an absolute URL: {url}");
        }

        if (!IsHttp(uri))
        {
            return HttpResult.Connection($"unsupported URL scheme '{uri.Scheme}'");
        }

        using var request = new HttpRequestMessage(HttpMethod.Post, uri);
        request.Content = new ReadOnlyMemoryContent(body);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return await SendAsync(request, cancellationToken).ConfigureAwait(false);
    }

    private async Task<HttpResult> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(_options.Timeout);
        try
        {
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var declared = response.Content.Headers.ContentLength;
            if (declared > _options.MaxResponseBytes)
            {
                return HttpResult.TooLarge(status, $"reply of {declared} bytes is over the {_options.MaxResponseBytes}-byte limit");
            }

            await using var stream = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            var body = await ReadBoundedAsync(stream, declared, deadline.Token).ConfigureAwait(false);
            if (body is null)
            {
                return HttpResult.TooLarge(status, $"reply is over the {_options.MaxResponseBytes}-byte limit");
            }

            return status < 400
                ? new HttpResult(HttpOutcome.Success, status, "", body)
                : new HttpResult(HttpOutcome.ProtocolError, status, $"HTTP {status} {response.ReasonPhrase}".TrimEnd(), body);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return HttpResult.Connection($"timed out after {_options.Timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return HttpResult.Connection(e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message);
        }
    }

    private async Task<HttpResult> ReadFileAsync(string path, CancellationToken cancellationToken)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(_options.Timeout);
        try
        {
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, useAsync: true);
            if (stream.CanSeek && stream.Length > _options.MaxResponseBytes)
            {
                return HttpResult.TooLarge(200, $"file of {stream.Length} bytes is over the {_options.MaxResponseBytes}-byte limit");
            }

            // Still bounded by reading: a file can grow, and a device reports no length.
            var body = await ReadBoundedAsync(stream, null, deadline.Token).ConfigureAwait(false);
            return body is null
                ? HttpResult.TooLarge(200, $"file is over the {_options.MaxResponseBytes}-byte limit")
                : new HttpResult(HttpOutcome.Success, 200, "", body);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return HttpResult.Connection($"timed out after {_options.Timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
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
