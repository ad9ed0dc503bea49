/*
 * Accepts requests in a background loop and hands each to a task of its own, so an answer that is
 * held back does not stop later requests from being recorded. Test code and server tasks share two
 * concurrent queues, one of replies and one of received requests, and a gate. A request is
 * recorded first, then waits at the gate and only then takes its reply, so a test can see it
 * arrive while the sender is still waiting. Dispose ends the loop and opens the gate.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace WoodenFish.Game.Tests.Ads;

/// <summary>
/// A real HTTP listener on 127.0.0.1 standing in for the push service: it records every
/// request and answers with the next queued reply, or holds the answer until released.
/// </summary>
internal sealed class LoopbackPushServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly ConcurrentQueue<(int Status, string Body)> _replies = new();
    private readonly ConcurrentQueue<Received> _received = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    /// <summary>
    /// Starts completed, so answers go out at once until Hold puts an uncompleted gate in its
    /// place. Volatile, because the test swaps it while server tasks read it.
    /// </summary>
    private volatile TaskCompletionSource _gate = Open();

    public LoopbackPushServer()
    {
        // FreePort gives its port up before the listener takes it, so another process can grab it
        // in between. Failures of attempts 0 to 4 close the listener and try a new port; a sixth
        // failure is thrown.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                _listener = listener;
                Url = $"http://127.0.0.1:{port}";
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }

        _loop = Task.Run(ServeAsync);
    }

    /// <summary>The host to configure: scheme, address and port.</summary>
    public string Url { get; }

    /// <summary>
    /// A snapshot: a list fetched earlier does not grow, so waiting code has to ask again each
    /// time.
    /// </summary>
    public IReadOnlyList<Received> Requests => _received.ToArray();

    /// <summary>Replies to later requests (200 "ok" when none is queued).</summary>
    public void Reply(int status, string body) => _replies.Enqueue((status, body));

    /// <summary>Requests wait for their answer until <see cref="Release"/>.</summary>
    public void Hold() => _gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// TrySetResult does nothing on a gate that is already open, so Dispose can call this whether
    /// or not a test used Hold.
    /// </summary>
    public void Release() => _gate.TrySetResult();

    public void Dispose()
    {
        _stop.Cancel();
        Release();
        // Closing the listener makes the pending GetContextAsync throw, which ServeAsync takes as
        // its end. Cancelling alone would not wake it, since the token is only checked between
        // requests.
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        var request = context.Request;
        using var reader = new StreamReader(request.InputStream, Encoding.UTF8);
        var body = await reader.ReadToEndAsync().ConfigureAwait(false);
        _received.Enqueue(new Received(request.HttpMethod, request.Url!.AbsolutePath, request.ContentType ?? string.Empty, body));
        await _gate.Task.ConfigureAwait(false);
        // Replies are taken in the order requests pass the gate, not the order in which they
        // arrived.
        var (status, text) = _replies.TryDequeue(out var r) ? r : (200, "ok");
        try
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json";
            // The length is in bytes, not characters: "请求成功" is 4 characters but 12 bytes in
            // UTF-8.
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
        {
            // The client went away (a cancelled request).
        }
    }

    private static TaskCompletionSource Open()
    {
        var open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        open.SetResult();
        return open;
    }

    /// <summary>A port nothing listens on now (a refused connection, or a port for the listener).</summary>
    public static int FreePort()
    {
        // Port 0 lets the system pick an unused port, which has to be read before the probe stops.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Path is without the query, and ContentType is empty when the request has none.
    /// </summary>
    public sealed record Received(string Method, string Path, string ContentType, string Body);
}
