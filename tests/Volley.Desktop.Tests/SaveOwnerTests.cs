using System.Globalization;
using System.Security.Cryptography;
using Volley.Engine.Storage;

namespace Volley.Desktop.Tests;

/// <summary>
/// One copy of the game to a data folder: a second copy started on a folder another one plays
/// on says so in one line and exits with code 5, leaving every file there as it was; a copy that
/// crashed leaves nothing behind that stops the next start. Real processes, real windows.
/// </summary>
public sealed class SaveOwnerTests : IDisposable
{
    private readonly string tmp = Directory.CreateTempSubdirectory("volley-owner-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    // Every file of the folder: its name, size, time of last change and the hash of its bytes.
    private static List<string> Snapshot(string folder) =>
        Directory.GetFiles(folder).Order(StringComparer.Ordinal).Select(f =>
        {
            var info = new FileInfo(f);
            // The lock file is held alone by the copy playing: its size and time tell it.
            if (info.Name == DataFolderLock.FileName) return $"{info.Name} {info.Length.ToString(CultureInfo.InvariantCulture)} {info.LastWriteTimeUtc:O}";
            using var stream = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var hash = Convert.ToHexString(SHA256.HashData(stream));
            return $"{info.Name} {info.Length.ToString(CultureInfo.InvariantCulture)} {info.LastWriteTimeUtc:O} {hash}";
        }).ToList();

    [Fact]
    public void A_second_copy_on_the_same_folder_stops_in_one_line_touching_nothing_and_a_crashed_copy_blocks_no_one()
    {
        var data = Path.Combine(tmp, "data");
        Directory.CreateDirectory(data);
        using (var save = SqliteStore.Open(Path.Combine(data, PersistentStores.FileName)))
        {
            save.SetInt("CoinsCount", 100);
            save.SetInt("GamesPlayed", 10);
        }

        var trace = Path.Combine(tmp, "first.jsonl");
        using (var first = RealWindowGame<string>.Start(tmp, trace, l => l, 100_000,
            "--fixed-step", "--frames", "100000", "--trace", trace, "--data-dir", data, "--no-ads"))
        {
            first.WaitForTrace(trace, l => l.Contains("\"frame\":30,", StringComparison.Ordinal), "the first copy to play");
            var before = Snapshot(data);

            var second = GameProcess.RunWithDisplay(tmp, "--data-dir", data, "--frames", "30", "--fixed-step", "--no-ads");

            Assert.True(second.ExitCode == 5, second.ToString());
            var line = Assert.Single(second.ErrorLines);
            Assert.Equal($"volley: another copy of the game is already playing on the data folder {data}; close it first", line);
            Assert.True(second.StdOut.Trim().Length == 0, second.ToString());
            Assert.Equal(before, Snapshot(data));

            // The same folder named another way is the same folder.
            var again = GameProcess.RunWithDisplay(tmp, "--data-dir", Path.Combine(tmp, "data", "..", "data") + "/", "--frames", "30", "--fixed-step", "--no-ads");
            Assert.True(again.ExitCode == 5, again.ToString());

            first.KillHard();
        }

        // The crashed copy's lock went with it: the next start plays, on the progress as it was.
        var third = GameProcess.RunWithDisplay(tmp, "--data-dir", data, "--frames", "30", "--fixed-step", "--no-ads");
        Assert.True(third.ExitCode == 0, third.ToString());
        using var after = SqliteStore.Open(Path.Combine(data, PersistentStores.FileName));
        Assert.Equal((100, 10), (after.GetInt("CoinsCount"), after.GetInt("GamesPlayed")));
    }
}
