using System.Globalization;
using WoodenFish.Engine;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Texts;
using WoodenFish.Platform.Storage;
using WoodenFish.UI;

namespace WoodenFish.Game.Cultivation;

/// <summary>
/// The player's cultivation: the merit total (功德), the minor realm it has carried them to, the
/// range of merit the progress bar spans and the chance of the tribulation at its top. Owns
/// "WoodenFishScore", "GlobalRealmIndex" and "IsMaxLevel"; views follow it through its events.
/// </summary>
public sealed class Cultivator
{
    // Log lines only (never drawn), so the party popper is escaped: the game's font has no emoji.
    public const string BreakthroughLog = "\U0001F389 突破成功！→ ";
    public const string RecomputeLog = "\U0001F389 判断当前阶段";

    private readonly PreferenceStore _store;
    private readonly Log _log;

    public Cultivator(PreferenceStore store, Log log, IReadOnlyList<int>? thresholds = null)
    {
        _store = store;
        _log = log;
        Thresholds = thresholds ?? Realms.Thresholds;
    }

    /// <summary>Merit at which each minor realm is left for the next (ascending, at most 15 entries).</summary>
    public IReadOnlyList<int> Thresholds { get; }

    /// <summary>The merit total.</summary>
    public int Merit { get; private set; }

    /// <summary>The minor realm, 0 to 15.</summary>
    public int RealmIndex { get; private set; }

    /// <summary>The major realm last shown; null before the first showing.</summary>
    public MajorRealm? Major { get; private set; }

    /// <summary>The merit range the progress bar spans; its top is where the tribulation starts.</summary>
    public float ProgressMin { get; private set; }

    public float ProgressMax { get; private set; } = Realms.Major[0].ProgressMax;

    /// <summary>The chance of success of the tribulation at the top of the range.</summary>
    public float Chance { get; private set; }

    /// <summary>The cultivator figure of the realm shown (0 to 4).</summary>
    public int Figure { get; private set; }

    /// <summary>No tribulation may start: the top realms are reached (stored), or one was survived with a video (this visit only).</summary>
    public bool MaxLevel { get; private set; }

    /// <summary>The merit changed (its counter follows).</summary>
    public event Action? MeritChanged;

    /// <summary>A realm was shown: the realm strip, the range, the chance's line and the figure follow.</summary>
    public event Action? RealmShown;

    /// <summary>One step up the ladder (several when one change of merit reaches several thresholds).</summary>
    public event Action? BrokeThrough;

    /// <summary>The progress bar's value follows the merit.</summary>
    public event Action? ProgressChanged;

    /// <summary>The merit reached the top of the range with no maximum level: the tribulation starts, before the realm moves on.</summary>
    public event Action? TribulationDue;

    /// <summary>The stored realm, recomputed from the stored merit when it is outside the ladder, shown; the stored maximum level.</summary>
    public void RestoreRealm()
    {
        RealmIndex = _store.Get(SaveKeys.RealmIndex);
        if (RealmIndex < 0 || RealmIndex >= Realms.Minor.Count)
        {
            var stored = RealmIndex;
            RealmIndex = Realms.IndexFor(Thresholds, _store.Get(SaveKeys.Merit));
            _store.Set(SaveKeys.RealmIndex, RealmIndex);
            _log.Warning($"Stored realm index {stored} is outside the ladder; recomputed {RealmIndex} from merit.");
        }

        ShowRealm();
        MaxLevel = _store.Get(SaveKeys.MaxLevel);
    }

    /// <summary>The stored merit, added to none: shown, stored again, and the realm moved on as far as it reaches.</summary>
    public void RestoreMerit() => AddMerit(_store.Get(SaveKeys.Merit));

    /// <summary>
    /// Adds merit (negative for a penalty), shows and stores it; at the top of the range the
    /// tribulation starts (with the chance of the realm being left); then the realm steps up as
    /// far as the merit reaches, and the progress bar follows.
    /// </summary>
    public void AddMerit(int amount)
    {
        // Saturate rather than wrap: a wrapped total would turn a lifetime of merit negative.
        Merit = (int)Math.Clamp((long)Merit + amount, int.MinValue, int.MaxValue);
        MeritChanged?.Invoke();
        SaveMerit();
        if (ProgressMax <= (float)Merit && !MaxLevel)
        {
            TribulationDue?.Invoke();
        }

        CheckBreakthrough();
        ProgressChanged?.Invoke();
    }

