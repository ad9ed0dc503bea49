using WoodenFish.Game.Content;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Scenes;
using WoodenFish.Platform.Storage;

namespace WoodenFish.Game.WoodenFish;

public sealed partial class WoodenFishManager
{
    /// <summary>The figure (0 to 4) of a minor realm index; -1 for one outside the ladder.</summary>
    public static int FigureOf(int realmIndex) => realmIndex switch
    {
        >= 0 and <= 2 => 0,
        >= 3 and <= 5 => 1,
        >= 6 and <= 8 => 2,
        >= 9 and <= 12 => 3,
        >= 13 and <= 15 => 4,
        _ => -1,
    };

    /// <summary>
    /// The player's own pictures the main scene opens with, read from the store as the scene's
    /// start reads it: the applied background, the chosen skin's fish and striker, the figure of
    /// the stored realm (one outside the ladder recomputed from the merit) and of the realm the
    /// merit reaches at once, if higher. Painted ahead while the splash shows, instead of every
    /// skin and figure.
    /// </summary>
    public static IReadOnlyList<string> OpeningPictures(PreferenceStore prefs)
    {
        var background = prefs.Has(SaveKeys.AppliedBackground) ? prefs.Get(SaveKeys.AppliedBackground) : 0;
        var skin = prefs.Get(SaveKeys.SelectedSkin);
        skin = skin is >= 1 and <= ArtCatalog.SkinCount ? skin : 1;
        var merit = prefs.Get(SaveKeys.Merit);
        var reached = 0;
        while (reached < MainScene.CultivationStage.Count && merit >= MainScene.CultivationStage[reached])
        {
            reached++;
        }

        var stored = prefs.Get(SaveKeys.RealmIndex);
        stored = FigureOf(stored) >= 0 ? stored : reached;
        var keys = new List<string>
        {
            ArtCatalog.Background(background is >= 0 and < ArtCatalog.BackgroundCount ? background : 0),
            ArtCatalog.Fish(skin),
            ArtCatalog.Stick(skin),
            ArtCatalog.Role(FigureOf(stored)),
        };
        if (FigureOf(reached) > FigureOf(stored))
        {
            keys.Add(ArtCatalog.Role(FigureOf(reached)));
        }

        return keys;
    }
}
