using WoodenFish.UI;

namespace WoodenFish.Platform.Accounts.Local;

/// <summary>The account stand-in's own picture (its screens are otherwise drawn with the interface's, <see cref="UiArt"/>).</summary>
public static class AccountArt
{
    /// <summary>Logo of the local "星游" account service.</summary>
    public const string Logo = "acc/logo";

    public static readonly IReadOnlyList<ArtDef> All = [new(Logo, 200, 200)];
}
