using System.Numerics;
using SDL;
using WoodenFish.Desktop.Rendering;
using Xunit;

namespace WoodenFish.Desktop.Tests;

/// <summary>
/// A frame whose calls, clear colour, view and texture pixels equal the last submitted frame's
/// is not drawn again; anything that would change the picture must be seen as a change.
/// (No renderer here: submitting to a null renderer issues nothing.)
/// </summary>
public sealed unsafe class UnchangedFrameTests
{
    private static readonly SDL_Texture* Page = (SDL_Texture*)0x1000;
    private static readonly SDL_Texture* Other = (SDL_Texture*)0x2000;
    private static readonly SDL_Texture* Grown = (SDL_Texture*)0x3000;
    private static readonly ViewKey View = new(540, 960, 0, 0, 0.5f, 0.5f);
    private static readonly PremulColor Clear = new(0.1f, 0.1f, 0.1f, 1f);

    public static TheoryData<string> Changes() => new()
    {
        "moved quad", "colour", "texture", "uv", "extra quad", "clip", "clear colour", "view", "texture pixels", "invalidated",
    };

    [Fact]
    public void The_same_frame_again_is_unchanged_and_stays_so_after_several_submits()
    {
        var batch = new QuadBatch(null);
        for (var i = 0; i < 3; i++)
        {
            Build(batch, "none");
            Assert.Equal(i > 0, batch.SameAsSubmitted(Clear, 7, View));
            batch.Submit(Clear, 7, View);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_that_shows_is_a_change(string change)
    {
        var batch = new QuadBatch(null);
        Build(batch, "none");
        batch.Submit(Clear, 7, View);
        if (change == "invalidated")
        {
            batch.Invalidate();
        }

        Build(batch, change);
        var clear = change == "clear colour" ? new PremulColor(0.2f, 0.1f, 0.1f, 1f) : Clear;
        var view = change == "view" ? View with { OutputWidth = 1080 } : View;
        var content = change == "texture pixels" ? 8 : 7;
        Assert.False(batch.SameAsSubmitted(clear, content, view), change);
    }

    [Fact]
    public void A_page_that_grows_mid_frame_gives_the_frame_drawn_with_the_grown_page_from_the_start()
    {
        // quads queued before the growth, one through a texture looked up before it, one after
        var batch = new QuadBatch(null);
        batch.BeginFrame();
        batch.Add(Page, 10, 10, 110, 60, 0, 0.5f, 0.5f, 1f, PremulColor.White);
        batch.Add(Other, 0, 0, 540, 960, 0, 0, 1, 1, PremulColor.White);
        batch.Add(Page, 20, 20, 30, 30, 0.5f, 0.5f, 1, 1, PremulColor.White);
        batch.Retarget((IntPtr)Page, (IntPtr)Grown, 0.25f);
        batch.Add(Page, 40, 40, 50, 50, 0, 0, 1, 1, PremulColor.White);
        batch.Add(Grown, 60, 60, 70, 70, 0, 0.5f, 1, 0.75f, PremulColor.White);
        batch.Flush();
        batch.Submit(Clear, 7, View);

        batch.BeginFrame();
        batch.Add(Grown, 10, 10, 110, 60, 0, 0.125f, 0.5f, 0.25f, PremulColor.White);
        batch.Add(Other, 0, 0, 540, 960, 0, 0, 1, 1, PremulColor.White);
        batch.Add(Grown, 20, 20, 30, 30, 0.5f, 0.125f, 1, 0.25f, PremulColor.White);
        batch.Add(Grown, 40, 40, 50, 50, 0, 0, 1, 0.25f, PremulColor.White);
        batch.Add(Grown, 60, 60, 70, 70, 0, 0.5f, 1, 0.75f, PremulColor.White);
        batch.Flush();
        Assert.True(batch.SameAsSubmitted(Clear, 7, View));
        Assert.Equal(3, batch.DrawCalls);

        // the next frame starts afresh: the old page's address means nothing any more
        batch.BeginFrame();
        batch.Add(Page, 10, 10, 110, 60, 0, 0.5f, 0.5f, 1f, PremulColor.White);
        batch.Flush();
        batch.Submit(Clear, 7, View);
        batch.BeginFrame();
        batch.Add(Page, 10, 10, 110, 60, 0, 0.5f, 0.5f, 1f, PremulColor.White);
        batch.Flush();
        Assert.True(batch.SameAsSubmitted(Clear, 7, View));
    }

    private static void Build(QuadBatch batch, string change)
    {
        batch.BeginFrame();
        batch.Add(change == "texture" ? Other : Page, change == "moved quad" ? 11 : 10, 10, 110, 60, 0, 0, change == "uv" ? 0.6f : 0.5f, 0.5f,
            change == "colour" ? new PremulColor(1, 1, 1, 0.5f) : PremulColor.White);
        if (change == "clip")
        {
            batch.SetClip(new SDL_Rect { x = 0, y = 0, w = 50, h = 50 });
        }

        batch.Add(Page, new Vector2(200, 200), new Vector2(260, 200), new Vector2(260, 260), new Vector2(200, 260), 0.5f, 0.5f, 1, 1, PremulColor.White);
        if (change == "extra quad")
        {
            batch.Add(Page, 300, 300, 310, 310, 0, 0, 1, 1, PremulColor.White);
        }

        batch.Flush();
    }
}
