using Volley.Engine;

namespace Volley.Game.Common;

/// <summary>
/// What outlives a reload of the game scene within one run: coins, the sound, vibration and
/// reduced-motion switches, and the values one game scene hands to the next. Also owns the player level,
/// derived from the coin total through fixed cut-offs.
/// </summary>
public sealed class CrossSceneData : Behaviour
{
    /// <summary>Coin totals at which the player level rises (45 values).</summary>
    public static readonly int[] CoinCutoffs = BuildCutoffs();

    public bool menuInsant;
    public bool vibrate = true;
    public bool sound = true;

    /// <summary>
    /// Reduced motion: the camera's shake and the background cubes' drift and turn are worked
    /// out as ever but not shown. Stored as "ReduceMotion" 1 (any other value: off); the host's
    /// option turns it on for a run without storing it.
    /// </summary>
    public bool reduceMotion;
    public int coinsCount;
    public int currentChallenge;
    public bool StartOnChallengesMennu;
    public float challengesViewportContentY;
    public int[] coinCutoffs = (int[])CoinCutoffs.Clone();

    /// <summary>The single live instance of this run.</summary>
    public static CrossSceneData? theCrossSceneData => SingleInstance.Of<CrossSceneData>();

    /// <summary>Whether this run shows reduced motion.</summary>
    public static bool MotionReduced => theCrossSceneData is { reduceMotion: true };

    private static int[] BuildCutoffs()
    {
        var list = new List<int> { 20, 50, 90, 140, 210, 300, 410, 540, 710, 1000, 1500, 2000 };
        for (int c = 3000; c <= 20000; c += 1000) list.Add(c);
        for (int c = 22000; c <= 50000; c += 2000) list.Add(c);
        return list.ToArray();
    }

    protected override void Awake()
    {
        // A later copy removes itself; the object that carried it stays.
        if (!SingleInstance.Claim(this)) return;
        if (Store.GetInt(StoreKeys.Vibrate) == 1) vibrate = false;
        if (Store.GetInt(StoreKeys.Sound) == 1) sound = false;
        reduceMotion = Store.GetInt(StoreKeys.ReduceMotion) == 1 || Runtime.GetSingleton<GameOptions>() is { ReduceMotion: true };
        Runtime.AudioMuted = !sound;
        coinsCount = Store.GetInt(StoreKeys.CoinsCount);
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(this);
    }

    public void AddCoins(int count)
    {
        coinsCount = Counts.Add(coinsCount, count);
        Store.SetInt(StoreKeys.CoinsCount, coinsCount);
    }

    public int GetLevel()
    {
        for (int i = 0; i < 45; i++)
            if (coinsCount < coinCutoffs[i]) return i + 1;
        return 46;
    }

    /// <summary>The cut-off index i with cutoffs[i] ≤ coins &lt; cutoffs[i + 1], or −1.</summary>
    private int Band()
    {
        for (int i = 0; i < 44; i++)
            if (coinCutoffs[i] <= coinsCount && coinsCount < coinCutoffs[i + 1]) return i;
        return -1;
    }

    public int GetCurrentCoinsCount()
    {
        if (coinsCount < coinCutoffs[0]) return coinsCount;
        int i = Band();
        return i < 0 ? 1 : coinsCount - coinCutoffs[i];
    }

    public int GetNextCoinsCount()
    {
        if (coinsCount < coinCutoffs[0]) return coinCutoffs[0];
        int i = Band();
        return i < 0 ? 1 : coinCutoffs[i + 1] - coinCutoffs[i];
    }

    public float GetCoinsPercent() => GetCurrentCoinsCount() / (float)GetNextCoinsCount();

    public void TurnOnSound()
    {
        sound = true;
        Store.SetInt(StoreKeys.Sound, 0);
        Runtime.AudioMuted = false;
    }

    public void TurnOffSound()
    {
        sound = false;
        Store.SetInt(StoreKeys.Sound, 1);
        Runtime.AudioMuted = true;
    }

    public void TurnOnVibrate()
    {
        vibrate = true;
        Store.SetInt(StoreKeys.Vibrate, 0);
    }

    public void TurnOffVibrate()
    {
        vibrate = false;
        Store.SetInt(StoreKeys.Vibrate, 1);
    }

    public void TurnOnReduceMotion()
    {
        reduceMotion = true;
        Store.SetInt(StoreKeys.ReduceMotion, 1);
    }

    public void TurnOffReduceMotion()
    {
        reduceMotion = false;
        Store.SetInt(StoreKeys.ReduceMotion, 0);
    }
}
