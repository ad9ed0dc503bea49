using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Ads;
using WoodenFish.Game.Saves;
using WoodenFish.Game.Sound;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Ads;

/// <summary>Small helpers the ad tests share.</summary>
internal static class AdKit
{
    public static AdMediationSettings Ids => AdMediationSettings.Default;

    /// <summary>Every reward tag the game asks for a video with, as the saves and the analytics know them.</summary>
    public static readonly string[] RewardTags =
        ["WoodenFish_4", "WoodenFish_AutoAd", "WoodenFish_GetDoubleAd", "PerPanulAd_1", "PerPanulAd_2", "WoodenFish_AdDuJie"];

    /// <summary>The run's ad service.</summary>
    public static AdService Service(GameHarness h) => h.World.Services.Get<AdService>();

    /// <summary>The main scene with the ad service started once, as on a first entry.</summary>
    public static GameHarness MainWithAds()
    {
        var h = new GameHarness().StartAt(WoodenFishGame.Main);
        StartAds(h);
        return h;
    }

    /// <summary>Starts the service unless the main scene's controller already did.</summary>
    public static void StartAds(GameHarness h)
    {
        if (h.Ads.InitCount == 0)
        {
            h.Do(() => Service(h).StartMediation());
        }
    }

    /// <summary>The main scene's revenue notice.</summary>
    public static RevenueNotice Notice(GameHarness h) => h.Get<RevenueNotice>(RevenueNotice.ObjectName);

    /// <summary>Asks for a video with <paramref name="tag"/>, as a part of the game does.</summary>
    public static void Request(GameHarness h, string tag) => h.Do(() => Service(h).Requests.Request(tag));

    public static string[] Diagnostics(GameHarness h) => h.Lines(LogLevel.Diagnostic).ToArray();

    /// <summary>Log lines written while <paramref name="action"/> runs on the main thread.</summary>
    public static string[] LinesDuring(GameHarness h, Action action, LogLevel level = LogLevel.Diagnostic)
    {
        var before = h.Log.Lines.Count;
        h.Do(action);
        return h.Log.Lines.Skip(before).Where(l => l.Level == level).Select(l => l.Message).ToArray();
    }

    /// <summary>Whether any live text in the scenes or overlays reads <paramref name="content"/>.</summary>
    public static bool AnyTextShows(GameHarness h, string content)
    {
        bool Walk(SceneObject o) =>
            (o.GetComponent<Text>() is { } t && t.Content.Contains(content, StringComparison.Ordinal)) || o.Children.Any(Walk);
        return h.World.Roots.Any(Walk);
    }

    /// <summary>The source the click sound plays through, with the effects on.</summary>
    public static AudioSource ClickSource(GameHarness h)
    {
        h.Store.SetInt(SaveKeys.EffectsOn.Name, 1);
        return h.World.Services.Get<SoundEffects>().Source;
    }
}
