/*
 * Checks that ArtLibrary keeps one definition per key and one sprite per picture, and that
 * ArtCatalog lists the same definitions as the interface, account and ad art. The library is
 * static and keeps what earlier tests added, so tests must not reuse each other's invented keys.
 */
using WoodenFish.Game.Content;
using WoodenFish.Platform.Accounts.Local;
using WoodenFish.Platform.Ads.Local;
using WoodenFish.UI;

namespace WoodenFish.Game.Tests.Ui;

/// <summary>One picture per key, one sprite per picture, whichever layer names it.</summary>
public sealed class ArtLibraryTests
{
    [Fact]
    public void A_key_added_again_with_another_size_is_refused_and_the_first_picture_stays()
    {
        // A fresh key on each run keeps this 64 by 32 picture from clashing with anything already
        // in the static library.
        var key = "test/" + Guid.NewGuid().ToString("N");
        ArtLibrary.Add([new ArtDef(key, 64, 32)]);
        ArtLibrary.Add([new ArtDef(key, 64, 32)]); // the same again is fine

        var e = Assert.Throws<InvalidOperationException>(() => ArtLibrary.Add([new ArtDef(key, 65, 32)]));
        Assert.Contains(key, e.Message);
        Assert.Equal((64, 32), (ArtLibrary.Get(key).Width, ArtLibrary.Get(key).Height));
    }

    [Fact]
    public void An_unknown_key_is_a_clear_error_naming_it()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => ArtLibrary.Sprite("no/such-picture"));
        Assert.Contains("no/such-picture", e.Message);
    }

    [Fact]
    public void The_game_catalogue_holds_every_interface_and_stand_in_picture_as_defined_there()
    {
        foreach (var def in UiArt.All.Concat(AccountArt.All).Concat(LocalAdArt.All))
        {
            Assert.True(ArtCatalog.TryGet(def.Key, out var listed), def.Key);
            Assert.Equal(def, listed);
        }

        ArtLibrary.Add(ArtCatalog.All); // agrees with what the stand-ins add for themselves
        // Same instance, not just equal: both routes must share one sprite.
        Assert.Same(GameArt.Sprite(UiArt.Panel), ArtLibrary.Sprite(UiArt.Panel));
        Assert.Same(GameArt.Sprite(LocalAdArt.Banner), ArtLibrary.Sprite(LocalAdArt.Banner));
    }
}
