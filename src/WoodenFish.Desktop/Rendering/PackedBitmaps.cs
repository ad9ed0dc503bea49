using System.IO.Compression;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace WoodenFish.Desktop.Rendering;

/// <summary>
/// Pictures painted ahead are held deflated until drawn: a screen's worth of ink-wash pictures
/// nobody has opened yet (the adverts, the tribulation's, the other figures) keeps a quarter of
/// its memory. Only pictures up to <paramref name="maxSide"/> on both sides are packed: they
/// open in a millisecond or two; a background would cost its frame several. The bytes are
/// kept exactly (premultiplied as painted), so what is drawn is the very same picture.
/// </summary>
internal sealed unsafe class PackedBitmaps(int maxSide) : IHeldForm<SKBitmap>
{
    /// <summary>Packed only when it comes to at most this share of the pixels.</summary>
    private const double WorthIt = 0.75;

    public IDisposable? Pack(SKBitmap bitmap)
    {
        if (bitmap.Width > maxSide || bitmap.Height > maxSide || bitmap.ByteCount == 0)
        {
            return null;
        }

        var raw = new ReadOnlySpan<byte>((void*)bitmap.GetPixels(), bitmap.ByteCount);
        var room = (int)(raw.Length * WorthIt);
        var buffer = (byte*)NativeMemory.Alloc((nuint)room);
        long length;
        try
        {
            using var into = new UnmanagedMemoryStream(buffer, 0, room, FileAccess.Write);
            using (var deflate = new DeflateStream(into, CompressionLevel.Fastest, leaveOpen: true))
            {
                deflate.Write(raw);
            }

            length = into.Position;
        }
        catch (NotSupportedException)
        {
            // it did not come to less than the room it was given: held as painted
            NativeMemory.Free(buffer);
            return null;
        }
        catch
        {
            NativeMemory.Free(buffer);
            throw;
        }

        var data = (byte*)NativeMemory.Realloc(buffer, (nuint)length);
        return new PackedPixels(bitmap.Info, bitmap.RowBytes, data, length);
    }

    public SKBitmap Unpack(IDisposable packed) => ((PackedPixels)packed).Open();

    private sealed class PackedPixels(SKImageInfo info, int rowBytes, byte* data, long length) : IDisposable
    {
        private byte* _data = data;

        public SKBitmap Open()
        {
            ObjectDisposedException.ThrowIf(_data == null, this);
            var bitmap = new SKBitmap(info, rowBytes);
            try
            {
                using var from = new UnmanagedMemoryStream(_data, length);
                using var inflate = new DeflateStream(from, CompressionMode.Decompress);
                inflate.ReadExactly(new Span<byte>((void*)bitmap.GetPixels(), bitmap.ByteCount));
                return bitmap;
            }
            catch
            {
                bitmap.Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            NativeMemory.Free(_data);
            _data = null;
        }
    }
}
