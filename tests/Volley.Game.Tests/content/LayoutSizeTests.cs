using Volley.Engine.Content;

namespace Volley.Game.Tests;

/// <summary>
/// A layout with more blocks than a round can number stops the load naming its file; one at
/// the limit, paired with another at the limit, loads and numbers its blocks.
/// </summary>
public sealed class LayoutSizeTests
{
    private static string Blocks(int count)
    {
        var pieces = new List<string>();
        for (int i = 0; i < count; i++) pieces.Add(TestContent.Piece("Block", "SizeBlock", -6f + 0.5f * (i % 24), 0.5f + 0.5f * (i / 24)));
        return string.Join(",\n  ", pieces);
    }

    private static string Content(int blocks) => TestContent.WithLayouts("sizes", [
        ("SizeBlock.json", TestContent.BlockTemplate("SizeBlock", 0.4f)),
        ("Big.json", $$"""{ "name": "Big", "position": [0, {{TestContent.RootY.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, 0], "children": [ {{Blocks(blocks)}} ] }"""),
    ], "Big", "Big");

    [Theory]
    [InlineData(31)]
    [InlineData(200)]
    public void A_layout_of_more_blocks_than_a_round_can_number_stops_the_load_naming_its_file(int blocks)
    {
        var e = Assert.Throws<ContentException>(() => VolleyGame.LoadContent(Content(blocks)));
        Assert.Equal("content/templates/sizestests/Big.json", e.File);
        Assert.Equal($"a layout holds at most {LayoutSizes.MostBlocks} blocks; \"Big\" holds {blocks}", e.Problem);
    }

    [Fact]
    public void Two_layouts_at_the_limit_load_and_a_round_numbers_all_their_blocks()
    {
        using var host = TestContent.Host(Content(LayoutSizes.MostBlocks));
        var counts = host.StepToPreShot(2400).Blocks().ConvertAll(b => b.count);
        Assert.Equal(2 * LayoutSizes.MostBlocks, counts.Count);
        Assert.All(counts, c => Assert.True(c >= 1));
    }
}
