using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.Physics;
using Volley.Game.Objects;
using Volley.Game.Progression;

namespace Volley.Game.Core;

/// <summary>
/// Layouts: which two level templates a round is played on, their approach into the field
/// ("SetStartingBlocksRoutine", on the controller), the one bomb that may stay, the starting
/// numbers of the blocks, the pick-ups grown in and shrunk away.
/// </summary>
/// <remarks>
/// A level template is one object whose children are the pieces of a layout: blocks (any
/// name but the three of <see cref="LayoutPieces"/>, each carrying Block), "AddBall" and
/// "AddBallBig" pick-ups and "Bomb"s. A child's own position in the template is where it comes
/// to rest; its local y also sets how far above that it starts. Templates 0 to 16 are upper
/// layouts, 17 to 43 lower ones.
/// </remarks>
public sealed class LayoutPlacement(GameController controller)
{
    /// <summary>How far above its resting place the upper layout comes to rest, over the lower one.</summary>
    public const float SecondLayoutRaise = 4.05f;

    private const float SecondLayoutStart = 24.150002f;
    private const float FirstLayoutStart = 8f;
    private const int ApproachSteps = 70;

    private readonly BlockCounts counts = new();

    // Reused between placements.
    private readonly List<Block> startingBlocks = [];
    private readonly List<(GameObject Child, float TargetY)> approach = [];
    private readonly List<GameObject> leftovers = [];

    /// <summary>
    /// Templates for the current round: the lower one cycles through 17 to 41 every 25 rounds, and
    /// each pass moves the choice of the upper one a place further along its list.
    /// </summary>
    public void SetLevelIndices()
    {
        var c = controller;
        int r = Math.Max(0, c.round);
        c.level1Index = 17 + r % 25;
        c.level2Index = c.levelMatchingIndices.TryGetValue(c.level1Index, out var matches) && matches.Count > 0
            ? matches[(r / 25 + r % 25) % matches.Count]
            : 0;
    }

    /// <summary>The fixed templates of mission level <paramref name="challenge"/> (1 to 48).</summary>
    public void SetChallengeLevelIndices(int challenge)
    {
        var level = MissionLevels.Of(challenge);
        controller.level1Index = level.Lower;
        controller.level2Index = level.Upper;
    }

    /// <summary>Chooses the templates (when asked) and starts their approach.</summary>
    public void SetStartingBlocks(bool newLevelIndices)
    {
        if (newLevelIndices)
        {
            int challenge = controller.CurrentChallenge;
            if (challenge != 0) SetChallengeLevelIndices(challenge);
            else SetLevelIndices();
        }
        controller.StartRoutine("SetStartingBlocksRoutine", SetStartingBlocksRoutine());
    }

    /// <summary>Gives the blocks their starting numbers for the controller's balls, round and mission level.</summary>
    public void SetBlockCounts(List<Block> blocksToSet, bool bombIncluded, bool otherPlatform) =>
        counts.Set(blocksToSet, controller.Random, controller.ballsCount, controller.round, controller.Rules, bombIncluded, otherPlatform);

    private Template? LevelTemplate(int index) => index >= 0 && index < controller.levels.Count ? controller.levels[index] : null;

    private IEnumerator<Wait> SetStartingBlocksRoutine()
    {
        var c = controller;
        var physics = c.Runtime.Physics;
        c.ChangeState(State.GettingReady);
        physics.Gravity = Vector2.Zero;

        int r = c.round;
        var rules = c.Rules;
        startingBlocks.Clear();
        approach.Clear();
        bool bombKept = false;
        // Rounds where (integer part of r^1.3) mod 3 is 2 keep no bomb.
        bool bombsAllowed = BombsAllowed(r);

        var upper = LevelTemplate(c.level2Index);
        var lower = LevelTemplate(c.level1Index);
        if (upper is not null)
        {
            var level2 = c.level2 = c.Instantiate(upper);
            level2.Transform.Rotation = Quaternion.Identity;
            level2.Transform.Position = upper.RootPlacement.Position + new Vector3(0, SecondLayoutStart, 0);
            TakeChildren(level2, upper, SecondLayoutRaise, bombsAllowed, ref bombKept);
        }
        if (lower is not null)
        {
            var level1 = c.level1 = c.Instantiate(lower);
            level1.Transform.Rotation = Quaternion.Identity;
            level1.Transform.Position = (upper ?? lower).RootPlacement.Position + new Vector3(0, FirstLayoutStart, 0);
            TakeChildren(level1, lower, 0f, bombsAllowed, ref bombKept);
        }

        bool otherPlatform = (c.level2Index is 2 or 4 or 7 or 14 or 16) && (int)(MathF.Pow(r, 2.3f) % 3f) <= 1;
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

        if (rules.Level < 1 && otherPlatform) c.ShowBackboard(false);
        physics.Gravity = new Vector2(0, -1f);
        yield return Wait.Seconds(1f);
        physics.Gravity = rules.SettledGravity;
    }

    internal static bool BombsAllowed(int round) => (int)MathF.Pow(round, 1.3f) % 3 != 2;

    /// <summary>
    /// Spreads a fresh layout upwards, keeps at most one bomb, collects the blocks and notes where
    /// each child comes to rest. Each child is paired with its resting height here, once, so a
    /// bomb removed now does not shift the pairing of the children after it.
    /// </summary>
    private void TakeChildren(GameObject layout, Template template, float raise, bool bombsAllowed, ref bool bombKept)
    {
        var rest = template.RootPlacement.Matrix;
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

    /// <summary>Grows the extra-ball pick-ups of both layouts into view; bombs are visible from the start.</summary>
    public void ShowAddBallsAndBombs()
    {
        LayoutPieces.ShowPickups(controller.level1);
        LayoutPieces.ShowPickups(controller.level2);
    }

    /// <summary>Shrinks away the pick-ups and bombs left in both layouts.</summary>
    public void RemoveAddBallsAndBombs()
    {
        leftovers.Clear();
        LayoutPieces.CollectLeftovers(controller.level1, leftovers);
        LayoutPieces.CollectLeftovers(controller.level2, leftovers);
        foreach (var o in leftovers) o.GetComponent<AddBall>()?.Hide();
        leftovers.Clear();
    }

    /// <summary>Removes both layouts (a zone change).</summary>
    public void DestroyLevels()
    {
        controller.level1?.Destroy();
        controller.level2?.Destroy();
    }
}
