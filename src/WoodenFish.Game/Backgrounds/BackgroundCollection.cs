using System.Globalization;
using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Texts;
using WoodenFish.Platform.Storage;
using WoodenFish.UI;

namespace WoodenFish.Game.Backgrounds;

/// <summary>
/// The backgrounds behind the main scene's world: which ones the player owns and which one is
/// applied, kept in the store. The first is owned from the start; the others cost stones or a video.
/// </summary>
public sealed class BackgroundCollection
{
    /// <summary>A background's stone price.</summary>
    public const float Price = 12888;

    /// <summary>A background's video reward tag is this followed by its index.</summary>
    public const string VideoTagPrefix = "PerPanulAd_";

    private readonly PreferenceStore _store;
    private readonly Log _log;

    public BackgroundCollection(PreferenceStore store, Log log)
    {
        _store = store;
        _log = log;
    }

    public int Count => ArtCatalog.BackgroundCount;

    /// <summary>Background <paramref name="index"/> became owned.</summary>
    public event Action<int>? Unlocked;

    /// <summary>Background <paramref name="index"/> was applied (or restored as applied).</summary>
    public event Action<int>? Applied;

    /// <summary>Background <paramref name="index"/>'s name in <paramref name="language"/>.</summary>
    public static string Name(int index, Language language) => GameText.Backgrounds[index].In(language);

    /// <summary>The reward tag of background <paramref name="index"/>'s video.</summary>
    public static string VideoTag(int index) => VideoTagPrefix + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>What the purchase confirmation asks for a background.</summary>
    public static string Question(Language language) => GameText.ShopAskBackground.In(language);

    public bool IsOwned(int index) => _store.Get(SaveKeys.BackgroundOwned(index));

    /// <summary>
    /// The scene's start: the applied background again, or background 0 owned while none has been
    /// applied; a stored index past the list is left (the scene keeps its own picture).
    /// </summary>
    public void Restore()
    {
        if (!_store.Has(SaveKeys.AppliedBackground))
        {
            _store.Set(SaveKeys.BackgroundOwned(0), true);
            return;
        }

        var index = _store.Get(SaveKeys.AppliedBackground);
        if (index < 0 || index >= Count)
        {
            _log.Warning($"Stored background {index} is not in the list; the default background stays.");
            return;
        }

        Applied?.Invoke(index);
    }

    /// <summary>Makes background <paramref name="index"/> owned, stored and flushed: it was paid for.</summary>
    public void Unlock(int index)
    {
        _store.Set(SaveKeys.BackgroundOwned(index), true);
        _store.Save();
        Unlocked?.Invoke(index);
    }

    /// <summary>Applies background <paramref name="index"/>: stored (flushed with a later save; the splash and later starts restore it).</summary>
    public void Apply(int index)
    {
        _store.Set(SaveKeys.AppliedBackground, index);
        Applied?.Invoke(index);
    }
}
