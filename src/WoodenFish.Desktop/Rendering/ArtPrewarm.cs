using System.Collections.Concurrent;
using SkiaSharp;
using WoodenFish.Engine;

namespace WoodenFish.Desktop.Rendering;

/// <summary>
/// Paints every catalogued picture on worker threads from start-up on, so a scene that shows
/// new art (a background of 1080 x 1920 takes a good part of a second to paint) finds it ready
/// instead of stalling a frame. A picture asked for before its worker got to it is painted
/// right away on the asking thread; each is painted once and handed over once.
/// </summary>
internal sealed class ArtPrewarm : IDisposable
{
    private readonly Func<string, SKBitmap> _paint;
    private readonly ConcurrentDictionary<string, Lazy<SKBitmap>> _pending = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _workers;

    public ArtPrewarm(Func<string, SKBitmap> paint, IReadOnlyList<string> keys, Log log, int workers = 2)
    {
        _paint = paint;
        foreach (var key in keys)
        {
            _pending[key] = new Lazy<SKBitmap>(() => _paint(key), LazyThreadSafetyMode.ExecutionAndPublication);
        }

        var queue = new ConcurrentQueue<string>(keys);
        var token = _stop.Token;
        _workers = Task.WhenAll(Enumerable.Range(0, workers).Select(n => Task.Run(() =>
        {
            while (!token.IsCancellationRequested && queue.TryDequeue(out var key))
            {
                try
                {
                    if (_pending.TryGetValue(key, out var lazy))
                    {
                        _ = lazy.Value;
                    }
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    log.Warning($"Art: {key} could not be painted ({e.Message})");
                }
            }
        })));
    }

    /// <summary>The picture of <paramref name="key"/>; the caller owns it.</summary>
    public SKBitmap Take(string key)
    {
        if (_pending.TryRemove(key, out var lazy))
        {
            return lazy.Value;
        }

        return _paint(key);
    }

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            _workers.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        foreach (var lazy in _pending.Values)
        {
            if (lazy.IsValueCreated)
            {
                lazy.Value.Dispose();
            }
        }

        _pending.Clear();
    }
}
