using System.Globalization;
using WoodenFish.Engine;
using WoodenFish.Game.Player;
using WoodenFish.Game.Saves;
using WoodenFish.Platform.Storage;

namespace WoodenFish.Game.Wallet;

/// <summary>
/// The spirit stone balance (灵石), the one currency, as the main scene keeps it: restored from
/// "AvailableAssets" when the scene starts (the market spends the stored value as its funds
/// meanwhile), stored and saved after every change; and the claims that add to it.
/// </summary>
public sealed class StoneWallet
{
    /// <summary>The free claim, once every 24 hours (shared with the market's daily funds).</summary>
    public const float DailyStones = 30;

    /// <summary>The video claim, any number of times.</summary>
    public const float VideoStones = 90;

    private readonly PreferenceStore _store;
    private readonly Log _log;
    private readonly TimeProvider _time;

    public StoneWallet(PreferenceStore store, Log log, TimeProvider? time = null)
    {
        _store = store;
        _log = log;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>The balance (may carry fractions: the market trades move it by price times quantity).</summary>
    public float Balance { get; private set; }

    /// <summary>The balance changed (its counter follows).</summary>
    public event Action? Changed;

    /// <summary>A video claim's stones were granted.</summary>
    public event Action? VideoStonesGranted;

    private DateTime UtcNow => _time.GetUtcNow().UtcDateTime;

    /// <summary>The stored balance: 0 when absent, and when it is not a finite amount (no play makes one).</summary>
    public float Stored()
    {
        var balance = _store.Get(SaveKeys.SpiritStones);
        if (float.IsFinite(balance))
        {
            return balance;
        }

        // Every claim and purchase would keep it so: the stones could never be counted again.
        _log.Warning(string.Create(CultureInfo.InvariantCulture, $"Stored AvailableAssets {balance} is not an amount; 0 is used."));
        return 0;
    }

    /// <summary>The scene's start: the stored balance, shown and stored again (not counted as earned).</summary>
    public void Restore()
    {
        Balance = 0;
        Change(Stored());
    }

    /// <summary>
    /// The one way the main scene changes the balance (<paramref name="n"/> may be negative; callers
    /// test the funds first). An earning or a spending counts in the lifetime statistics.
    /// </summary>
    public void Add(float n)
    {
        LifetimeStats.Stones(_store, n);
        Change(n);
    }

    /// <summary>The balance covers <paramref name="price"/> (exactly the price is enough).</summary>
    public bool CanAfford(float price) => Balance >= price;

    /// <summary>True when no claim was made in the last 24 hours (an absent or unreadable claim time allows it).</summary>
    public bool CanClaimDaily() => DailyClaim.CanClaim(_store, UtcNow);

    /// <summary>Seconds until the next daily claim (negative once due; 0 without a readable claim time).</summary>
    public float SecondsUntilDailyClaim() => DailyClaim.SecondsUntilNext(_store, UtcNow);

    /// <summary>The free claim: 30 stones and the claim time, saved together (a kill in between must not allow a second claim).</summary>
    public bool ClaimDaily()
    {
        if (!CanClaimDaily())
        {
            return false;
        }

        using (_store.SaveTogether())
        {
            Add(DailyStones);
            DailyClaim.Record(_store, UtcNow);
        }

        return true;
    }

    /// <summary>The reward of the video claim: 90 stones.</summary>
    public void GrantVideoStones()
    {
        Add(VideoStones);
        VideoStonesGranted?.Invoke();
    }

    private void Change(float n)
    {
        Balance += n;
        Changed?.Invoke();
        _store.Set(SaveKeys.SpiritStones, Balance);
        _store.Save();
    }
}
