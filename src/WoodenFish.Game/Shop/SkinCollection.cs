using WoodenFish.Engine;
using WoodenFish.Game.Saves;
using WoodenFish.Platform.Storage;

namespace WoodenFish.Game.Shop;

/// <summary>
/// Which skins the player owns and which one is selected, kept in the store: every skin's owned
/// flag is written on the very first start, a free skin owned. Says what changed by its events.
/// </summary>
public sealed class SkinCollection
{
    private readonly PreferenceStore _store;
    private readonly Log _log;
    private readonly HashSet<int> _owned = new();

    public SkinCollection(PreferenceStore store, Log log, IReadOnlyList<SkinDefinition>? skins = null)
    {
        _store = store;
        _log = log;
        All = skins ?? Skins.All;
    }

    /// <summary>The skins the shop lists.</summary>
    public IReadOnlyList<SkinDefinition> All { get; }

    /// <summary>The selected skin's number, as stored.</summary>
    public int Selected => _store.Get(SaveKeys.SelectedSkin);

    /// <summary>A skin became owned.</summary>
    public event Action<SkinDefinition>? Unlocked;

    /// <summary>Another skin was selected.</summary>
    public event Action? SelectionChanged;

    public bool IsOwned(SkinDefinition skin) => _owned.Contains(skin.Number);

    /// <summary>Reads the owned flags; a flag not stored yet is written (owned for a free skin) and flushed.</summary>
    public void Restore()
    {
        _owned.Clear();
        foreach (var skin in All)
        {
            var key = SaveKeys.SkinOwned(skin.Number);
            if (!_store.Has(key))
            {
                Store(skin, skin.Cost == SkinCost.Free);
            }

            if (_store.Get(key))
            {
                _owned.Add(skin.Number);
            }
        }
    }

    /// <summary>Makes <paramref name="skin"/> owned, stored and flushed; it is not selected by this.</summary>
    public void Unlock(SkinDefinition skin)
    {
        _owned.Add(skin.Number);
        Store(skin, true);
        Unlocked?.Invoke(skin);
    }

    /// <summary>Makes <paramref name="skin"/> the selection, stored and flushed.</summary>
    public void Select(SkinDefinition skin)
    {
        _log.Diagnostic(skin.Number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _store.Set(SaveKeys.SelectedSkin, skin.Number);
        _store.Save();
        SelectionChanged?.Invoke();
    }

    private void Store(SkinDefinition skin, bool owned)
    {
        _store.Set(SaveKeys.SkinOwned(skin.Number), owned);
        _store.Save();
    }
}
