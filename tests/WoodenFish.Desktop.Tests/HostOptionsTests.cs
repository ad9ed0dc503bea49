/*
 * Checks that HostOptions.Parse reads the options it knows, falls back to defaults, hands unknown
 * arguments on and throws HostOptionsException for bad values.
 */
using WoodenFish.Desktop.Host;

namespace WoodenFish.Desktop.Tests;

public sealed class HostOptionsTests
{
    [Fact]
    public void Reads_every_qa_option_and_passes_the_rest_on()
    {
        // Mixes both spellings, a name followed by its value and name=value, with an option the
        // host does not know placed between known ones.
        var o = HostOptions.Parse([
            "--data-dir", "/tmp/wf", "--seed", "42", "--time-scale", "2.5", "--scene-dump", "dump.json",
            "--screenshot", "shot.png", "--exit-after", "8", "--Ads:FillRate", "0.5", "--frame-stats=fs.json", "--window", "1080x1920",
        ]);
        Assert.Equal("/tmp/wf", o.DataDir);
        Assert.Equal(42, o.Seed);
        Assert.Equal(2.5f, o.TimeScale);
        Assert.Equal("dump.json", o.SceneDumpFile);
        Assert.Equal("shot.png", o.ScreenshotFile);
        Assert.Equal(8.0, o.ExitAfterSeconds);
        Assert.Equal("fs.json", o.FrameStatsFile);
        Assert.Equal((1080, 1920), (o.WindowWidth, o.WindowHeight));
        // The unknown name and its value stay together and in order.
        Assert.Equal(["--Ads:FillRate", "0.5"], o.Rest);
    }

    [Fact]
    public void Defaults_are_a_540_by_960_window_at_normal_speed()
    {
        // With no arguments, optional settings come back as null, which tells "not given" from a
        // given zero.
        var o = HostOptions.Parse([]);
        Assert.Equal((540, 960, 1f), (o.WindowWidth, o.WindowHeight, o.TimeScale));
        Assert.Null(o.DataDir);
        Assert.Null(o.Seed);
        Assert.Null(o.ExitAfterSeconds);
    }

    [Theory]
    [InlineData("--seed")]
    [InlineData("--seed", "x")]
    [InlineData("--time-scale", "0")]
    [InlineData("--time-scale", "-1")]
    [InlineData("--time-scale", "NaN")]
    [InlineData("--exit-after", "soon")]
    [InlineData("--screenshot", "a.png")] // a screenshot needs to know when
    [InlineData("--window", "540")]
    [InlineData("--window", "10x10")]
    [InlineData("--data-dir", "")]
    public void Refuses_malformed_values(params string[] args)
    {
        // Each row is refused for its own reason: a missing, empty or unreadable value, one out of
        // range, or a screenshot without --exit-after.
        Assert.Throws<HostOptionsException>(() => HostOptions.Parse(args));
    }
}
