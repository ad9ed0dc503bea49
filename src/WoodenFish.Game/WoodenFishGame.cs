using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Scenes;
using WoodenFish.Platform.Storage;
using WoodenFish.UI;

namespace WoodenFish.Game;

/// <summary>Puts the game into a world: its three scenes by build index.</summary>
/// <remarks>
/// The host registers the services first (the <c>PreferenceStore</c>, the SDKs, the image
/// decoder, HTTP, settings), then calls <see cref="Install"/>, then <c>world.Start(Splash)</c>.
/// </remarks>
public static class WoodenFishGame
{
    public const int Splash = 0;
    public const int Main = 1;
    public const int Stock = 2;

    /// <summary>Frames per second the game asks for on its first entry into the main scene.</summary>
    public const int TargetFrameRate = 100;

    public static void Install(World world)
    {
        // The kit finds the game's pictures by key, as it finds its own.
        ArtLibrary.Add(ArtCatalog.All);

        // Every screen, the services' own too, takes its texts in the player's language as it is built.
        if (world.Services.TryGet<PreferenceStore>() is { } store)
        {
            world.Application.Language = Player.PlayerSettings.ChosenLanguage(store).Code;
        }

        world.Scenes.Register(Splash, "SplashScene", SplashScene.Build);
        world.Scenes.Register(Main, "MainScene", MainScene.Build);
        world.Scenes.Register(Stock, "StockScene", StockScene.Build);
        world.Scenes.SceneLoaded += _ =>
        {
            Player.PlayerControls.Ensure(world);
            CloudSaves.CloudSaveSync.Ensure(world);
        };
        SaveNotice.Watch(world);
    }
}
