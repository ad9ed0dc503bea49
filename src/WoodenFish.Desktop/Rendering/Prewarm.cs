using System.Collections.Concurrent;
using WoodenFish.Engine;

namespace WoodenFish.Desktop.Rendering;

/// <summary>
/// Makes every catalogued asset (pictures, synthesised sounds) on worker threads from start-up
/// on, so a scene that needs new art (a 1080 x 1920 background takes a good part of a second to
/// paint) or a new sound (the music loop takes about as long) finds it ready instead of stalling
/// a frame. One asked for before a worker got to it is made right away on the asking thread;
/// each is made once and handed over once. What is made is held until it is taken, so the
/// workers can be told to stop after the first keys (what the next scene needs) until
/// <see cref="Release"/>; given a smaller form for it (<see cref="IHeldForm{T}"/>), what the
/// workers make past those first keys (for later scenes, so held longest) is held in that form
/// and opened when taken. The first keys are taken within seconds: they are held as made.
/// </summary>
internal sealed class Prewarm<T> : IDisposable
    where T : class
{
    private readonly Func<string, T> _paint;
    private readonly ConcurrentDictionary<string, Slot> _pending = new(StringComparer.Ordinal);
    private readonly IHeldForm<T>? _form;
    private readonly CancellationTokenSource _stop = new();

    private readonly Task<string[]> _keys;
    private readonly Log _log;
    private readonly int _workerCount;
    private readonly int _holdAfter;
    private readonly int _soonAfter;
    private readonly TaskCompletionSource _goOn = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Lock _aheadGate = new();
    private Task _workers = Task.CompletedTask;
    private Task _ahead = Task.CompletedTask;
    private Task _firstBatch = Task.CompletedTask;
    private int _started;

    /// <param name="start">False to start the workers later (<see cref="Start"/>): the host starts
    /// them once its first frame is up, so they do not slow the start-up down.</param>
    /// <param name="holdAfter">The workers make this many of the keys, then wait for <see cref="Release"/>
    /// before the rest: what is made ahead is held in memory until it is taken.</param>
    /// <param name="form">The smaller form what a worker made is held in until taken (none: as made).</param>
    /// <param name="soonAfter">Of the keys up to <paramref name="holdAfter"/>, the workers make this
    /// many at once and the others after <see cref="GoOn"/>: while a program starts, its cores go
    /// to what the first frame shows, not to what a later scene does.</param>
    public Prewarm(Func<string, T> paint, IReadOnlyList<string> keys, Log log, int workers = 2, bool start = true, int holdAfter = int.MaxValue, IHeldForm<T>? form = null, int soonAfter = int.MaxValue)
        : this(paint, () => keys, log, workers, start, holdAfter, form, soonAfter)
    {
    }

    /// <param name="keys">Read on a worker: the catalogue's first use (loading its assembly) stays off the calling thread.</param>
    public Prewarm(Func<string, T> paint, Func<IReadOnlyList<string>> keys, Log log, int workers = 2, bool start = true, int holdAfter = int.MaxValue, IHeldForm<T>? form = null, int soonAfter = int.MaxValue)
    {
        _paint = paint;
        _form = form;
        _log = log;
        _workerCount = workers;
        _holdAfter = holdAfter;
        _soonAfter = soonAfter;
        _keys = Task.Run(() =>
        {
            var listed = keys().ToArray();
            for (var i = 0; i < listed.Length; i++)
            {
                var key = listed[i];
                Slot slot = null!;
                slot = new Slot(() => Make(key, slot), packable: i >= holdAfter);
                _pending[key] = slot;
            }

            return listed;
        });

        if (start)
        {
            Start();
        }
    }

    /// <summary>Starts making what nobody has asked for yet, on worker threads (once; later calls do nothing).</summary>
    public void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0)
        {
            return;
        }

        var token = _stop.Token;
        var first = _keys.ContinueWith(listed => MakeFirst(listed.Result, token), TaskScheduler.Default).Unwrap();
        lock (_aheadGate)
        {
            _firstBatch = first;
        }

        _workers = first.ContinueWith(async _ =>
        {
            var keys = _keys.Result;
            if (_holdAfter < keys.Length)
            {
                await _released.Task.WaitAsync(token);
                await MakeAll(keys[_holdAfter..], token);
            }
        }, TaskScheduler.Default).Unwrap();
    }

    /// <summary>Lets the workers go on past the keys they make at once (the first frame is up).</summary>
    public void GoOn() => _goOn.TrySetResult();

    /// <summary>Lets the workers go on past the keys they were held at (the scene those were for is up).</summary>
    public void Release()
    {
        _goOn.TrySetResult();
        _released.TrySetResult();
    }

    /// <summary>The keys up to the hold: the first ones at once, the rest once told to go on.</summary>
    private async Task MakeFirst(string[] keys, CancellationToken token)
    {
        var held = Math.Min(_holdAfter, keys.Length);
        var soon = Math.Min(_soonAfter, held);
        await MakeAll(keys[..soon], token);
        if (soon < held)
        {
            await _goOn.Task.WaitAsync(token);
            await MakeAll(keys[soon..held], token);
        }
    }

    /// <summary>
    /// Makes these keys on a worker once the first keys are made, held or not: what the next
    /// scene turns out to need once that is known (the player's own pictures, once the store is
    /// read). One worker, after the first batch, so no more pictures are painted at once than
    /// before. Each is still made once.
    /// </summary>
    public void Ahead(IReadOnlyList<string> keys)
    {
        var token = _stop.Token;
        var listed = keys.ToArray();
        lock (_aheadGate)
        {
            var before = Task.WhenAll(_keys, _firstBatch, _ahead);
            _ahead = before.ContinueWith(_ => MakeAll(listed, token, workers: 1), TaskScheduler.Default).Unwrap();
        }
    }

    private async Task MakeAll(string[] keys, CancellationToken token, int workers = 0)
    {
        var queue = new ConcurrentQueue<string>(keys);
        await Task.WhenAll(Enumerable.Range(0, workers > 0 ? workers : _workerCount).Select(n => Task.Run(() =>
        {
            while (!token.IsCancellationRequested && queue.TryDequeue(out var key))
            {
                try
                {
                    if (_pending.TryGetValue(key, out var slot))
                    {
                        _ = slot.Made.Value;
                    }
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    _log.Warning($"Assets: {key} could not be made ({e.Message})");
                }
            }
        })));

        // The painters' scratch memory (layers, masks) goes back to the system now: the C heap
        // keeps what it freed, and nothing else hands it back before the first collection.
        Host.NativeHeap.Trim();
    }

    /// <summary>
    /// The asset of <paramref name="key"/> if it needs no waiting: made by a worker already, or
    /// not catalogued (made now). False while a worker has yet to make it.
    /// </summary>
    public bool TryTake(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? value)
    {
        _keys.Wait();
        if (_pending.TryGetValue(key, out var slot))
        {
            if (!slot.Made.IsValueCreated || !_pending.TryRemove(key, out _))
            {
                value = null;
                return false;
            }

            value = Open(slot.Made.Value);
            return true;
        }

        value = _paint(key);
        return true;
    }

    /// <summary>The asset of <paramref name="key"/>; the caller owns it.</summary>
    public T Take(string key)
    {
        _keys.Wait();
        if (_pending.TryRemove(key, out var slot))
        {
            slot.Wanted = true; // made now, on this thread: handed over as made
            return Open(slot.Made.Value);
        }

        return _paint(key);
    }

    /// <summary>Drops the asset of <paramref name="key"/> if it is still held (nobody will take it): asked for later, it is made then.</summary>
    public void Drop(string key)
    {
        _keys.Wait();
        if (_pending.TryRemove(key, out var slot) && slot.Made.IsValueCreated)
        {
            Free(slot.Made.Value);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        Task ahead;
        lock (_aheadGate)
        {
            ahead = _ahead;
        }

        foreach (var running in new[] { _workers, ahead })
        {
            try
            {
                running.Wait(TimeSpan.FromSeconds(5));
            }
            catch (AggregateException)
            {
            }
        }

        _keys.Wait();
        foreach (var slot in _pending.Values)
        {
            if (slot.Made.IsValueCreated)
            {
                Free(slot.Made.Value);
            }
        }

        _pending.Clear();
    }

    private Held Make(string key, Slot slot)
    {
        var value = _paint(key);
        if (_form is null || slot.Wanted || !slot.Packable)
        {
            return new Held(value, null);
        }

        IDisposable? packed;
        try
        {
            packed = _form.Pack(value);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Warning($"Assets: {key} is held as made ({e.Message})");
            packed = null;
        }

        if (packed is null)
        {
            return new Held(value, null);
        }

        (value as IDisposable)?.Dispose();
        return new Held(null, packed);
    }

    private T Open(Held held)
    {
        if (held.Packed is not { } packed)
        {
            return held.Value!;
        }

        try
        {
            return _form!.Unpack(packed);
        }
        finally
        {
            packed.Dispose();
        }
    }

    private static void Free(Held held)
    {
        held.Packed?.Dispose();
        (held.Value as IDisposable)?.Dispose();
    }

    /// <summary>What a worker made, as made or in the smaller form.</summary>
    private readonly record struct Held(T? Value, IDisposable? Packed);

    private sealed class Slot(Func<Held> make, bool packable)
    {
        public Lazy<Held> Made { get; } = new(make, LazyThreadSafetyMode.ExecutionAndPublication);

        /// <summary>Past the first keys: held packed when a worker made it.</summary>
        public bool Packable { get; } = packable;

        /// <summary>Asked for: a value still to be made is handed over as made, not packed first.</summary>
        public volatile bool Wanted;
    }
}

/// <summary>A smaller form to hold an asset in while nobody has taken it.</summary>
internal interface IHeldForm<T>
{
    /// <summary>The smaller form of <paramref name="value"/>, or null to hold it as it is (the value is not disposed).</summary>
    IDisposable? Pack(T value);

    /// <summary>The asset again from its packed form (which the caller disposes after).</summary>
    T Unpack(IDisposable packed);
}
