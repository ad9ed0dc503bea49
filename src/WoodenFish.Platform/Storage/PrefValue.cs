namespace WoodenFish.Platform.Storage;

/// <summary>The three kinds a preference can hold. The names are the <c>kind</c> column of prefs.db.</summary>
internal enum PrefKind : byte
{
    Int,
    Float,
    String,
}

/// <summary>
/// One stored value. Floats are kept as their 32-bit pattern so every value, NaN payloads
/// included, comes back exactly as it was written.
/// </summary>
internal readonly struct PrefValue
{
    private PrefValue(PrefKind kind, int bits, string? text)
    {
        Kind = kind;
        Bits = bits;
        Text = text;
    }

    public PrefKind Kind { get; }

    /// <summary>The integer, or the float's bit pattern.</summary>
    public int Bits { get; }

    public string? Text { get; }

    public float Float => BitConverter.Int32BitsToSingle(Bits);

    public static PrefValue FromInt(int value) => new(PrefKind.Int, value, null);

    public static PrefValue FromFloat(float value) => new(PrefKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static PrefValue FromFloatBits(int bits) => new(PrefKind.Float, bits, null);

    public static PrefValue FromString(string value) => new(PrefKind.String, 0, value);

    public static string KindName(PrefKind kind) => kind switch
    {
        PrefKind.Int => "int",
        PrefKind.Float => "float",
        _ => "string",
    };
}
