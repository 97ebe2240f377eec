using Volley.Engine.Storage;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>
/// Every sound effect asks the store for "Sound" before it plays, once a bounce: on the real save
/// that read is answered from the save's copy, through the game's own reading of stored numbers,
/// and costs no garbage.
/// </summary>
public sealed class SoundReadTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("volley-sound-read-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Reading_the_sound_switch_on_the_real_save_makes_no_garbage()
    {
        using var host = new HeadlessHost(SqliteStore.Open(Path.Combine(dir, PersistentStores.FileName)));
        host.Step(2);
        var store = host.Runtime.Store;
        Assert.IsType<RangedStore>(store);
        var sound = host.Require("BounceSound").GetComponent<Sound>()!;
        CrossSceneData.theCrossSceneData!.TurnOffSound();
        for (int i = 0; i < 100; i++) sound.Play();

        long before = GC.GetAllocatedBytesForCurrentThread();
        int on = 0;
        for (int i = 0; i < 10_000; i++)
        {
            sound.Play();
            sound.PlayAtVolume(0.5f);
            on += store.GetInt("Sound");
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(10_000, on);
        Assert.Equal(0, allocated);
    }
}
