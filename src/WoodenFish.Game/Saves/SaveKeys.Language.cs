namespace WoodenFish.Game.Saves;

public static partial class SaveKeys
{
    /// <summary>The player's language as its BCP 47 name: "zh-Hans" (the default) or "en".</summary>
    public static readonly StringKey Language = new("Language", "zh-Hans");
}
