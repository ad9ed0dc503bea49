/*
 * Checks the stone wallet: how its balance is shown and stored, the music object that goes with
 * it, and the stones that fly to the counter and credit one each on arrival. Tests either call the
 * wallet directly, drop a stone through the Drop helper, or let a real strike drop one. The flight
 * tests count simulated time to the frame, so they depend on the order and length of the runs.
 */
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game;
using WoodenFish.Game.Content;
using WoodenFish.Game.Scenes;
using WoodenFish.Game.Sound;

namespace WoodenFish.Game.Tests.Stones;

public sealed class WalletTests
{
    /// <summary>
    /// The amounts are exact in binary floating point, so start + n can be compared without a
    /// tolerance. The last row shows that no group separators appear.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f, "30.00")]
    [InlineData(0f, 12.5f, "12.50")]
    [InlineData(1000f, -0.25f, "999.75")]
    [InlineData(888f, -888f, "0.00")]
    [InlineData(0f, 1234567.5f, "1234567.50")]
    public void The_balance_shows_with_two_decimals_and_is_stored_at_once(float start, float n, string shown)
    {
        using var s = new Stones();
        s.SetBalance(start);
        // Just the Add runs under comma decimals; formatting with the current culture would show
        // 30,00 where 30.00 is expected.
        using (new OddCulture())
        {
            s.H.Do(() => s.Wallet.Add(n));
        }

        Assert.Equal(shown, s.Main.Hud.StonesText.Content);
        // The restart follows the Add with no pause for a later save, so the amount must already
        // be in storage.
        using var after = s.H.RestartAfterKill(WoodenFishGame.Splash);
        Assert.Equal(start + n, after.Store.GetFloat("AvailableAssets"));
    }

    [Fact]
    public void The_wallet_carries_the_looping_background_music()
    {
        using var s = new Stones();
        var player = s.H.World.Services.Get<BackgroundMusic>();
        var music = player.Source;
        Assert.Same(s.H.Find("SpiritStoneManager"), player.GameObject);
        Assert.Same(music, player.GameObject.GetComponent<AudioSource>());
        Assert.Equal(SoundCatalog.Music, music.Clip!.Name);
        Assert.True(music.Loop);
        Assert.True(music.IsPlaying);
        Assert.True(player.GameObject.IsKeptAlive);
    }

    [Fact]
    public void Stones_credit_one_each_when_their_flight_ends_in_arrival_order()
    {
        using var s = new Stones();
        var counter = s.H.World.FindWithTag("LingShi")!;
        var stones = new List<SceneObject>();
        // Drops are 0.1 s apart with equal flight times, so arrivals, and with them the credits,
        // are 0.1 s apart too.
        for (var i = 0; i < 3; i++)
        {
            s.H.Do(() => stones.Add(Drop(s, new Vector2(300 + 100 * i, 800))));
            s.H.Run(0.1);
        }

        // Each flight starts on the stone's first frame, the one after its drop: the first has flown 0.29 s.
        var first = stones[0];
        var image = first.GetComponent<Image>()!;
        Assert.Equal(1f, image.Alpha); // the fade starts at 0.3 s
        // At 0.31 s the fade has just begun, so the image is no longer opaque but still mostly
        // visible.
        s.H.Run(0.02);
        Assert.InRange(image.Alpha, 0.5f, 0.999f);
        s.H.Run(0.29); // 0.60 s: arrived and faded out, not yet credited
        Assert.Equal(counter.Position.X, first.Position.X, 0.01f);
        Assert.Equal(counter.Position.Y, first.Position.Y, 0.01f);
        Assert.Equal(0f, image.Alpha, 0.001f);
        Assert.Equal(0f, s.Balance);
        s.H.Frame(); // 0.61 s
        Assert.Equal(1f, s.Balance);
        // Destruction may be pending or complete on the crediting frame; either is accepted.
        Assert.True(first.IsDestroying || first.IsDestroyed);

        // At 0.70 s the second stone, dropped 0.1 s later, is where the first was at 0.60 s:
        // arrived but not credited. The next frame credits it.
        s.H.Run(0.09);
        Assert.Equal(1f, s.Balance);
        s.H.Frame();
        Assert.Equal(2f, s.Balance);
        Assert.False(stones[2].IsDestroyed);
        s.H.Run(0.1);
        Assert.Equal(3f, s.Balance);
        Assert.Equal("3.00", s.Main.Hud.StonesText.Content);
        Assert.Equal(3f, s.H.Store.GetFloat("AvailableAssets"));
        Assert.All(stones, o => Assert.True(o.IsDestroyed));
    }

