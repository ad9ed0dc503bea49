using WoodenFish.Engine;
using WoodenFish.Game.Toasts;

namespace WoodenFish.Testing;

/// <summary>Reading the shell's state the way a player would see it.</summary>
internal static class ShellFixtures
{
    /// <summary>The live toasts' texts, in the order they were made.</summary>
    public static List<string> Toasts(this GameHarness h) =>
        ToastObjects(h).Select(t => t.GetChild(0).GetRequiredComponent<Text>().Content).ToList();

    public static List<SceneObject> ToastObjects(this GameHarness h)
    {
        var found = new List<SceneObject>();
        foreach (var root in h.World.Roots)
        {
            Collect(root, found);
        }

        return found;
    }

    /// <summary>The main scene, once its welcome toast ("登录成功") has gone.</summary>
    public static GameHarness InMainScene(this GameHarness h)
    {
        h.StartAt(WoodenFish.Game.WoodenFishGame.Main);
        h.Run(2.05);
        Assert.Empty(h.Toasts());
        return h;
    }

    public static AccountSession Sdk(this GameHarness h) => h.World.Services.TryGet<AccountSession>() ?? throw new InvalidOperationException("no account session");

    /// <summary>Runs the splash until it has handed over (at most 10 s of game time).</summary>
    public static void FinishSplash(this GameHarness h) =>
        h.RunUntil(() => h.World.Scenes.ActiveScene!.BuildIndex != 0 || h.Find("TapLoginPanul").ActiveInHierarchy, timeout: 10);

    /// <summary>
    /// Frames (giving real time between them) until work on other threads, a file read say, has
    /// landed and <paramref name="condition"/> holds; fails after <paramref name="realSeconds"/>.
    /// </summary>
    public static void AwaitReal(this GameHarness h, Func<bool> condition, double realSeconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds)
            {
                throw new Xunit.Sdk.XunitException($"Condition not met within {realSeconds} s:\n" + string.Join("\n", h.Log.Lines));
            }

            h.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Frames until the scene with this build index is loaded.</summary>
    public static void RunUntilScene(this GameHarness h, int buildIndex, double timeout = 2) =>
        h.RunUntil(() => h.World.Scenes.ActiveScene!.BuildIndex == buildIndex, timeout);

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        if (o.IsDestroyed)
        {
            return;
        }

        if (o.GetComponent<PromptToast>() is not null)
        {
            into.Add(o);
        }

        foreach (var c in o.Children)
        {
            Collect(c, into);
        }
    }
}
