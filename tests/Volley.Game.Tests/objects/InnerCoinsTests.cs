using System.Globalization;
using Volley.Engine;
using Volley.Engine.UI;
using Volley.Testing;
using Xunit.Abstractions;

namespace Volley.Game.Tests;

/// <summary>The column of coins rising through the coin bar of the title menu.</summary>
public sealed class InnerCoinsTests(ITestOutputHelper output)
{
    /// <summary>A fresh game on the frame its title menu begins to show the column.</summary>
    private static (HeadlessHost Host, InnerCoins Column) Title()
    {
        var host = new HeadlessHost();
        host.Step(2);
        var column = host.Require("InnerCoins").GetComponent<InnerCoins>()!;
        Assert.True(host.StepUntil(() => column.Shown, 600), "the title menu never showed the column");
        return (host, column);
    }

    private static List<(float X, float Y)> Places(InnerCoins column) =>
        column.coins.Select(c => (c.Transform.LocalPosition.X, c.Transform.LocalPosition.Y)).ToList();

    private static float CanvasY(GameObject coin) => coin.GetComponent<UiRect>()!.GetCanvasRect().Center.Y;

    [Fact]
    public void The_column_starts_as_ten_rows_of_two_and_three_coins_laid_like_bricks_and_gains_a_row_every_55_frames()
    {
        var (host, column) = Title();
        using var _ = host;
        // Started on the first frame and risen once on each frame since.
        var start = Places(column);
        float risen = 0.7f * (column.counter);
        var expected = new List<(float, float)>();
        for (int a = 0; a < 10; a++)
        {
            float[] xs = a % 2 == 0 ? [-20f, 20f] : [-40f, 0f, 40f];
            foreach (float x in xs) expected.Add((x, 37f * a - 40f + risen));
        }
        Assert.Equal(25, start.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i].Item1, start[i].X);
            Assert.Equal(expected[i].Item2, start[i].Y, 3);
        }
        Assert.All(column.coins, c => Assert.Equal(System.Numerics.Vector3.One, c.Transform.LocalScale));
        Assert.Same(column.GameObject, column.coins[0].Parent);

        // Rows of three and two in turn join at the bottom, and the whole column climbs 0.7 a frame.
        host.StepUntil(() => column.coins.Count > 25, 60);
        Assert.Equal(28, column.coins.Count);
        Assert.Equal(0, column.counter);
        Assert.Equal([-40f, 0f, 40f], column.coins.Skip(25).Select(c => c.Transform.LocalPosition.X));
        Assert.All(column.coins.Skip(25), c => Assert.Equal(-40f + 0.7f, c.Transform.LocalPosition.Y, 3));
        float firstY = column.coins[0].Transform.LocalPosition.Y;
        host.Step(55);
        Assert.Equal(30, column.coins.Count);
        Assert.Equal([-20f, 20f], column.coins.Skip(28).Select(c => c.Transform.LocalPosition.X));
        Assert.Equal(firstY + 55 * 0.7f, column.coins[0].Transform.LocalPosition.Y, 2);
    }

    [Fact]
    public void Coins_leave_the_column_once_they_rise_above_900_and_the_column_then_builds_no_new_coins()
    {
        var (host, column) = Title();
        using var _ = host;
        float highest = float.MinValue;
        int mostObjects = 0, firstLeft = -1, objectsWhenFirstLeft = 0;
        for (int frame = 0; frame < 6000; frame++)
        {
            int before = column.coins.Count;
            host.Step();
            foreach (var coin in column.coins)
            {
                Assert.True(coin.ActiveSelf);
                highest = MathF.Max(highest, CanvasY(coin));
            }
            mostObjects = Math.Max(mostObjects, column.GameObject.ChildCount);
            if (firstLeft < 0 && column.coins.Count < before)
            {
                firstLeft = frame;
                objectsWhenFirstLeft = column.GameObject.ChildCount;
            }
        }
        int parked = 0;
        for (int i = 0; i < column.GameObject.ChildCount; i++)
            if (!column.GameObject.GetChild(i).ActiveSelf) parked++;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"highest coin in the column {highest:0.0}; first left on frame {firstLeft}; objects {objectsWhenFirstLeft} then, {mostObjects} at most; {column.coins.Count} in the column, {parked} parked"));

        Assert.True(firstLeft > 0, "no coin ever rose above 900");
        Assert.True(highest <= 900f, $"a coin at {highest} stayed in the column");
        // Coins that leave come back as new rows: one row more at most than when the first left.
        Assert.True(mostObjects <= objectsWhenFirstLeft + 3, $"{mostObjects} coin objects, {objectsWhenFirstLeft} when the first left");
        Assert.Equal(column.GameObject.ChildCount, column.coins.Count + parked);
    }

    [Fact]
    public void A_title_screen_frame_with_the_full_column_makes_no_garbage()
    {
        var (host, column) = Title();
        using var _ = host;
        // Past the first coins leaving the top, rows taken from the parked ones come and go.
        host.Step(1200);
        long allocated = long.MaxValue;
        // The runtime's compiler may allocate while it re-optimises hot code: one clean window is enough.
        for (int window = 0; window < 5 && allocated != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(240);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(column.coins.Count > 25);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_column_stands_still_while_a_panel_it_sits_in_is_hidden_and_rises_on_from_there_when_shown()
    {
        // A mission level never shows the title menu: the column is built and stays as built.
        using (var mission = new HeadlessHost(mission: 48))
        {
            mission.Step(2);
            var still = mission.Require("InnerCoins").GetComponent<InnerCoins>()!;
            var built = Places(still);
            mission.Step(300);
            Assert.False(still.Shown);
            Assert.Equal(25, still.coins.Count);
            Assert.Equal(0, still.counter);
            Assert.Equal(built, Places(still));
        }

        // On the title menu: hidden, nothing of the column changes; shown again, it goes on one frame at a time.
        var (host, column) = Title();
        using var _ = host;
        host.Step(200);
        var side = host.Require("SideMenu").GetComponent<Panel>()!;
        side.Hide();
        host.Step();
        var before = Places(column);
        var middle = column.coins[column.coins.Count / 2];
        float middleY = middle.Transform.LocalPosition.Y;
        int counter = column.counter;
        bool oddRow = column.oddRow;
        host.Step(120);
        Assert.False(column.Shown);
        Assert.Equal(before, Places(column));
        Assert.Equal(counter, column.counter);
        Assert.Equal(oddRow, column.oddRow);

        side.Alpha = 0.2f;
        host.Step();
        Assert.True(column.Shown);
        Assert.Equal((counter + 1) % InnerCoins.FramesPerRow, column.counter);
        Assert.Equal(middleY + 0.7f, middle.Transform.LocalPosition.Y, 3);
    }
}
