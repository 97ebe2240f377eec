using System.Numerics;
using Volley.Engine;
using Volley.Engine.Physics;
using Volley.Game.Objects;

namespace Volley.Game.Core;

// Layouts: which two level templates a round is played on, their approach into the field,
// the one bomb that may stay, and the starting numbers of the blocks.
//
// A level template is one object whose children are the pieces of a layout: blocks (any
// name but the three below, each carrying Block), "AddBall" and "AddBallBig" pick-ups and
// "Bomb"s. A child's own position in the template is where it comes to rest; its local y also
// sets how far above that it starts. Templates 0 to 16 are upper layouts, 17 to 43 lower ones.
public sealed partial class GameController
{
    /// <summary>How far above its resting place the upper layout comes to rest, over the lower one.</summary>
    public const float SecondLayoutRaise = 4.05f;

    private const float SecondLayoutStart = 24.150002f;
    private const float FirstLayoutStart = 8f;
    private const int ApproachSteps = 70;

    private static readonly float[] Exponents = [0.3f, 0.5f, 0.85f, 1.4f, 1.7f];

    // Reused between placements.
    private readonly List<Block> startingBlocks = [];
    private readonly List<(GameObject Child, float TargetY)> approach = [];
    private readonly List<GameObject> leftovers = [];
    private float[] sortKeys = new float[64];
    private int[] startingCounts = new int[64];

    // ---- choosing the templates -----------------------------------------------------------

    internal void FillLevelMatchingIndices() => LevelMatching.Fill(levelMatchingIndices);

    /// <summary>
    /// Templates for the current round: the lower one cycles through 17 to 41 every 25 rounds, and
    /// each pass moves the choice of the upper one a place further along its list.
    /// </summary>
    public void SetLevelIndices()
    {
        int r = Math.Max(0, round);
        level1Index = 17 + r % 25;
        level2Index = levelMatchingIndices.TryGetValue(level1Index, out var matches) && matches.Count > 0
            ? matches[(r / 25 + r % 25) % matches.Count]
            : 0;
    }

    /// <summary>The fixed templates of mission level <paramref name="challenge"/> (1 to 48).</summary>
    public void SetChallengeLevelIndices(int challenge)
    {
        var level = MissionLevels.Of(challenge);
        level1Index = level.Lower;
        level2Index = level.Upper;
    }

    /// <summary>The ball count of mission level <paramref name="challenge"/> (1 to 48).</summary>
    public int GetChallengeLevelBalls(int challenge) => MissionLevels.Of(challenge).Balls;

    /// <summary>Chooses the templates (when asked) and starts their approach.</summary>
    public void SetStartingBlocks(bool newLevelIndices)
    {
        if (newLevelIndices)
        {
            int challenge = CurrentChallenge;
            if (challenge != 0) SetChallengeLevelIndices(challenge);
            else SetLevelIndices();
        }
        StartRoutine("SetStartingBlocksRoutine", SetStartingBlocksRoutine());
    }

    private Template? LevelTemplate(int index) => index >= 0 && index < levels.Count ? levels[index] : null;

    // ---- the approach ---------------------------------------------------------------------

    private IEnumerator<Wait> SetStartingBlocksRoutine()
    {
        ChangeState(State.GettingReady);
        Runtime.Physics.Gravity = Vector2.Zero;

        int r = round;
        var rules = Rules;
        startingBlocks.Clear();
        approach.Clear();
        bool bombKept = false;
        // Rounds where (integer part of r^1.3) mod 3 is 2 keep no bomb.
        bool bombsAllowed = BombsAllowed(r);

        var upper = LevelTemplate(level2Index);
        var lower = LevelTemplate(level1Index);
        if (upper is not null)
        {
            level2 = Instantiate(upper);
            level2.Transform.Rotation = Quaternion.Identity;
            level2.Transform.Position = RootPosition(upper) + new Vector3(0, SecondLayoutStart, 0);
            TakeChildren(level2, upper, SecondLayoutRaise, bombsAllowed, ref bombKept);
        }
        if (lower is not null)
        {
            level1 = Instantiate(lower);
            level1.Transform.Rotation = Quaternion.Identity;
            level1.Transform.Position = RootPosition(upper ?? lower) + new Vector3(0, FirstLayoutStart, 0);
            TakeChildren(level1, lower, 0f, bombsAllowed, ref bombKept);
        }

        bool otherPlatform = (level2Index is 2 or 4 or 7 or 14 or 16) && (int)(MathF.Pow(r, 2.3f) % 3f) <= 1;
        SetBlockCounts(startingBlocks, r > 2 && bombKept, otherPlatform);

        if (rules.BlockDrag is { } drag)
        {
            // The nearly weightless missions: blocks stay close to where they arrive.
            foreach (var block in startingBlocks)
            {
                if (block.GetComponent<Rigidbody2D>() is not { } rb) continue;
                rb.LinearDrag = drag;
                rb.AngularDrag = drag;
            }
        }

        ApproachStep();
        yield return default;
        for (int frame = 1; frame < ApproachSteps; frame++)
        {
            ApproachStep();
            yield return default;
        }

        if (rules.Level < 1 && otherPlatform) ShowBackboard(false);
        Runtime.Physics.Gravity = new Vector2(0, -1f);
        yield return Wait.Seconds(1f);
        Runtime.Physics.Gravity = rules.SettledGravity;
    }

