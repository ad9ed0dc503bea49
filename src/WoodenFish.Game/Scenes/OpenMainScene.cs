using WoodenFish.Engine;
using WoodenFish.Game.Backgrounds;
using WoodenFish.Game.Cultivation;
using WoodenFish.Game.Hud;
using WoodenFish.Game.Leaderboards;
using WoodenFish.Game.Menu;
using WoodenFish.Game.Settings;
using WoodenFish.Game.Shop;
using WoodenFish.Game.Striking;
using WoodenFish.Game.Wallet;

namespace WoodenFish.Game.Scenes;

/// <summary>
/// What the main scene offers to code outside it (the reward routing, the keyboard, the stress
/// load, the save notices) while it is open: its models and the parts they act on. The scene's
/// builder registers it in the world's services; a scene that is gone is not open.
/// </summary>
public sealed class OpenMainScene
{
    public required Scene Scene { get; init; }

    public required Cultivator Cultivator { get; init; }

    public required Tribulation Tribulation { get; init; }

    public required AutoStrike AutoStrike { get; init; }

    public required Strikes Strikes { get; init; }

    public required StoneWallet Wallet { get; init; }

    public required SkinCollection Skins { get; init; }

    public required BackgroundCollection Backgrounds { get; init; }

    public required Striker Striker { get; init; }

    public required WoodenFishPicture Fish { get; init; }

    public required HudView Hud { get; init; }

    public required TribulationPanel TribulationPanel { get; init; }

    public required MenuView Menu { get; init; }

    public required SkinShop Shop { get; init; }

    public required PurchaseDialog Purchases { get; init; }

    public required BackgroundChooser Chooser { get; init; }

    public required SettingsPanel Settings { get; init; }

    public required DailyStonesPanel DailyStones { get; init; }

    public required RankPanel Ranks { get; init; }

    public required SeasonRecapDialog SeasonRecap { get; init; }

    /// <summary>The settings' recovery code; none when the account service has no codes.</summary>
    public RecoveryCodeDialog? RecoveryCode { get; init; }

    /// <summary>The ranks panel's friend requests; none without a friends service.</summary>
    public FriendRequestsDialog? FriendRequests { get; init; }

    public bool IsOpen => Scene.IsLoaded;

    /// <summary>The main scene open in <paramref name="world"/> now, or null.</summary>
    public static OpenMainScene? In(World world) => world.Services.TryGet<OpenMainScene>() is { IsOpen: true } open ? open : null;
}
