/*
 * Serves scripted replies to a real HTTP client over loopback. The constructor starts listening
 * and launches AcceptLoop, which gives each connection its own Serve task. Serve sets up TLS if a
 * certificate was given, reads one Request, queues it and passes the stream to the handler, which
 * writes the reply itself, with Head, Reply and Flood to help. The connection closes once the
 * handler returns, and Dispose cancels the token shared by the loop, the request reads and the
 * handlers.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace WoodenFish.Testing;

/// <summary>
/// A scripted HTTP/1.1 server on 127.0.0.1 (a free port), so a test controls every byte of the
/// reply: lies, stalls and floods included. Each connection reads one request, then the handler writes.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port. The real number is known only after Start, so Url
    /// reads it from the listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<Request, Stream, CancellationToken, Task> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly X509Certificate2? _tls;

    /// <param name="tls">A certificate (with its key) to speak TLS with; null: plain HTTP.</param>
    public LoopbackServer(Func<Request, Stream, CancellationToken, Task> handler, X509Certificate2? tls = null)
    {
        _handler = handler;
        _tls = tls;
        // Listening begins before the constructor returns, so a client can use Url at once. The
        // accept loop then runs unawaited until Dispose.
        _listener.Start();
        _ = AcceptLoop();
    }

    public string Url => $"{(_tls is null ? "http" : "https")}://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    /// <summary>
    /// Filled before the handler runs, so a test that has received a reply finds its request here.
    /// Connections are served concurrently, hence the concurrent queue.
    /// </summary>
    public ConcurrentQueue<Request> Requests { get; } = new();

    /// <summary>A port nothing listens on (it was free a moment ago).</summary>
    public static string RefusingUrl()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    /// <summary>
    /// Head("200 OK", "A: b") gives "HTTP/1.1 200 OK\r\nA: b\r\n\r\n". Headers are written
    /// unchecked, so a handler can announce a length that it doesn't keep.
    /// </summary>
    public static byte[] Head(string statusLine, params string[] headers) =>
        Encoding.ASCII.GetBytes($"HTTP/1.1 {statusLine}\r\n{string.Concat(headers.Select(h => h + "\r\n"))}\r\n");

    public static async Task Reply(Stream stream, string statusLine, byte[] body, CancellationToken token)
    {
        await stream.WriteAsync(Head(statusLine, $"Content-Length: {body.Length}", "Connection: close"), token);
        await stream.WriteAsync(body, token);
    }

    /// <summary>Writes <paramref name="total"/> bytes in chunks until done or the client goes away.</summary>
    public static async Task Flood(Stream stream, long total, CancellationToken token)
    {
        var chunk = new byte[64 * 1024];
        for (long sent = 0; sent < total; sent += chunk.Length)
        {
            // The last chunk is cut to fit: a total of 100000 is sent as 65536 and then 34464
            // bytes. A client that leaves makes the write throw, which ends the handler and is
            // caught in Serve.
            await stream.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, total - sent)), token);
        }
    }

    public void Dispose()
    {
        // Cancelling ends the pending accept and any handler waiting on the token; Dispose doesn't
        // wait for them to finish.
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            // Not awaited, so a handler that stalls on purpose doesn't keep other connections from
            // being accepted.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                Stream stream = client.GetStream();
                if (_tls is not null)
                {
                    var ssl = new SslStream(stream);
                    await ssl.AuthenticateAsServerAsync(_tls);
                    stream = ssl;
                }

                var request = await Request.ReadAsync(stream, _stop.Token);
                Requests.Enqueue(request);
                await _handler(request, stream, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or System.Security.Authentication.AuthenticationException)
            {
                // The client hung up (or refused our certificate), as clients under test do.
            }
        }
    }

    internal sealed record Request(string Method, string Target, IReadOnlyList<string> Headers, byte[] Body)
    {
        /// <summary>
        /// Ignores the case of the name, takes the first match and returns its trimmed value, or
        /// null when the header is absent.
        /// </summary>
        public string? Header(string name) =>
            Headers.Where(h => h.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))
                .Select(h => h[(name.Length + 1)..].Trim()).FirstOrDefault();

        public static async Task<Request> ReadAsync(Stream stream, CancellationToken token)
        {
            var head = new List<byte>();
            var one = new byte[1];
            // Reads a single byte at a time so as to stop right after the blank line; a larger
            // read could swallow the start of the body, which is read separately below.
            while (!EndsWithBlankLine(head))
            {
                if (await stream.ReadAsync(one, token) == 0)
                {
                    throw new IOException("request cut short");
                }

                head.Add(one[0]);
            }

            var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            var start = lines[0].Split(' ');
            var headers = lines.Skip(1).ToList();
            // "Content-Length:" is 15 characters, so the slice leaves the number. Without the
            // header the length is 0 and the body is empty.
            var length = headers.Where(h => h.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                .Select(h => int.Parse(h[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
            var body = new byte[length];
            await stream.ReadExactlyAsync(body, token);
            return new Request(start[0], start[1], headers, body);
        }

        /// <summary>
        /// The count check comes first, because indexing from the end would throw while fewer than
        /// four bytes have arrived.
        /// </summary>
        private static bool EndsWithBlankLine(List<byte> b) =>
            b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';
    }
}
