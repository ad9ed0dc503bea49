using System.Numerics;

namespace WoodenFish.Desktop.Rendering;

/// <summary>
/// The quads and clips a stretch of drawing asked for, in order, as they were asked for: asking
/// for them again gives the batch exactly what drawing them afresh would (see <see cref="SceneRenderer"/>).
/// </summary>
internal sealed class DrawTape
{
    private Op[] _ops = new Op[1024];

    public int Count { get; private set; }

    public ReadOnlySpan<Op> this[Range range] => _ops.AsSpan(0, Count)[range];

    public void Clear() => Count = 0;

    public void Quad(IntPtr texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, float u0, float v0, float u1, float v1, PremulColor c, bool opaque)
    {
        ref var op = ref Next();
        op = new Op(OpKind.Quad, opaque, texture, tl, tr, br, bl, u0, v0, u1, v1, c);
    }

    public void Clip(Vector2 min, Vector2 max)
    {
        ref var op = ref Next();
        op = new Op(OpKind.Clip, false, IntPtr.Zero, min, max, default, default, 0, 0, 0, 0, default);
    }

    public void Unclip()
    {
        ref var op = ref Next();
        op = new Op(OpKind.Unclip, false, IntPtr.Zero, default, default, default, default, 0, 0, 0, 0, default);
    }

    private ref Op Next()
    {
        if (Count == _ops.Length)
        {
            Array.Resize(ref _ops, _ops.Length * 2);
        }

        return ref _ops[Count++];
    }

    public enum OpKind : byte
    {
        Quad,
        Clip,
        Unclip,
    }

    /// <summary>One call: a quad (its corners top-left, top-right, bottom-right, bottom-left), or a clip (A to B) pushed or popped.</summary>
    public readonly record struct Op(OpKind Kind, bool Opaque, IntPtr Texture, Vector2 A, Vector2 B, Vector2 C, Vector2 D, float U0, float V0, float U1, float V1, PremulColor Color);
}