    [Fact]
    public void A_strike_that_drops_a_stone_credits_it_when_the_flight_ends()
    {
        using var s = new Stones();
        s.SetBalance(7);
        // Fixes the random draw that decides the drop, so the strike surely yields a stone.
        s.H.Random.Enqueue(0.1f); // a draw of exactly 0.1 drops
        s.H.TapWorld(WoodenFishPicture.Position);
        s.H.Run(0.2); // the striker is back at rest and the stone is made
        // Live walks the world's roots, and the stone template isn't among them, so the one match
        // is the stone in flight.
        var stone = Assert.Single(s.Live<FlyingStone>());
        // Stops just short of the credit; the extra 0.02 s below carries the stone over it.
        s.H.Run(0.6);
        Assert.Equal(7f, s.Balance);
        s.H.Run(0.02);
        Assert.Equal(8f, s.Balance);
        Assert.Equal("8.00", s.Main.Hud.StonesText.Content);
        Assert.True(stone.IsDestroyed);
    }

    [Fact]
    public void A_stone_in_flight_when_the_main_scene_is_left_is_dropped()
    {
        using var s = new Stones();
        s.SetBalance(10);
        // Kept in a local because s.Wallet goes through Main, which throws once the main scene is
        // no longer open.
        var wallet = s.Wallet;
        s.H.Do(() => Drop(s, new Vector2(500, 900)));
        // About half of the 0.6 s flight, so the scene is left with the stone still in the air.
        s.H.Run(0.3);
        s.H.Do(() => s.H.World.Scenes.LoadScene(WoodenFishGame.Stock));
        // Longer than the rest of the flight: a credit that outlived the scene would have shown by
        // now, in the store or in the old wallet.
        s.H.Run(1);

        Assert.Equal(10f, s.H.Store.GetFloat("AvailableAssets"));
        Assert.Equal(10f, wallet.Balance);
    }

    [Fact]
    public void A_stone_without_a_counter_still_credits()
    {
        using var s = new Stones();
        // Removed before the drop, so the stone has no target from its first frame.
        s.H.Do(() => s.H.World.Destroy(s.H.World.FindWithTag("LingShi")!)); // the counter is gone
        SceneObject? stone = null;
        s.H.Do(() => stone = Drop(s, new Vector2(500, 900)));
        // Past the roughly 0.61 s a normal flight needs to credit.
        s.H.Run(0.7);
        Assert.Equal(1f, s.Balance);
        Assert.True(stone!.IsDestroyed);
    }

    [Fact]
    public void The_scene_has_one_wallet_object_and_the_stone_template_flies()
    {
        using var s = new Stones();
        Assert.Single(s.Live<BackgroundMusic>());
        var template = s.Main.Striker.StoneTemplate;
        Assert.NotNull(template.GetComponent<FlyingStone>());
        Assert.Equal(ArtCatalog.IconStone, template.GetComponent<Image>()!.Sprite!.Name);
        Assert.False(template.IsLive); // a template, copied on each drop
    }

    /// <summary>A dropped stone, as the striker makes it: a copy of the template in the canvas at a screen point.</summary>
    private static SceneObject Drop(Stones s, Vector2 screen)
    {
        var template = s.Main.Striker.StoneTemplate;
        var canvas = s.H.Find("Canvas");
        var stone = s.H.World.Instantiate(template, new Vector3(screen, 0), 0);
        // Keeps the world position given to Instantiate, so the stone stays at the requested
        // screen point when it joins the canvas.
        stone.SetParent(canvas, worldPositionStays: true);
        return stone;
    }
}
