/*
 * Boots the game over a store and checks the object that carries coins, level and switches from
 * scene to scene. Booted runs the one frame that creates it and returns it through its static
 * reference. The tests then compare its values with what was put in the store beforehand, or the
 * store with what its methods wrote. The last two show the values outliving a second copy of the
 * object and a restart from disk.
 */
using Volley.Engine.Storage;
using Volley.Testing;

namespace Volley.Game.Tests;

public class CrossSceneDataTests
{
    /// <summary>
    /// The static reference is read only after a frame has run, and a missing object fails here
    /// with a clear message instead of a null reference later.
    /// </summary>
    private static CrossSceneData Booted(HeadlessHost host)
    {
        host.Step();
        return CrossSceneData.theCrossSceneData ?? throw new InvalidOperationException("no cross-scene data");
    }

    /// <summary>
    /// A total equal to a cutoff already belongs to the next level. 1499 lies between 1000, the
    /// tenth cutoff, and 1500, so it is level 11 with 1499 - 1000 = 499 of 500. From the last
    /// cutoff on, progress stays at 1 of 1, which makes the share 1.
    /// </summary>
    [Theory]
    // coins, level, current, next
    [InlineData(0, 1, 0, 20)]
    [InlineData(19, 1, 19, 20)]
    [InlineData(20, 2, 0, 30)]
    [InlineData(1000, 11, 0, 500)]
    [InlineData(1499, 11, 499, 500)]
    [InlineData(20000, 31, 0, 2000)]
    [InlineData(49999, 45, 1999, 2000)]
    [InlineData(50000, 46, 1, 1)]
    [InlineData(123456, 46, 1, 1)]
    public void Player_level_and_coin_progress_follow_the_cutoffs(int coins, int level, int current, int next)
    {
        var store = new MemoryStore();
        store.SetInt("CoinsCount", coins);
        using var host = new HeadlessHost(store);
        var data = Booted(host);
        Assert.Equal(coins, data.coinsCount);
        Assert.Equal(level, data.GetLevel());
        Assert.Equal(current, data.GetCurrentCoinsCount());
        Assert.Equal(next, data.GetNextCoinsCount());
        Assert.Equal(current / (float)next, data.GetCoinsPercent());
    }

    [Fact]
    public void Cutoffs_are_the_45_increasing_totals()
    {
        var c = CrossSceneData.CoinCutoffs;
        Assert.Equal(45, c.Length);
        Assert.Equal([20, 50, 90, 140, 210, 300, 410, 540, 710, 1000, 1500, 2000, 3000], c[..13]);
        // The cutoff at index i ends level i + 1, so 20000 at index 29 ends level 30 and starts
        // level 31.
        Assert.Equal(20000, c[29]);
        Assert.Equal(22000, c[30]);
        Assert.Equal(50000, c[44]);
        // Two equal cutoffs would leave a level no coins wide, and its share would divide by zero.
        for (int i = 1; i < c.Length; i++) Assert.True(c[i] > c[i - 1]);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void Stored_switch_is_off_only_at_exactly_one(int? stored, bool on)
    {
        var store = new MemoryStore();
        // A null row writes neither key, which covers a player who has never touched the switches.
        if (stored is { } s)
        {
            store.SetInt("Sound", s);
            store.SetInt("Vibrate", s);
        }
        using var host = new HeadlessHost(store);
        var data = Booted(host);
        Assert.Equal(on, data.sound);
        Assert.Equal(on, data.vibrate);
    }

    [Fact]
    public void Switches_store_their_inverse_and_coins_are_written_at_once()
    {
        var store = new MemoryStore();
        using var host = new HeadlessHost(store);
        var data = Booted(host);
        data.TurnOffSound();
        // The store holds 1 for off and 0 for on, matching the rule that only exactly 1 is read as
        // off.
        Assert.Equal((false, 1), (data.sound, store.GetInt("Sound")));
        data.TurnOnSound();
        Assert.Equal((true, 0), (data.sound, store.GetInt("Sound")));
        data.TurnOffVibrate();
        Assert.Equal((false, 1), (data.vibrate, store.GetInt("Vibrate")));
        data.TurnOnVibrate();
        Assert.Equal((true, 0), (data.vibrate, store.GetInt("Vibrate")));
        data.AddCoins(7);
        data.AddCoins(2);
        // No frame runs between adding and reading, so the total of 7 + 2 must reach the store
        // inside AddCoins.
        Assert.Equal(9, store.GetInt("CoinsCount"));
    }

    [Fact]
    public void A_second_instance_removes_itself_and_the_first_keeps_its_values()
    {
        using var host = new HeadlessHost();
        var data = Booted(host);
        data.AddCoins(30);
        data.TurnOffSound();
        data.currentChallenge = 5;
        // A scene that brings its own copy of the object.
        host.Runtime.LoadSceneNow(VolleyGame.BootSceneName);
        // The frame gives the second copy time to remove itself before the live objects are
        // counted.
        host.Step();
        Assert.Same(data, CrossSceneData.theCrossSceneData);
        Assert.Equal(30, data.coinsCount);
        Assert.False(data.sound);
        int live = host.Runtime.AllObjects().Count(o => o.GetComponent<CrossSceneData>() is not null);
        Assert.Equal(1, live);
    }

    [Fact]
    public void Coins_written_in_one_run_are_read_in_the_next()
    {
        var dir = Directory.CreateTempSubdirectory("volley-coins-").FullName;
        try
        {
            var log = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
            // The first host is disposed at the end of this block, before the second opens the
            // same folder, so the 42 coins can only come from what was saved.
            using (var first = new HeadlessHost(PersistentStores.Open(dir, log)))
            {
                Booted(first).AddCoins(42);
                first.Step(10);
            }
            using var second = new HeadlessHost(PersistentStores.Open(dir, log));
            Assert.Equal(42, Booted(second).coinsCount);
        }
        finally
        {
            // The second host is declared inside the try block, so it is disposed before its
            // folder is deleted here.
            Directory.Delete(dir, recursive: true);
        }
    }
}
