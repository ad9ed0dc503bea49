using WoodenFish.Engine;

namespace WoodenFish.Game.WoodenFish;

/// <summary>One wooden fish skin. Its name is its identifier: "1", "2", "3" or "4".</summary>
public sealed class WoodenFishData
{
    public WoodenFishData(string name) => this.name = name;

    /// <summary>The identifier: used in "WoodenFish_" keys, as the "WFChoose" number and to pick the price.</summary>
    public string name { get; }

    /// <summary>Display name of the series; the default skin's is "杉木系列".</summary>
    public string woodenFishName = string.Empty;

    public List<Sprite> sprite = new();

    public bool isUnlocked;

    public override string ToString() => name;
}
