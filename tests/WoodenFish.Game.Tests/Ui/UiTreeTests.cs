/*
 * Builds one small tree of described nodes under a template root, then checks what came out. Paths
 * prove the order of creation, the Made callbacks prove when each node is handed over, and the
 * rect values prove how each Placement becomes anchors, pivot and offset.
 */
using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.UI;

namespace WoodenFish.Game.Tests.Ui;

/// <summary>A described tree is made as it reads: depth first, children in the order listed, each placed, tagged and wired.</summary>
public sealed class UiTreeTests
{
    [Fact]
    public void A_tree_is_made_depth_first_in_its_order_placed_wired_and_hidden_after_its_children()
    {
        var root = UiKit.Template("Root");
        var made = new List<string>();
        Text? value = null;
        root.Add(
            new UiImage("Board", UiArt.PanelDark)
            {
                Place = Placement.TopLeft(24, 36, 420, 196),
                Tag = "Counter",
                Made = _ => made.Add("Board"),
                Children =
                [
                    new UiText("Value", "0") { Size = 54, Wrap = false, Place = Placement.Right(10, -4, 290, 80), Made = t => value = t },
                    new UiGroup("Row") { Hidden = true, Children = [new UiButton("Go", "走") { Made = _ => made.Add("Go") }] },
                ],
            },
            new UiBlock("Rule", Color.White) { Place = Placement.Pinned(Anchor.BottomCentre, Anchor.TopCentre, 0, 4, 760, 3) });

        // Skip(1) drops the root itself. The button brings a child of its own, Text, which is why
        // six paths come from five described nodes.
        Assert.Equal(["Root/Board", "Root/Board/Value", "Root/Board/Row", "Root/Board/Row/Go", "Root/Board/Row/Go/Text", "Root/Rule"],
            root.SelfAndDescendants().Skip(1).Select(o => o.Path).ToArray());
        Assert.Equal(["Board", "Go"], made); // a parent is wired before its children are made

        var board = root.FindChild("Board")!;
        Assert.Equal("Counter", board.Tag);
        // TopLeft takes its second number as a distance down, while the rect's y grows upwards, so
        // 36 becomes -36.
        Assert.Equal((new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -36), new Vector2(420, 196)),
            (board.Rect!.AnchorMin, board.Rect.Pivot, board.Rect.AnchoredPosition, board.Rect.SizeDelta));
        Assert.Same(board.FindChild("Value")!.GetComponent<Text>(), value);
        Assert.Equal((54f, false), (value!.FontSize, value.Wrap));
        // Right measures x inwards from the right edge, so 10 becomes -10; y passes through
        // unchanged as -4.
        Assert.Equal((new Vector2(1, 0.5f), new Vector2(-10, -4)), (value.GameObject.Rect!.Pivot, value.GameObject.Rect.AnchoredPosition));

        var row = board.FindChild("Row")!;
        Assert.False(row.ActiveSelf);
        Assert.True(row.FindChild("Go")!.ActiveSelf); // only the node marked hidden is switched off

        var rule = root.FindChild("Rule")!.Rect!;
        // Pinned takes the parent's anchor first and the node's own pivot second: the rule's top
        // centre hangs on the parent's bottom centre, 4 units up.
        Assert.Equal((new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0, 4)), (rule.AnchorMin, rule.Pivot, rule.AnchoredPosition));
    }
}
