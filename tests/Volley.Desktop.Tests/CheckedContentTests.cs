using Volley.Engine.Content;

namespace Volley.Desktop.Tests;

/// <summary>
/// The content's check is skipped only for the very content that passed it before: any change
/// to the content, and any mark that is not exactly this content's, gives the full check.
/// </summary>
public sealed class CheckedContentTests : IDisposable
{
    private readonly string tmp = Directory.CreateTempSubdirectory("volley-checked-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    private string Content => Path.Combine(tmp, "content");
    private string Cache => Path.Combine(tmp, "cache");
    private string Mark => Path.Combine(Cache, CheckedContent.MarkFile);

    private void CopyContent() => GameProcess.CopyTree(Path.Combine(Path.GetDirectoryName(GameProcess.Dll())!, "content"), Content);

    private bool Checks()
    {
        CheckedContent.Load(Content, Cache, out bool checkedNow);
        return checkedNow;
    }

    [Fact]
    public void Content_that_passed_is_not_built_again_and_any_change_to_it_is()
    {
        CopyContent();
        Assert.True(Checks());
        Assert.True(File.Exists(Mark));
        Assert.False(Checks());

        // One byte more in a layout, a file added, a file renamed: each is other content.
        var layout = Path.Combine(Content, "templates", "levels", "Level1.json");
        File.AppendAllText(layout, " ");
        Assert.True(Checks());
        Assert.False(Checks());
        File.WriteAllText(Path.Combine(Content, "templates", "notes.txt"), "x");
        Assert.True(Checks());
        File.Move(Path.Combine(Content, "templates", "notes.txt"), Path.Combine(Content, "templates", "notes2.txt"));
        Assert.True(Checks());
        Assert.False(Checks());

        // Without a cache folder every start checks.
        CheckedContent.Load(Content, null, out bool withoutCache);
        Assert.True(withoutCache);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("cut")]
    [InlineData("garbled")]
    [InlineData("other content")]
    [InlineData("folder")]
    [InlineData("huge")]
    public void A_mark_that_is_not_exactly_this_contents_gives_the_full_check_and_is_written_again(string damage)
    {
        CopyContent();
        Assert.True(Checks());
        var good = File.ReadAllText(Mark);
        File.Delete(Mark);
        switch (damage)
        {
            case "empty": File.WriteAllText(Mark, ""); break;
            case "cut": File.WriteAllText(Mark, good[..(good.Length / 2)]); break;
            case "garbled": File.WriteAllText(Mark, good.Replace('A', 'B').Replace('0', '1')); break;
            case "other content": File.WriteAllText(Mark, good[..^3] + (good[^3] == 'F' ? "E" : "F") + good[^2..]); break;
            case "folder": Directory.CreateDirectory(Mark); break;
            case "huge": File.WriteAllText(Mark, good + new string(' ', 10_000)); break;
        }
        Assert.True(Checks());
        if (damage != "folder")
        {
            Assert.Equal(good, File.ReadAllText(Mark));
            Assert.False(Checks());
        }
    }

    [Fact]
    public void Content_that_fails_the_check_is_reported_as_ever_even_after_other_content_passed()
    {
        CopyContent();
        Assert.True(Checks());
        var mark = File.ReadAllText(Mark);
        // Only a fired ball copies this template: loading passes, the check's builds do not.
        File.Delete(Path.Combine(Content, "templates", "effects", "FireFeedback.json"));
        Volley.Game.VolleyGame.LoadContent(Content);
        var e = Assert.Throws<ContentException>(() => Checks());
        Assert.Contains("FireFeedback", e.Message, StringComparison.Ordinal);
        // Content that failed leaves no mark of its own.
        Assert.Equal(mark, File.ReadAllText(Mark));
        Assert.Throws<ContentException>(() => Checks());
    }

    [Fact]
    public void An_entry_that_is_no_plain_file_is_never_opened_for_the_hash()
    {
        CopyContent();
        var pipe = Path.Combine(Content, "templates", "pipe");
        var mkfifo = System.Diagnostics.Process.Start("mkfifo", pipe);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        // Taken in by name only: a read would wait for a writer for ever.
        var first = CheckedContent.Hash(Content);
        Assert.NotNull(first);
        Assert.Equal(first, CheckedContent.Hash(Content));
        File.Delete(pipe);
        Assert.NotEqual(first, CheckedContent.Hash(Content));
    }
}
