/*
 * Checks small display components by building them in a fresh scene and reading back their text or
 * positions. The label tests build the full set of screens through ScreensFixture and probe either
 * a label of their own or one already in the menu. The truncation tests need just a canvas, which
 * NarrowText sets up, and tick a few frames before they assert. The grid test calls CalculateGrid
 * directly and runs no frame.
 */
using System.Numerics;
using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.Tests.Fixtures;
using Tapslide.UI;

namespace Tapslide.Tests;

public sealed class DisplayUtilityTests
{
    /// <summary>
    /// The number is the stored level plus increment, set between prefix and postfix: level 3 with
    /// increment 1 reads 4, and level 1 with increment -1 reads 0, which is still shown.
    /// </summary>
    [Theory]
    [InlineData("STAGE ", "", 0, 3, "STAGE 3")]
    [InlineData("", " / 10", 1, 3, "4 / 10")]
    [InlineData("LV.", "!", -1, 1, "LV.0!")]
    public void The_level_label(string prefix, string postfix, int increment, int level, string expected)
    {
        ScreensFixture.Build(level: level);
        var label = UIFactory.Text(new GameObject("l").transform, "t", "", 30f, Color.White);
        label.gameObject.AddComponent(new LevelLabel { label = label, prefix = prefix, postfix = postfix, increment = increment });
        GameLoop.Tick(1f / 60f);
        Assert.Equal(expected, label.text);
    }

    [Fact]
    public void The_level_label_follows_a_new_level()
    {
        var f = ScreensFixture.Build(level: 3);
        Assert.Equal("STAGE 3", f.Screens.MenuLevelLabel.label.text);
        // Finishing a level and continuing moves the player on by one, so the menu's label has to
        // go from 3 to 4.
        f.Finish(5);
        f.Continue();
        Assert.Equal("STAGE 4", f.Screens.MenuLevelLabel.label.text);
    }

    [Fact]
    public void The_coins_label_shows_the_coins_and_every_change()
    {
        ScreensFixture.Build(before: () => PlayerStats.AddCoins(42));
        var label = UIFactory.Text(new GameObject("l").transform, "t", "", 30f, Color.White);
        label.gameObject.AddComponent(new CoinsLabel { label = label });
        GameLoop.Tick(1f / 60f);
        Assert.Equal("42", label.text);
        // No frame runs between spending and the check, so the label must react to the change
        // itself: 42 - 40 = 2.
        PlayerStats.SpendCoins(40);
        Assert.Equal("2", label.text);
    }

    [Fact]
    public void The_menu_coins_counter_counts_to_a_new_value()
    {
        var f = ScreensFixture.Build(before: () => PlayerStats.AddCoins(100));
        var text = f.Screens.MenuCoinsLabel.label;
        Assert.Equal("100", text.text);
        PlayerStats.AddCoins(100);
        // Six frames in, the count must be under way but unfinished, strictly between 100 and 200;
        // after a further second it must have landed exactly on the new total.
        f.Frames(6);
        Assert.InRange(int.Parse(text.text), 101, 199);
        f.Run(1f);
        Assert.Equal("200", text.text);
    }

    static UIText NarrowText(string text, float width)
    {
        Scene.CreateNew();
        var canvas = UIFactory.CreateCanvas();
        var t = UIFactory.Text(canvas.transform, "name", text, 30f, Color.White);
        t.rectTransform.Place(Anchor.Center, Vector2.Zero, new Vector2(width, 40f));
        return t;
    }

    [Fact]
    public void A_text_too_wide_for_its_rectangle_ends_in_an_ellipsis_that_fits()
    {
        var t = NarrowText("MIGHTY SPEEDSTER 3000", 200f);
        var trunc = t.gameObject.AddComponent(new TextTruncExt { text = t });
        GameLoop.RunFrames(6, 1f / 60f);
        Assert.EndsWith("...", t.text);
        Assert.StartsWith("MIGHTY", t.text);
        // The measured width may exceed the rectangle by 5%, so up to 210 for a width of 200.
        Assert.True(TextMeasure.Width(t.text, 30f, true) <= 200f * 1.05f, t.text);
        Assert.Equal("", trunc.UpdatedText);
    }

    [Fact]
    public void A_text_that_fits_is_left_alone()
    {
        var t = NarrowText("CITY", 200f);
        t.gameObject.AddComponent(new TextTruncExt { text = t });
        GameLoop.RunFrames(3, 1f / 60f);
        Assert.Equal("CITY", t.text);
    }

    [Fact]
    public void A_narrowed_rectangle_shortens_the_text_again()
    {
        var t = NarrowText("SUNSET RALLY", 600f);
        t.gameObject.AddComponent(new TextTruncExt { text = t });
        GameLoop.RunFrames(3, 1f / 60f);
        Assert.Equal("SUNSET RALLY", t.text);
        // The component stays attached, so the change of width from 600 to 120 has to bring about
        // the cut.
        t.rectTransform.SizeDelta = new Vector2(120f, 40f);
        GameLoop.RunFrames(6, 1f / 60f);
        Assert.EndsWith("...", t.text);
        Assert.True(t.text.Length < "SUNSET RALLY".Length);
    }

    [Fact]
    public void The_grid_places_children_row_by_row_and_leaves_the_rest()
    {
        Scene.CreateNew();
        var root = new GameObject("grid");
        var kids = Enumerable.Range(0, 5).Select(i => new GameObject("c" + i, root.transform)).ToArray();
        // The grid has 2 x 2 = 4 cells, so this fifth child gets none and must keep the position
        // set here.
        kids[4].transform.LocalPosition = new Vector3(9, 9, 9);
        var grid = root.AddComponent(new GridGroup { cellSize = new Vector2(2, 1), spacing = new Vector2(1, 0.5f), widthCellsCount = 2, heightCellsCount = 2 });
        grid.CalculateGrid();
        // W = 2·2 + 1·3 = 7, H = 1·2 + 0.5·3 = 3.5
        Assert.Equal(new Vector3(-1.5f, 0, 0.75f), kids[0].transform.LocalPosition);
        // A step is cell plus spacing, 3 across and 1.5 in depth, centred on the root: columns lie
        // at x = -1.5 and 1.5, and the first row has the larger z.
        Assert.Equal(new Vector3(1.5f, 0, 0.75f), kids[1].transform.LocalPosition);
        Assert.Equal(new Vector3(-1.5f, 0, -0.75f), kids[2].transform.LocalPosition);
        Assert.Equal(new Vector3(1.5f, 0, -0.75f), kids[3].transform.LocalPosition);
        Assert.Equal(new Vector3(9, 9, 9), kids[4].transform.LocalPosition);
    }
}
