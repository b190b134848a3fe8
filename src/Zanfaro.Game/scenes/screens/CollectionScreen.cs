/*
 * Builds the collection menu's hidden layer and registers it with the scene context, then fills it
 * from top to bottom: header, counter pill, two tabs and the gallery. Build returns every part
 * that changes later in a CollectionView. The counts start at "0", no cards are created and no
 * click listeners are attached here, so the caller wires the buttons and puts cards under Content.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Engine.UI.Layout;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Scenes.Screens;

/// <summary>The collection screen: counts, the two tabs and the gallery container.</summary>
public sealed record CollectionView(SceneObject Layer, Button Back, Text MyMemes, Text AllMemes, Button ShowMine, Button ShowAll, SelectionMarks Tabs, ScrollRect Scroll, SceneObject Content);

/// <summary>The meme collection: how many cards are owned, and a scrolling grid of cards.</summary>
public static class CollectionScreen
{
    /// <summary>
    /// Three cells and two 16-unit gaps take 3 * 196 + 2 * 16 = 620 units, which fits the 672 left
    /// between the gallery's side insets of 24 on a 720 canvas. Check that sum when changing the
    /// side or the column count.
    /// </summary>
    public const float CellSide = 196;
    public const int Columns = 3;

    public static CollectionView Build(SceneContext ctx)
    {
        var layer = MenuLayers.Create(ctx.Canvas, SceneControls.CollectionMenu, ctx.Pictures.Menu);
        ctx.AddMenu(SceneControls.CollectionMenu, layer);
        var back = MenuLayers.Header(layer, "collection");

        var counter = Ui.TopCentered("Counter", layer, 124, 320, 70);
        Ui.Gradient(counter, new SKColor(0xFF, 0xE0, 0x6A), new SKColor(0xFF, 0xA8, 0x1A), GradientDirection.Vertical, 35).Shadow = Ui.SoftShadow(6, 14);
        Ui.Label(Ui.At("Icon", counter, 14, 0, 60, 70), "🃏", 40, Theme.GoldInk);
        var mine = Ui.Label(Ui.At("MyMemes", counter, 74, 0, 100, 70), "0", 38, Theme.GoldInk, TextAlignment.MiddleRight, bold: true);
        Ui.Label(Ui.At("Slash", counter, 174, 0, 30, 70), "/", 34, Theme.GoldInk.WithAlpha(160), TextAlignment.MiddleCenter, bold: true);
        var all = Ui.Label(Ui.At("AllMemes", counter, 204, 0, 100, 70), "0", 38, Theme.GoldInk, TextAlignment.MiddleLeft, bold: true);

        var tabs = Ui.TopCentered("Tabs", layer, 214, 560, 76);
        Ui.Paint(tabs, new SKColor(0x12, 0x04, 0x30, 0xA0), 38).RaycastTarget = false;
        var (showMine, mineMark) = Tab(tabs, "ShowMyMemes", "showMyMemes", 0);
        var (showAll, allMark) = Tab(tabs, "ShowAllMemes", "showAllMemes", 1);
        // The order of the marks must match the tabs: index 0 is the player's own memes, index 1
        // all memes, and selectOnEnable refers to index 0.
        var marks = layer.AddComponent(new SelectionMarks { marks = [mineMark, allMark], selectOnEnable = 0 });

        var frame = Ui.Fill("Gallery", layer, 24, 310, 24, 24);
        Panels.Glass(frame);
        var scroll = Scroll(frame);
        return new CollectionView(layer, back, mine, all, showMine, showAll, marks, scroll, scroll.Content!.SceneObject);
    }

    /// <summary>
    /// Tabs are 274 wide after a 6-unit margin, so they start at 6 and 280, and the second ends at
    /// 554 in the 560-wide bar.
    /// </summary>
    private static (Button Button, SceneObject Mark) Tab(SceneObject tabs, string name, string textId, int index)
    {
        var obj = Ui.At(name, tabs, 6 + index * 274, 6, 274, 64);
        var mark = Ui.Fill("Chosen", obj);
        Ui.Gradient(mark, new SKColor(0xFF, 0x7A, 0xAE), new SKColor(0xFF, 0x2E, 0x6E), GradientDirection.Vertical, 32).RaycastTarget = false;
        mark.SetActive(false);
        // The button's own graphic is transparent but covers the whole tab, so presses land on it
        // whether or not the mark is showing; the mark is no hit target, and the label is created
        // after it so that it draws on top.
        var hit = Ui.Paint(obj, SKColors.Transparent, 32);
        var label = Ui.Label(Ui.Fill("Label", obj), "", 28, SKColors.White, TextAlignment.MiddleCenter, bold: true);
        Ui.Localize(label, textId);
        var button = Buttons.Wire(obj, hit);
        return (button, mark);
    }

    /// <summary>A vertical scroll view whose content is a grid of card pictures that grows with its children.</summary>
    private static ScrollRect Scroll(SceneObject frame) =>
        ScrollingGrid.Create(frame, 8, new GridLayoutGroup
        {
            CellSize = new Vector2(CellSide, CellSide),
            Spacing = new Vector2(16, 16),
            Constraint = GridConstraint.FixedColumnCount,
            ConstraintCount = Columns,
            ChildAlignment = ChildAlignment.UpperCenter,
            Padding = new Padding(0, 0, 16, 16),
        }).Scroll;
}