    internal static bool BombsAllowed(int round) => (int)MathF.Pow(round, 1.3f) % 3 != 2;

    private static Vector3 RootPosition(Template template) => template.RootPlacement.Position;

    /// <summary>The template root's own placement: where its children stand in the template.</summary>
    private static Matrix4x4 RootMatrix(Template template) => template.RootPlacement.Matrix;

    /// <summary>
    /// Spreads a fresh layout upwards, keeps at most one bomb, collects the blocks and notes where
    /// each child comes to rest. Each child is paired with its resting height here, once, so a
    /// bomb removed now does not shift the pairing of the children after it.
    /// </summary>
    private void TakeChildren(GameObject layout, Template template, float raise, bool bombsAllowed, ref bool bombKept)
    {
        var rest = RootMatrix(template);
        for (int i = 0; i < layout.ChildCount; i++)
        {
            var child = layout.GetChild(i);
            var local = child.Transform.LocalPosition;
            float targetY = Vector3.Transform(local, rest).Y + raise;
            approach.Add((child, targetY));
            var p = child.Transform.Position;
            child.Transform.Position = p with { Y = p.Y + 3f * local.Y };
            if (child.Name == "Bomb")
            {
                if (!bombsAllowed || bombKept) child.Destroy();
                else bombKept = true;
            }
            else if (!LayoutPieces.IsPickupOrBomb(child.Name) && child.GetComponent<Block>() is { } block)
            {
                startingBlocks.Add(block);
            }
        }
    }

    /// <summary>Every piece covers 8 % of its remaining way down (and in depth); x stays.</summary>
    private void ApproachStep()
    {
        for (int i = 0; i < approach.Count; i++)
        {
            var (child, targetY) = approach[i];
            if (child.IsDestroying || child.IsDestroyed) continue;
            var p = child.Transform.Position;
            child.Transform.Position = 0.92f * p + 0.08f * new Vector3(p.X, targetY, 0f);
        }
    }

    // ---- block numbers --------------------------------------------------------------------

    /// <summary>
    /// Gives the blocks their starting numbers: a total that grows with the balls and the number
    /// of blocks, eased in early rounds and every fifth round, spread from a base over the blocks
    /// sorted from the lowest, with the round deciding whether the extra hits go low or high.
    /// </summary>
    public void SetBlockCounts(List<Block> blocksToSet, bool bombIncluded, bool otherPlatform)
    {
        ArgumentNullException.ThrowIfNull(blocksToSet);
        int n = blocksToSet.Count;
        if (n == 0) return;
        if (sortKeys.Length < n)
        {
            sortKeys = new float[n * 2];
            startingCounts = new int[n * 2];
        }

        // Lowest first (0.5·x + y), a stable insertion sort so equal keys keep their order.
        for (int i = 0; i < n; i++)
        {
            var p = blocksToSet[i].Transform.Position;
            float key = 0.5f * p.X + p.Y;
            var block = blocksToSet[i];
            int j = i - 1;
            while (j >= 0 && sortKeys[j] > key)
            {
                sortKeys[j + 1] = sortKeys[j];
                blocksToSet[j + 1] = blocksToSet[j];
                j--;
            }
            sortKeys[j + 1] = key;
            blocksToSet[j + 1] = block;
        }

        var counts = startingCounts.AsSpan(0, n);
        PlanBlockCounts(Random, counts, ballsCount, round, Rules.Level, bombIncluded, otherPlatform);
        for (int i = 0; i < n; i++) blocksToSet[i].SetStartingCount(counts[i]);
    }