    /// <summary>Back to merit 0 and the realm it belongs to, with tribulations possible again; nothing else is reset.</summary>
    public void Clear()
    {
        Merit = 0;
        MeritChanged?.Invoke();
        SaveMerit();
        Recompute();
        ProgressChanged?.Invoke();
        MaxLevel = false;
        _store.Set(SaveKeys.MaxLevel, false);
        _store.Save();
    }

    /// <summary>The realm recomputed from the merit, down as well as up (after merit was lost); merit past every threshold leaves it.</summary>
    public void Recompute()
    {
        for (var i = 0; i < Thresholds.Count; i++)
        {
            if (Merit < Thresholds[i])
            {
                RealmIndex = i;
                _store.Set(SaveKeys.RealmIndex, i);
                ShowRealm();
                _log.Diagnostic(RecomputeLog);
                return;
            }
        }
    }

    /// <summary>A fifth of the merit, negated, truncated toward zero (2000 and 2001 both lose 400).</summary>
    public int Penalty() => (int)((float)(-(long)Merit) * 0.2f);

    /// <summary>A failed tribulation: tribulations are possible again, stored.</summary>
    public void ClearMaxLevel()
    {
        MaxLevel = false;
        _store.Set(SaveKeys.MaxLevel, false);
        _store.Save();
    }

    /// <summary>A failed tribulation survived with a video: no tribulation until the next visit (not stored).</summary>
    public void HoldMaxLevelThisVisit() => MaxLevel = true;

    /// <summary>The name of the minor realm shown.</summary>
    public string MinorName => RealmIndex >= 0 && RealmIndex < Realms.Minor.Count ? Realms.Minor[RealmIndex] : string.Empty;

    /// <summary>The name of the major realm shown.</summary>
    public string MajorName => Major?.Name ?? Realms.Unknown;

    /// <summary>The minor realm shown, in <paramref name="language"/>.</summary>
    public string MinorNameIn(Language language) => Realms.MinorName(RealmIndex, language);

    /// <summary>The major realm shown, in <paramref name="language"/>.</summary>
    public string MajorNameIn(Language language) => Realms.MajorName(Major, language);

    /// <summary>The line under the progress bar: the next target and the tribulation's chance, or the top's words.</summary>
    public string NextTargetLine(Language language) => Major is { IsTop: true }
        ? GameText.RealmPeak.In(language)
        : GameText.RealmNext.Format(language, ProgressMax.ToString(CultureInfo.InvariantCulture), (Chance * 100).ToString("G7", CultureInfo.InvariantCulture));

    private void SaveMerit()
    {
        _store.Set(SaveKeys.Merit, Merit);
        _store.Save();
    }

    private void CheckBreakthrough()
    {
        var i = Math.Max(RealmIndex, 0);
        while (i < Thresholds.Count && Merit >= Thresholds[i])
        {
            RealmIndex = i + 1;
            _store.Set(SaveKeys.RealmIndex, i + 1);
            ShowRealm();
            _log.Diagnostic(BreakthroughLog + MajorName);
            BrokeThrough?.Invoke();
            i++;
        }
    }

    /// <summary>The realm's major realm moves the range, the chance and the figure; the top realms also hold the maximum level, stored.</summary>
    private void ShowRealm()
    {
        if (Realms.MajorOf(RealmIndex) is not { } major)
        {
            return;
        }

        Major = major;
        ProgressMin = major.ProgressMin;
        ProgressMax = major.ProgressMax;
        Figure = major.Figure;
        if (major.Chance is { } chance)
        {
            Chance = chance;
        }
        else
        {
            MaxLevel = true;
            _store.Set(SaveKeys.MaxLevel, true);
            _store.Save();
        }

        RealmShown?.Invoke();
    }
}
