using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.UI;

namespace Volley.Game.Objects;

/// <summary>
/// A column of coins that keeps rising, for decoration: rows of two and three coins in turn,
/// laid like bricks, each climbing 0.7 canvas units a frame, a new row at the bottom every 55
/// frames. Its object sits inside a filled bar that shows only what lies inside it, so the
/// coins seem to stream up through the filling. Coins that have risen above 900 on the canvas
/// leave the column; their objects wait switched off and come back as the next rows, so the
/// column builds no new objects once it has filled. It stands still while it cannot be seen (a
/// panel it sits in is hidden: the title menu before it fades in, or through a game started
/// without it), and rises on from where it stood once the panel shows again.
/// </summary>
public sealed class InnerCoins : Behaviour
{
    public const int StartingRows = 10;
    public const int FramesPerRow = 55;
    public const float RowSpacing = 37f;
    public const float BottomY = -40f;
    public const float RisePerFrame = 0.7f;

    /// <summary>Canvas height above which a coin leaves the column.</summary>
    public const float TopY = 900f;

    /// <summary>One coin picture.</summary>
    [Authored] public Template? coinTemplate;

    /// <summary>The coins in the column, oldest first.</summary>
    public List<GameObject> coins = [];

    /// <summary>Frames since the last new row.</summary>
    public int counter;

    /// <summary>The next row is the two-coin one.</summary>
    public bool oddRow;

    private readonly List<GameObject> spare = [];

    // The panels the column sits in, from the nearest up: it is seen only while all of them are.
    private readonly List<Panel> panels = [];

    protected override void Start()
    {
        for (var o = GameObject; o is not null; o = o.Parent)
            if (o.GetComponent<Panel>() is { } panel) panels.Add(panel);
        // Rows of two (x −20, 20) and three (x −40, 0, 40) in turn, from the bottom.
        for (int a = 0; a < StartingRows; a++) AddRow(three: a % 2 == 1, RowSpacing * a + BottomY);
        MakeSpareCoins();
    }

    /// <summary>
    /// Makes, switched off, the coins the column will need once it has filled the bar to the top,
    /// so that it builds none while the game is played.
    /// </summary>
    private void MakeSpareCoins()
    {
        if (coinTemplate is null || coins.Count < 3) return;
        // Canvas units per unit of the column, from the first two rows.
        float perUnit = (CanvasY(coins[2]) - CanvasY(coins[0])) / RowSpacing;
        if (!(perUnit > 0f)) return;
        float rise = RisePerFrame * FramesPerRow * perUnit;
        int rows = (int)MathF.Ceiling((TopY - CanvasY(coins[0])) / rise) + 2;
        int wanted = Math.Min((rows * 5 + 1) / 2, 400) - coins.Count;
        for (int i = 0; i < wanted; i++)
        {
            var coin = Instantiate(coinTemplate, GameObject);
            coin.SetActive(false);
            spare.Add(coin);
        }
    }

    /// <summary>False while a panel the column sits in is hidden (its alpha 0).</summary>
    public bool Shown
    {
        get
        {
            for (int i = 0; i < panels.Count; i++)
                if (!(panels[i].Alpha > 0f)) return false;
            return true;
        }
    }

    protected override void Update()
    {
        if (!Shown) return;

        // 1.
        counter++;
        if (counter >= FramesPerRow)
        {
            AddRow(three: !oddRow, BottomY);
            oddRow = !oddRow;
            counter = 0;
        }

        // 2.
        for (int i = 0; i < coins.Count; i++)
        {
            var t = coins[i].Transform;
            var p = t.LocalPosition;
            t.LocalPosition = p with { Y = p.Y + RisePerFrame };
        }
        // Every coin hangs from this object with the template's anchor: the frame they are laid in
        // is worked out once a frame, not once a coin.
        var first = coins.Count > 0 ? coins[0].GetComponent<UiRect>() : null;
        var frame = first?.GetParentFrame() ?? default;
        for (int i = coins.Count - 1; i >= 0; i--)
        {
            var coin = coins[i];
            float y;
            if (coin.GetComponent<UiRect>() is { } rect)
                y = first is not null && rect.Anchor == first.Anchor ? rect.GetCanvasRect(frame).Center.Y : rect.GetCanvasRect().Center.Y;
            else y = coin.Transform.Position.Y;
            if (y <= TopY) continue;
            coins.RemoveAt(i);
            coin.SetActive(false);
            spare.Add(coin);
        }
    }

    private void AddRow(bool three, float y)
    {
        if (three)
        {
            AddCoin(-40f, y);
            AddCoin(0f, y);
            AddCoin(40f, y);
        }
        else
        {
            AddCoin(-20f, y);
            AddCoin(20f, y);
        }
    }

    private void AddCoin(float x, float y)
    {
        GameObject coin;
        if (spare.Count > 0)
        {
            coin = spare[^1];
            spare.RemoveAt(spare.Count - 1);
            coin.SetActive(true);
        }
        else if (coinTemplate is not null) coin = Instantiate(coinTemplate, GameObject);
        else return;
        coin.Transform.LocalScale = Vector3.One;
        coin.Transform.LocalPosition = new Vector3(x, y, 0f);
        coins.Add(coin);
    }

    /// <summary>Where the coin stands on the canvas, the UI's world (canvas units from the bottom).</summary>
    private static float CanvasY(GameObject coin) =>
        coin.GetComponent<UiRect>() is { } rect ? rect.GetCanvasRect().Center.Y : coin.Transform.Position.Y;
}