    /// <summary>The numbers of one placement: the aimed-for total, the cap per block, the base and the exponent.</summary>
    internal readonly record struct BlockCountPlan(int Total, int Cap, int Base, float Exponent, int Given);

    /// <summary>
    /// Fills <paramref name="counts"/> (one entry per block, lowest block first) for
    /// <paramref name="balls"/> balls in round <paramref name="round"/>. Single precision and
    /// truncation throughout; the random draws come in a fixed order, so a seed decides it all.
    /// </summary>
    internal static BlockCountPlan PlanBlockCounts(Rng random, Span<int> counts, int balls, int round, int challenge,
        bool bombIncluded, bool otherPlatform)
    {
        int n = counts.Length;
        if (n == 0) return default;
        int b = balls, r = round;

        float u = random.Range(-1f, 0f);
        int total = (int)((u + 3.9f * b) * MathF.Pow(1.04f, n));
        if (bombIncluded) total += (int)(0.4f * b);
        if (otherPlatform) total += (int)(0.7f * b);

        // Early rounds get less.
        if (r < 5) total -= (int)(1.2f * b);
        else if (r < 9) total -= (int)(0.9f * b);
        else if (r < 17) total -= (int)(0.4f * b);
        else if (r < 25) total -= (int)(0.3f * b);
        else if (r < 37) total -= (int)(0.2f * b);
        else if (r <= 52) total -= (int)(0.1f * b);

        // Every fifth round is markedly easier; the others wobble a little.
        if (r % 5 == 0) total -= (int)(1.9f * b);
        else if (r >= 4)
        {
            float v = random.Range(0f, 1f);
            if (v < 0.25f) total -= (int)(0.2f * b);
            else
            {
                float w = random.Range(0f, 1f);
                if (w < 0.25f) total += (int)(0.2f * b);
            }
        }

        total = Math.Max(n + 1, total);
        int baseCount = (int)(total / n * 0.3f) + 1;
        int cap = Math.Max((int)(1.4f * b), (int)MathF.Ceiling((float)total / n));

        MissionRules.For(challenge).Scale(ref total, ref cap);

        counts.Fill(baseCount);
        int given = n * baseCount;
        float e = Exponents[(int)MathF.Pow(r, 1.5f) % 5];

        // Extra hits one at a time, drawn with v^e: below 1 toward the upper blocks, above 1 toward
        // the lower ones. Separate truncations can leave n·cap short of the total in a mission
        // level; the spreading then ends once every block is at the cap.
        int full = 0;
        for (int i = 0; i < n; i++)
            if (counts[i] >= cap) full++;
        while (given < total && full < n)
        {
            float v = random.Range(0f, 1f);
            int j = Math.Min(n - 1, (int)(MathF.Pow(v, e) * n));
            if (counts[j] >= cap) continue;
            counts[j]++;
            given++;
            if (counts[j] >= cap) full++;
        }
        return new BlockCountPlan(total, cap, baseCount, e, given);
    }

    // ---- pick-ups, bombs and clearing up ----------------------------------------------------

    /// <summary>Grows the extra-ball pick-ups of both layouts into view; bombs are visible from the start.</summary>
    public void ShowAddBallsAndBombs()
    {
        LayoutPieces.ShowPickups(level1);
        LayoutPieces.ShowPickups(level2);
    }


    /// <summary>Shrinks away the pick-ups and bombs left in both layouts.</summary>
    public void RemoveAddBallsAndBombs()
    {
        leftovers.Clear();
        LayoutPieces.CollectLeftovers(level1, leftovers);
        LayoutPieces.CollectLeftovers(level2, leftovers);
        foreach (var o in leftovers) o.GetComponent<AddBall>()?.Hide();
        leftovers.Clear();
    }


    /// <summary>Removes both layouts (a zone change).</summary>
    public void DestroyLevels()
    {
        level1?.Destroy();
        level2?.Destroy();
    }
}
