using WoodenFish.Platform.Storage;

namespace WoodenFish.Game.Saves;

/// <summary>The kind of value a key holds in the store (a key is always written and read as one kind).</summary>
public enum SaveKind
{
    Int,
    Float,
    String,
}

/// <summary>One stored value: its name in the store, its kind, and what a read of it gives while it is absent.</summary>
public abstract record SaveKey(string Name)
{
    public abstract SaveKind Kind { get; }

    public override string ToString() => Name;
}

/// <summary>A 32-bit integer.</summary>
public sealed record IntKey(string Name, int Default = 0) : SaveKey(Name)
{
    public override SaveKind Kind => SaveKind.Int;
}

/// <summary>A 32-bit float.</summary>
public sealed record FloatKey(string Name, float Default = 0) : SaveKey(Name)
{
    public override SaveKind Kind => SaveKind.Float;
}

/// <summary>A string.</summary>
public sealed record StringKey(string Name, string Default = "") : SaveKey(Name)
{
    public override SaveKind Kind => SaveKind.String;
}

/// <summary>A yes or no, stored as the integer 1 or 0: it reads yes exactly when the stored integer is 1.</summary>
public sealed record FlagKey(string Name, bool Default = false) : SaveKey(Name)
{
    public override SaveKind Kind => SaveKind.Int;
}

/// <summary>Reading and writing the store through typed keys.</summary>
public static class SaveKeyStore
{
    public static bool Has(this PreferenceStore store, SaveKey key) => store.HasKey(key.Name);

    public static int Get(this PreferenceStore store, IntKey key) => store.GetInt(key.Name, key.Default);

    public static float Get(this PreferenceStore store, FloatKey key) => store.GetFloat(key.Name, key.Default);

    public static string Get(this PreferenceStore store, StringKey key) => store.GetString(key.Name, key.Default);

    public static bool Get(this PreferenceStore store, FlagKey key) => store.GetInt(key.Name, key.Default ? 1 : 0) == 1;

    public static void Set(this PreferenceStore store, IntKey key, int value) => store.SetInt(key.Name, value);

    public static void Set(this PreferenceStore store, FloatKey key, float value) => store.SetFloat(key.Name, value);

    public static void Set(this PreferenceStore store, StringKey key, string value) => store.SetString(key.Name, value);

    public static void Set(this PreferenceStore store, FlagKey key, bool value) => store.SetInt(key.Name, value ? 1 : 0);
}
