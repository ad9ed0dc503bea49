using WoodenFish.Engine;
using WoodenFish.Game.Sound;

namespace WoodenFish.Game.Market;

/// <summary>
/// The market scene's own object ("FWorldManager"): it runs the market's clock every frame while
/// the scene is open (prices move only then) and takes the player back to the main scene.
/// </summary>
public sealed class MarketScreen : Behaviour
{
    /// <summary>The object's name in the scene (QA tools find it by this name).</summary>
    public const string ObjectName = "FWorldManager";

    private SoundEffects _sounds = null!;

    public StockMarket Market { get; private set; } = null!;

    public static MarketScreen Build(Scene scene, StockMarket market, SoundEffects sounds)
    {
        var screen = scene.Create(ObjectName).AddComponent<MarketScreen>();
        screen.Market = market;
        screen._sounds = sounds;
        return screen;
    }

    /// <summary>Back to the main scene, which reloads the spirit stone balance the trades changed.</summary>
    public void BackToMain()
    {
        _sounds.Click();
        World.Scenes.LoadScene(WoodenFishGame.Main);
    }

    protected override void Update() => Market.Advance(Time.DeltaTime);
}
