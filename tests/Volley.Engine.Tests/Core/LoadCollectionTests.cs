namespace Volley.Engine.Tests;

public sealed class LoadCollectionTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scene_built_with_the_collection_on_starts_play_in_the_oldest_generation(bool collect)
    {
        using var h = new EngineHarness();
        h.Runtime.CollectAfterSceneLoad = collect;
        object? built = null;
        h.AddScene("Level", s =>
        {
            s.Create("Block");
            built = new byte[64];
        });
        h.AddScene("Next", s => s.Create("Other"));

        h.Runtime.LoadSceneNow("Level");

        if (collect)
        {
            // What the scene made is out of the way of every young collection in play.
            Assert.Equal(GC.MaxGeneration, GC.GetGeneration(built!));
            Assert.True(h.Runtime.LastLoadCollectionMs > 0);
        }
        else Assert.Equal(0, h.Runtime.LastLoadCollectionMs);

        // A load asked for in play happens at the end of its frame, and collects there too.
        int before = GC.CollectionCount(GC.MaxGeneration);
        h.Runtime.LoadScene("Next");
        h.Step();
        Assert.NotNull(h.Runtime.Find("Other"));
        if (collect) Assert.True(GC.CollectionCount(GC.MaxGeneration) > before);
    }
}
