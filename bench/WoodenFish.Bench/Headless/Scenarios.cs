using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Qa;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Scenes;
using WoodenFish.Game.Striking;
using WoodenFish.Game.Toasts;
using WoodenFish.Game.Wallet;
using WoodenFish.Platform.Storage;

namespace WoodenFish.Bench.Headless;

/// <summary>The main scene in the states the frame benchmarks measure.</summary>
internal static class Scenarios
{
    /// <summary>Merit past the last tribulation, at the top realm: strikes never stop for a tribulation panel.</summary>
    public const int TopMerit = 700_000;

    public const int TopRealm = 13;

    /// <summary>What auto-strike alone gives.</summary>
    public const int AutoStrikesPerSecond = 5;

    /// <summary>Nothing happening: no auto-strike, no taps, the start toast long gone.</summary>
    public static HeadlessGame Idle() => MainScene(autoStrike: false);

    /// <summary>Auto-strike only: five strikes a second.</summary>
    public static HeadlessGame AutoStrike() => MainScene(autoStrike: true);

    /// <summary>The stress load: auto-strike, 20 taps a second, 30 floating texts, 10 flying stones, toasts.</summary>
    public static (HeadlessGame Game, StressLoad Load) Stress()
    {
        var game = MainScene(autoStrike: true);
        StressLoad load;
        using (game.World.Enter())
        {
            load = StressLoad.Install(game.World);
        }

        return (game, load);
    }

    /// <summary>
    /// What is on screen in the scene: floating merit texts, flying stones and toasts, active and
    /// not on their way out (the scene's inactive templates are left out).
    /// </summary>
    public static (int Texts, int Stones, int Toasts) Census(HeadlessGame game)
    {
        int texts = 0, stones = 0, toasts = 0;
        game.World.Find(o =>
        {
            if (!o.IsDestroying && o.ActiveInHierarchy)
            {
                texts += o.GetComponent<FloatingMerit>() is null ? 0 : 1;
                stones += o.GetComponent<FlyingStone>() is null ? 0 : 1;
                toasts += o.GetComponent<PromptToast>() is null ? 0 : 1;
            }

            return false;
        });
        return (texts, stones, toasts);
    }

    public static int Merit(HeadlessGame game) => OpenMainScene.In(game.World)?.Cultivator.Merit ?? 0;

    private static HeadlessGame MainScene(bool autoStrike) =>
        new HeadlessGame(store => Prepare(store, autoStrike)).StartAt(WoodenFishGame.Main);

    private static void Prepare(PreferenceStore store, bool autoStrike)
    {
        store.SetInt(SaveKeys.Merit.Name, TopMerit);
        store.SetInt(SaveKeys.RealmIndex.Name, TopRealm);
        if (autoStrike)
        {
            store.SetFloat(SaveKeys.AutoStrikeSeconds.Name, 100_000f);
            store.SetInt(SaveKeys.AutoStrikeRunning.Name, 1);
        }

        store.Save();
    }
}
