using System.Numerics;
using Volley.Game.Objects;
using Volley.Game.Progression;

namespace Volley.Game.Core;

/// <summary>
/// How a mission level plays, worked out once from its number: the first band (levels 1 to 16)
/// with almost no gravity, damped blocks, a straight aim path and the backboard with the top
/// platform; the second (17 to 32) with small heavy balls and three times the numbers; the
/// third (33 to 48) with a side platform, more numbers and, on some levels, the backboard too.
/// Normal play (level 0) has none of it. The controller holds the rules of its scene; the
/// table holds one for every level, made once, so asking for one costs nothing.
/// </summary>
public sealed class MissionRules
{
    /// <summary>The gravity the blocks settle under once a light mission level's layouts are in.</summary>
    public static readonly Vector2 LightGravity = new(0, -0.01f);

    private static readonly MissionRules[] Table = Make();

    private MissionRules(int level)
    {
        Level = MissionLevels.Band(level) == 0 ? 0 : level;
        Band = MissionLevels.Band(level);
        Boosted = Band == 3 && MissionLevels.Boosted(level);
        Light = Band == 1;
        SmallHeavyBalls = Band == 2;
        StartPlatform = Band switch
        {
            1 => 8,
            3 => (level + 4) % 5 + 3,
            _ => 0,
        };
    }

    /// <summary>Normal play.</summary>
    public static MissionRules Normal => Table[0];

    /// <summary>The rules of mission level <paramref name="level"/> (1 to 48); any other number is normal play.</summary>
    public static MissionRules For(int level) => MissionLevels.Band(level) == 0 ? Table[0] : Table[level];

    /// <summary>The mission level (1 to 48), or 0 in normal play.</summary>
    public int Level { get; }

    /// <summary>1, 2 or 3, and 0 in normal play.</summary>
    public int Band { get; }

    /// <summary>A level of the third band whose numbers are raised once more and that shows the backboard.</summary>
    public bool Boosted { get; }

    /// <summary>The first band: nearly weightless blocks that stay close to where they arrive.</summary>
    public bool Light { get; }

    /// <summary>The second band: balls of half size and twelve times the weight.</summary>
    public bool SmallHeavyBalls { get; }

    /// <summary>The first band's aim path is straight: its dots ignore gravity.</summary>
    public bool StraightAimPath => Light;

    /// <summary>The mass a ball of a volley gets, or null to keep the template's.</summary>
    public float? BallMass => Light ? 1f : SmallHeavyBalls ? 12f : null;

    /// <summary>The local scale a ball of a volley gets, or null to keep the template's.</summary>
    public Vector3? BallScale => SmallHeavyBalls ? new Vector3(0.5f, 0.5f, 0.5f) : null;

    /// <summary>The linear and angular drag every block gets as its layout is placed, or null to keep its own.</summary>
    public float? BlockDrag => Light ? 0.5f : null;

    /// <summary>The gravity once a placement's blocks have settled: almost none in the light levels.</summary>
    public Vector2 SettledGravity => Light ? LightGravity : Field.Gravity;

    /// <summary>The end of the game waits while a block is still exploding (its remains hardly move in the light levels).</summary>
    public bool HoldsForExplosions => Light;

    /// <summary>The side platform (3 to 8) that grows in at the start, or 0.</summary>
    public int StartPlatform { get; }

    /// <summary>Game seconds after the aim opens before the first band's pieces grow in; the others come at once.</summary>
    public float StartPiecesDelay => Light ? 0.3f : 0f;

    /// <summary>The half-height backboard grows in at the start, before the platform (the first band).</summary>
    public bool StartSemiBackboard => Light;

    /// <summary>The full backboard grows in at the start, after the platform (the boosted levels).</summary>
    public bool StartFullBackboard => Boosted;

    /// <summary>Raises a placement's aimed-for total and its cap per block as the band asks (truncating each time).</summary>
    public void Scale(ref int total, ref int cap)
    {
        switch (Band)
        {
            case 1:
                total = (int)(total * 1.3f);
                cap = (int)(cap * 1.3f);
                break;
            case 2:
                total *= 3;
                cap *= 3;
                break;
            case 3:
                total = (int)(total * 1.4f);
                cap = (int)(cap * 1.4f);
                if (Boosted)
                {
                    total = (int)(total * 1.7f);
                    cap = (int)(cap * 1.7f);
                }
                break;
        }
    }

    private static MissionRules[] Make()
    {
        var table = new MissionRules[MissionLevels.Count + 1];
        for (int level = 0; level <= MissionLevels.Count; level++) table[level] = new MissionRules(level);
        return table;
    }
}
