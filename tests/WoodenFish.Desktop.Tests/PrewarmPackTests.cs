/*
 * Tests how prewarmed values are held between being made and being taken. The first two tests
 * drive Prewarm with CountingForm, a string form that records each pack, open and release, so a
 * worker's hidden steps can be asserted from outside. The picture test leaves Prewarm out and
 * sends painted bitmaps through PackedBitmaps directly, comparing pixels after the round trip.
 * Workers run on their own threads, so the Prewarm tests poll through WaitFor before they assert.
 */
using SkiaSharp;
using WoodenFish.Desktop.Rendering;
using WoodenFish.Engine;

namespace WoodenFish.Desktop.Tests;

public sealed class PrewarmPackTests
{
    /// <summary>Packs "name" as "packed:name"; counts what it packed, opened and what was let go.</summary>
    private sealed class CountingForm : IHeldForm<string>
    {
        public System.Collections.Concurrent.ConcurrentBag<string> Packed { get; } = new();

        public System.Collections.Concurrent.ConcurrentBag<string> Freed { get; } = new();

        /// <summary>
        /// A field, not a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Opened;

        public IDisposable? Pack(string value)
        {
            if (value.StartsWith("big", StringComparison.Ordinal))
            {
                return null; // held as made
            }

            Packed.Add(value);
            return new Box(value, this);
        }

        public string Unpack(IDisposable packed)
        {
            Interlocked.Increment(ref Opened);
            return "opened:" + ((Box)packed).Value;
        }

        /// <summary>
        /// Keeps the value itself, so Unpack can hand it back, and reports to its form when
        /// disposed, which is how Freed shows that a packed form was let go.
        /// </summary>
        public sealed record Box(string Value, CountingForm Form) : IDisposable
        {
            public void Dispose() => Form.Freed.Add(Value);
        }
    }

    [Fact]
    public void What_a_worker_made_past_the_first_keys_is_held_packed_opened_when_taken_and_every_packed_form_is_let_go()
    {
        var form = new CountingForm();
        var made = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // With one worker and holdAfter 1, the worker makes "first" and then waits for Release
        // before it makes the other four keys.
        var prewarm = new Prewarm<string>(key =>
        {
            made.Enqueue(key);
            return key;
        }, ["first", "a", "big", "dropped", "left"], Log.Null, workers: 1, holdAfter: 1, form: form);

        WaitFor(() => made.Count == 1);
        prewarm.Release();
        // Both counts are needed: a value is enqueued in made before it is packed, so made can
        // reach 5 while the last pack is still to come. Three are packed because "first" is held
        // as made and "big" packs to null.
        WaitFor(() => made.Count == 5 && form.Packed.Count == 3);
        Assert.Equal("first", prewarm.Take("first")); // for the next scene, taken soon: held as made
        Assert.Equal(["a", "dropped", "left"], form.Packed.Order());
        Assert.True(prewarm.TryTake("a", out var a));
        Assert.Equal("opened:a", a);
        Assert.Equal("big", prewarm.Take("big")); // held as made: handed over as made
        prewarm.Drop("dropped");
        // "a" is here as well as "dropped": opening a value also disposes its packed form.
        Assert.Equal(["a", "dropped"], form.Freed.Order());
        prewarm.Dispose();
        Assert.Equal(["a", "dropped", "left"], form.Freed.Order()); // nothing packed is left behind
        Assert.Equal(1, form.Opened);
        Assert.Equal(5, made.Count); // each made once
    }

    [Fact]
    public void Something_asked_for_before_a_worker_made_it_is_made_and_handed_over_without_packing()
    {
        var form = new CountingForm();
        // Nothing runs until Start, so both Takes below find nothing made and must make the value
        // themselves. With holdAfter 0, whatever a worker makes later is packed.
        using var prewarm = new Prewarm<string>(key => key, ["a", "b"], Log.Null, start: false, holdAfter: 0, form: form);
        Assert.Equal("a", prewarm.Take("a"));
        Assert.Equal("never listed", prewarm.Take("never listed"));
        prewarm.Start();
        prewarm.Release();
        WaitFor(() => form.Packed.Count == 1);
        // "a" was already handed over, so the worker leaves it out and packs only "b".
        Assert.Equal(["b"], form.Packed.Order());
        Assert.Equal(0, form.Opened);
    }

    public static TheoryData<string, int, int, bool> Pictures => new()
    {
        { "ink wash: smooth, with soft edges", 300, 200, true },
        { "noise: does not pack, held as painted", 300, 200, false },
        { "wider than the packed ones", 700, 50, false },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Pictures_come_back_byte_for_byte_and_only_small_smooth_ones_are_packed(string picture, int width, int height, bool packs)
    {
        using var painted = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(painted))
        {
            canvas.Clear(SKColors.Transparent);
            if (picture.StartsWith("noise", StringComparison.Ordinal))
            {
                var rng = new Random(4);
                var bytes = new byte[painted.ByteCount];
                rng.NextBytes(bytes);
                // Four bytes a pixel with alpha last. A pixel of 200, 90, 30 with alpha 100
                // becomes 100, 90, 30, 100.
                for (var i = 0; i < bytes.Length; i += 4)
                {
                    bytes[i] = Math.Min(bytes[i], bytes[i + 3]); // premultiplied: no colour above its alpha
                    bytes[i + 1] = Math.Min(bytes[i + 1], bytes[i + 3]);
                    bytes[i + 2] = Math.Min(bytes[i + 2], bytes[i + 3]);
                }

                System.Runtime.InteropServices.Marshal.Copy(bytes, 0, painted.GetPixels(), bytes.Length);
            }
            else
            {
                using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(40, 30, 20, 160), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 12) };
                canvas.DrawCircle(width / 2f, height / 2f, height / 3f, paint);
            }
        }

        // The side limit is what keeps the 700 pixel wide picture unpacked, though it is as smooth
        // as the 300 pixel one.
        var form = new PackedBitmaps(TextureCache.AtlasMaxSide);
        using var packed = form.Pack(painted);
        Assert.Equal(packs, packed is not null);
        if (packed is null)
        {
            return;
        }

        using var opened = form.Unpack(packed);
        Assert.Equal(painted.Info, opened.Info);
        Assert.Equal(painted.GetPixelSpan().ToArray(), opened.GetPixelSpan().ToArray());
    }

    /// <summary>
    /// Polls every 5 ms for up to 10 s, then asks once more, so a timeout fails the test. The
    /// condition must stay true once met, since it is evaluated again after the loop.
    /// </summary>
    private static void WaitFor(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
        }

        Assert.True(done());
    }
}
