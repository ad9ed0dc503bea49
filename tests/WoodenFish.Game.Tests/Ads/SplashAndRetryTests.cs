/*
 * Checks how the ad operators report load status and ask for retries, and how the manager logs and
 * acts on those events. Tests either call an operator directly or fire the fake SDK's callbacks,
 * then advance game time to see whether a new load follows. Splash callbacks are heard only after
 * StartSplashAds. A splash failure leads to a timed reload, whereas a banner retry request is only
 * logged.
 */
using WoodenFish.Engine;
using WoodenFish.Game.Ads;
using WoodenFish.Testing;

namespace WoodenFish.Game.Tests.Ads;

public class SplashAndRetryTests
{
    [Fact]
    public void Retry_delays_double_from_2_to_64_and_a_success_starts_them_again()
    {
        using var h = AdKit.MainWithAds();
        var delays = new List<float>();
        var op = AdKit.Service(h).Splash;
        op.RetryRequested += (_, d) => delays.Add(d);

        h.Do(() =>
        {
            // The sixth failure reaches 64, so eight calls show the cap holding for two more.
            for (var i = 0; i < 8; i++)
            {
                op.RetryAfterFailure();
            }

            op.ReportLoaded();
            // With the count back at 0, the next failure counts as the first again and asks for 2
            // seconds.
            Assert.Equal(0, op.FailedLoads);
            op.RetryAfterFailure();
        });

        Assert.Equal([2f, 4f, 8f, 16f, 32f, 64f, 64f, 64f, 2f], delays);
    }

    [Fact]
    public void Status_operations_raise_their_texts_and_nothing_without_a_listener()
    {
        using var h = AdKit.MainWithAds();
        var seen = new List<(object Sender, string Status)>();
        h.Do(() =>
        {
            var op = AdKit.Service(h).Banner;
            op.ReportReady(true); // no listener of ours yet: only the service logs
            op.StatusChanged += (s, t) => seen.Add((s, t));
            op.ReportStatus("any text");
            op.ReportStatus("Loading...");
            op.ReportStatus("Load failed.");
            op.ReportReady(false);
            op.ReportLoaded();
        });

        // Six reports give five texts, because the one made before subscribing is not replayed to
        // a later listener.
        Assert.Equal(["any text", "Loading...", "Load failed.", "Ad not ready.", "Ad is ready."], seen.Select(s => s.Status));
        Assert.All(seen, s => Assert.IsType<BannerAds>(s.Sender));
    }

    [Fact]
    public void Failed_splash_loads_are_retried_by_the_manager_after_2_4_and_8_seconds_and_a_success_resets()
    {
        using var h = AdKit.MainWithAds();
        var pid = AdKit.Ids.SplashPlacementId;
        var manager = AdKit.Service(h);
        h.Do(manager.StartSplashAds);

        h.Do(manager.ShowSplash);
        Assert.Contains("statusChange() >>> selfer: SplashAdOperator status: Ad not ready.", AdKit.Diagnostics(h));
        // Showing with nothing ready starts a load, and this is the only one so far.
        var (placement, timeout, config, extras) = Assert.Single(h.Ads.Splash.Loads);
        Assert.Equal((pid, 5000, string.Empty, 0), (placement, timeout, config, extras.Count));

        foreach (var delay in new[] { 2.0, 4.0, 8.0 })
        {
            var loads = h.Ads.Splash.Loads.Count;
            var lines = AdKit.LinesDuring(h, () => h.Ads.Splash.FireLoadFailed(pid));
            Assert.Equal(
            [
                "Splash::onSplashAdLoadFailed() >>> " + pid,
                "statusChange() >>> selfer: SplashAdOperator status: Load failed.",
                "retryLoadAdAttempt() >>> selfer: SplashAdOperator retryDelay: " + delay,
            ], lines);

            // Time stops 0.05 s short of the delay and then passes it by 0.05 s: in the first
            // round nothing loads by 1.95 s and one load has started by 2.05 s. Each later round
            // fails the load that the previous retry began.
            h.Run(delay - 0.05);
            Assert.Equal(loads, h.Ads.Splash.Loads.Count);
            h.Run(0.1);
            Assert.Equal(loads + 1, h.Ads.Splash.Loads.Count);
        }

        // Ready is set before the success callback because the splash is shown in answer to it, as
        // the check on Shows confirms.
        h.Ads.Splash.Ready = true;
        var loaded = AdKit.LinesDuring(h, () => h.Ads.Splash.FireLoadSucceeded(pid));
        Assert.Equal(["Splash::onSplashAdLoad() >>> " + pid, "statusChange() >>> selfer: SplashAdOperator status: Ad is ready."], loaded);
        Assert.Equal([pid], h.Ads.Splash.Shows);

        var again = AdKit.LinesDuring(h, () => h.Ads.Splash.FireLoadFailed(pid));
        // After delays of 2, 4 and 8 a fourth failure would ask for 16, so 2 proves the success
        // reset the count.
        Assert.Equal("retryLoadAdAttempt() >>> selfer: SplashAdOperator retryDelay: 2", again[^1]);
    }

    [Theory]
    [InlineData("timeout", "Splash::onSplashAdLoadTimeout() >>> ")]
    [InlineData("shown", "Splash::onSplashAdShow() >>> ")]
    [InlineData("closed", "Splash::onSplashAdClose() >>> ")]
    public void The_other_splash_events_only_log(string which, string prefix)
    {
        using var h = AdKit.MainWithAds();
        h.Do(AdKit.Service(h).StartSplashAds);
        var loads = h.Ads.Splash.Loads.Count;

        var lines = AdKit.LinesDuring(h, () =>
        {
            var s = h.Ads.Splash;
            Action<string> fire = which switch { "timeout" => s.FireTimedOut, "shown" => s.FireShown, _ => s.FireClosed };
            fire("sp");
        });
        // Three seconds outlasts the first retry delay of 2, so a load scheduled by one of these
        // events would show up in the count.
        h.Run(3);

        Assert.Equal([prefix + "sp"], lines);
        Assert.Equal(loads, h.Ads.Splash.Loads.Count);
    }

    [Fact]
    public void A_retry_does_not_run_once_the_manager_is_gone()
    {
        using var h = AdKit.MainWithAds();
        var manager = AdKit.Service(h);
        h.Do(manager.StartSplashAds);
        h.Do(() => h.Ads.Splash.FireLoadFailed("sp"));
        // The failure above has a retry due in 2 seconds, and the manager is destroyed while it is
        // still pending.
        h.Do(() => h.World.Destroy(manager.GameObject));

        h.Run(3);

        // ShowSplash is not called here, so a load could only have come from the pending retry.
        Assert.Empty(h.Ads.Splash.Loads);
    }

    [Fact]
    public void A_banner_status_is_logged_but_a_banner_retry_request_schedules_nothing()
    {
        using var h = AdKit.MainWithAds();

        var lines = AdKit.LinesDuring(h, () => AdKit.Service(h).Banner.RetryAfterFailure());
        h.Run(3);

        Assert.Equal(["retryLoadAdAttempt() >>> selfer: BannerAdOperator retryDelay: 2"], lines);
        // The single banner load is the one made when the service started; the 3 seconds add no
        // other.
        Assert.Single(h.Ads.Banner.Loads);
        Assert.Empty(h.Ads.Splash.Loads);
        Assert.Empty(h.Lines(LogLevel.Warning));
    }
}
