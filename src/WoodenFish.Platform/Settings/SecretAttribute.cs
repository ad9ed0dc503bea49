namespace WoodenFish.Platform.Settings;

/// <summary>
/// Marks a string setting whose value must never reach a log in the clear (a token, a key).
/// <see cref="SettingsExtensions.GetSettings{T}"/> hands its value to the <see cref="SecretMasker"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class SecretAttribute : Attribute;
