/*
 * Pins down how command-line arguments become options, which combinations are refused and where
 * output files may go. The tests start at TryParse, which returns false with an error, and many
 * pass that error as the assertion message so that a failure explains itself. The path tests then
 * call CheckOutputPaths on the parsed options, either alone or with the data and state folders to
 * keep outputs away from. The first class works in a temporary folder; the second hands TryParse a
 * lookup function in place of real environment variables.
 */
using Volley.Desktop;

namespace Volley.Desktop.Tests;

public sealed class DesktopOptionsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each theory row gets an empty folder of
    /// its own and fixed names such as "data" cannot collide between rows.
    /// </summary>
    private readonly string tmp = Directory.CreateTempSubdirectory("volley-options-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    [Fact]
    public void No_arguments_give_the_default_window_and_ordinary_play()
    {
        Assert.True(DesktopOptions.TryParse([], out var o, out var error), error);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        // Width and Height are filled in either way; this flag is what tells the default size from
        // the same size asked for.
        Assert.False(o.SizeGiven);
        Assert.False(o.Fullscreen);
        Assert.False(o.FixedStep);
        Assert.Null(o.Seed);
        Assert.Null(o.Frames);
        Assert.Null(o.Mission);
        Assert.Null(o.DataDir);
        Assert.Null(o.Screenshot);
        Assert.Null(o.Trace);
        Assert.False(o.NoAds);
        Assert.False(o.BreakCards);
        Assert.False(o.ReduceMotion);
    }

    [Fact]
    public void Every_option_is_read_into_its_field()
    {
        // The seed's value begins with a dash, as options do, and must still be read as a value.
        // The screenshot is accepted only because a frame count above 0 comes with it, and 48 is
        // the highest mission taken, since 49 is among the bad arguments.
        string[] args =
        [
            "--data-dir", "saves", "--size", "800x600", "--fullscreen", "--seed", "-42", "--fixed-step",
            "--frames", "120", "--screenshot", "shot.png", "--trace", "trace.jsonl", "--mission", "48", "--break-cards",
            "--reduce-motion",
        ];
        Assert.True(DesktopOptions.TryParse(args, out var o, out var error), error);
        Assert.Equal("saves", o.DataDir);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.True(o.SizeGiven);
        Assert.True(o.Fullscreen);
        Assert.Equal(-42, o.Seed);
        Assert.True(o.FixedStep);
        Assert.Equal(120, o.Frames);
        Assert.Equal("shot.png", o.Screenshot);
        Assert.Equal("trace.jsonl", o.Trace);
        Assert.Equal(48, o.Mission);
        Assert.True(o.BreakCards);
        Assert.True(o.ReduceMotion);
    }

    /// <summary>
    /// The separator may be a small or capital x, and spaces around the whole text are ignored.
    /// 16384 is still taken on both sides, while 20000 is refused among the bad arguments.
    /// </summary>
    [Theory]
    [InlineData("1x1", 1, 1)]
    [InlineData("1920X1080", 1920, 1080)]
    [InlineData(" 640x480 ", 640, 480)]
    [InlineData("16384x16384", 16384, 16384)]
    public void Sizes_that_are_accepted(string text, int w, int h)
    {
        Assert.True(DesktopOptions.TryParse(["--size", text], out var o, out var error), error);
        Assert.Equal((w, h), (o.Width, o.Height));
    }

    /// <summary>
    /// The draw delay includes both its ends: 0 and 1000 pass here, -1 and 1001 fail in
    /// BadArguments. A frame count of 0 is valid by itself and refused only together with a
    /// screenshot.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0", 0)]
    [InlineData("--mission", "1", 1)]
    [InlineData("--mission", "17", 17)]
    [InlineData("--draw-delay", "0", 0)]
    [InlineData("--draw-delay", "1000", 1000)]
    public void Edge_values_that_are_accepted(string option, string value, int expected)
    {
        Assert.True(DesktopOptions.TryParse([option, value], out var o, out var error), error);
        // An option without an arm of its own is compared with Mission, so a row for a further
        // option needs its own arm here.
        Assert.Equal(expected, option switch { "--frames" => o.Frames, "--draw-delay" => o.DrawDelayMs, _ => o.Mission });
    }

    /// <summary>
    /// Each row pairs the arguments with the option that the error must name. Where two options
    /// clash, the row fixes which one that is: "--no-ads" with "--break-cards" must mention
    /// "--break-cards". The frame count 99999999999 does not fit an int and has to come back as an
    /// ordinary refusal, not as an exception.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { ["--size", "0x720"], "--size" },
        { ["--size", "1280x0"], "--size" },
        { ["--size", "1280"], "--size" },
        { ["--size", "x720"], "--size" },
        { ["--size", "1280x"], "--size" },
        { ["--size", "-5x10"], "--size" },
        { ["--size", "12.5x10"], "--size" },
        { ["--size", "1280x720x3"], "--size" },
        { ["--size", "20000x720"], "--size" },
        { ["--frames", "-1"], "--frames" },
        { ["--frames", "ten"], "--frames" },
        { ["--frames", "99999999999"], "--frames" },
        { ["--mission", "0"], "--mission" },
        { ["--mission", "49"], "--mission" },
        { ["--mission", "-3"], "--mission" },
        { ["--mission", "two"], "--mission" },
        { ["--draw-delay", "-1"], "--draw-delay" },
        { ["--draw-delay", "1001"], "--draw-delay" },
        { ["--seed", "1.5"], "--seed" },
        { ["--screenshot", "shot.png"], "--screenshot" },
        { ["--screenshot", "shot.png", "--frames", "0"], "--screenshot" },
        { ["--frames"], "--frames" },
        { ["--no-such-option"], "--no-such-option" },
        { ["--record", ""], "--record" },
        { ["--replay", ""], "--replay" },
        { ["--record", "a.jsonl", "--replay", "b.jsonl"], "--record" },
        // A replay takes these from its recording.
        { ["--replay", "r.jsonl", "--seed", "4"], "--seed" },
        { ["--replay", "r.jsonl", "--size", "800x600"], "--size" },
        { ["--replay", "r.jsonl", "--fullscreen"], "--fullscreen" },
        { ["--replay", "r.jsonl", "--fixed-step"], "--fixed-step" },
        { ["--replay", "r.jsonl", "--mission", "3"], "--mission" },
        { ["--replay", "r.jsonl", "--no-ads"], "--no-ads" },
        { ["--replay", "r.jsonl", "--break-cards"], "--break-cards" },
        // No cards at all and break cards contradict each other.
        { ["--no-ads", "--break-cards"], "--break-cards" },
        { ["--replay", "r.jsonl", "--settings-url", "https://settings.example/s.json"], "--settings-url" },
    };

    /// <summary>
    /// ReplayOf merges two sources: what the recording's header holds replaces the parsed value,
    /// and what it does not hold stays as this run's command line gave it.
    /// </summary>
    [Fact]
    public void A_replay_keeps_the_options_a_recording_does_not_hold()
    {
        Assert.True(DesktopOptions.TryParse(["--replay", "r.jsonl", "--trace", "t.jsonl", "--frames", "9", "--data-dir", "d", "--reduce-motion"], out var o, out var error), error);
        Assert.Equal(("r.jsonl", "t.jsonl", 9, "d", true), (o.Replay, o.Trace, o.Frames, o.DataDir, o.ReduceMotion));
        // Reduced motion changes nothing the game does: the replay keeps what this run asks for.
        Assert.True(o.ReplayOf(new Input.ReplayHeader()).ReduceMotion);
        // An address in the environment is the machine's, not the replay's: the recording says whether one was used.
        Assert.True(DesktopOptions.TryParse(["--replay", "r.jsonl"], out o, out error, _ => "https://settings.example/s.json"), error);
        // The header's values all differ from the defaults, so each match shows that the value
        // came from the header. SettingsUrl must be null although the lookup above returned an
        // address.
        var replayed = o.ReplayOf(new Input.ReplayHeader { Seed = 12, Width = 800, Height = 600, FixedStep = true, Mission = 5, NoAds = true });
        Assert.Equal((12, 800, 600, true, 5, true, (Uri?)null), (replayed.Seed, replayed.Width, replayed.Height, replayed.FixedStep, replayed.Mission, replayed.NoAds, replayed.SettingsUrl));
        // The first header leaves BreakCards unset and the second sets it, so the result follows
        // the header both ways.
        Assert.False(replayed.BreakCards);
        Assert.True(o.ReplayOf(new Input.ReplayHeader { BreakCards = true }).BreakCards);
    }

    /// <summary>
    /// Only the option's name and the single line are checked, so messages can be reworded as long
    /// as they keep both.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadArguments))]
    public void A_bad_value_is_one_line_naming_its_option(string[] args, string option)
    {
        Assert.False(DesktopOptions.TryParse(args, out _, out var error));
        Assert.Contains(option, error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error);
        Assert.DoesNotContain('\r', error);
    }

    [Fact]
    public void Help_is_recognised_and_lists_every_option()
    {
        // Asking for help counts as a successful parse, so a caller has to look at ShowHelp before
        // it acts on the other options.
        Assert.True(DesktopOptions.TryParse(["--help"], out var o, out _));
        Assert.True(o.ShowHelp);
        var help = DesktopOptions.HelpText();
        // The names are spelled out by hand, so a new option is looked for in the help only once
        // it is added here.
        foreach (var name in new[] { "--data-dir", "--size", "--fullscreen", "--seed", "--fixed-step", "--frames", "--screenshot", "--trace", "--mission" })
            Assert.Contains(name, help, StringComparison.Ordinal);
        // These two must stay out of the help text, even though the parser accepts "--draw-delay".
        Assert.DoesNotContain("--content-dir", help, StringComparison.Ordinal);
        Assert.DoesNotContain("--draw-delay", help, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--trace")]
    [InlineData("--screenshot")]
    [InlineData("--record")]
    public void Output_files_that_cannot_be_written_are_refused(string option)
    {
        // A path through a plain file cannot be created, even by root.
        var blocker = Path.Combine(tmp, "plain-file");
        File.WriteAllText(blocker, "");
        var target = Path.Combine(blocker, "out.file");
        // Parsing succeeds because it does not look at the disk; CheckOutputPaths does. The frame
        // count is there for the "--screenshot" row, which would otherwise be refused while
        // parsing.
        Assert.True(DesktopOptions.TryParse([option, target, "--frames", "1"], out var o, out var parseError), parseError);
        Assert.False(o.CheckOutputPaths(out var error));
        Assert.StartsWith(option + ":", error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// Output paths that reach the data folder ("data") or the state folder ("state") of a fixture
    /// folder, with "to-data" a link to the data folder, "to-save" a link to the save file and
    /// "to-sub" a link to a folder inside the data folder; and paths beside them that are fine.
    /// </summary>
    public static TheoryData<string, string?> OutputPlaces => new()
    {
        { "data/volley.db", "data" },
        { "data/volley.db-wal", "data" },
        { "data/volley.db-shm", "data" },
        { "data/volley.db-journal", "data" },
        { "data/new/deeper/file", "data" },
        { "data/./volley.db", "data" },
        { "elsewhere/../data/volley.db", "data" },
        { "to-data/volley.db", "data" },
        { "to-save", "data" },
        { "to-sub/../volley.db", "data" },
        { "state/volley.log", "state" },
        { "state/run.jsonl", "state" },
        { "data-next/volley.db", null },
        { "data.trace", null },
        { "elsewhere/volley.db", null },
        { "statefile", null },
    };

    /// <summary>
    /// A null folder marks a path that must be accepted; otherwise it says which of the two folders
    /// the error has to name. The fixture is built in full for each row, whichever parts of it the
    /// row uses.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutputPlaces))]
    public void An_output_path_that_reaches_the_data_or_state_folder_is_refused_in_one_line_for_every_output_option(string place, string? folder)
    {
        var data = Directory.CreateDirectory(Path.Combine(tmp, "data")).FullName;
        var state = Directory.CreateDirectory(Path.Combine(tmp, "state")).FullName;
        Directory.CreateDirectory(Path.Combine(data, "sub"));
        Directory.CreateDirectory(Path.Combine(tmp, "elsewhere"));
        // The name begins with "data" but is a different folder, so comparing paths as bare text
        // prefixes would refuse it wrongly.
        Directory.CreateDirectory(Path.Combine(tmp, "data-next"));
        File.WriteAllText(Path.Combine(data, "volley.db"), "the save");
        File.CreateSymbolicLink(Path.Combine(tmp, "to-save"), Path.Combine(data, "volley.db"));
        // The relative target is resolved from the folder that holds the link, so it leads to the
        // data folder whatever the working directory is.
        Directory.CreateSymbolicLink(Path.Combine(tmp, "to-data"), "data");
        // For "to-sub/../volley.db" the link has to be followed before the ".." is applied: to-sub
        // leads to data/sub, its parent is data, and the path ends at data/volley.db. Dropping
        // "to-sub/.." as text first would give volley.db beside the data folder and let it
        // through.
        Directory.CreateSymbolicLink(Path.Combine(tmp, "to-sub"), Path.Combine(data, "sub"));
        // Path.Combine leaves "." and ".." as they are, so the check receives the path as a user
        // would type it.
        var path = Path.Combine(tmp, place);

        foreach (var option in new[] { "--trace", "--screenshot", "--record" })
        {
            Assert.True(DesktopOptions.TryParse([option, path, "--frames", "1", "--data-dir", data], out var o, out var parseError), parseError);
            bool taken = o.CheckOutputPaths(data, state, out var error);
            if (folder is null)
            {
                Assert.True(taken, error);
                continue;
            }
            Assert.False(taken, $"{option} {place}");
            var named = folder == "data" ? $"the data folder \"{data}\"" : $"the state folder \"{state}\"";
            // The message quotes the path as it was given, not where it leads, so the user
            // recognises it even when a link is involved.
            Assert.Equal($"{option}: \"{path}\" is inside {named}, where the {(folder == "data" ? "save" : "log")} is kept; write it somewhere else", error);
        }
        // Several rows lead to the save itself, so this shows that the check did not truncate or
        // overwrite it.
        Assert.Equal("the save", File.ReadAllText(Path.Combine(data, "volley.db")));
    }

    /// <summary>
    /// A hard link is a full second name of a file, with no target to follow. save-again lies
    /// outside both folders, so its location gives nothing away; the check has to recognise that it
    /// is the same file as the one inside.
    /// </summary>
    [Fact]
    public void A_second_name_of_the_save_or_the_log_elsewhere_is_refused_and_one_of_another_file_is_taken()
    {
        var data = Directory.CreateDirectory(Path.Combine(tmp, "data")).FullName;
        var state = Directory.CreateDirectory(Path.Combine(tmp, "state")).FullName;
        File.WriteAllText(Path.Combine(data, "volley.db"), "the save");
        File.WriteAllText(Path.Combine(state, "volley.log"), "the log");
        File.WriteAllText(Path.Combine(tmp, "other"), "other");
        HardLink(Path.Combine(data, "volley.db"), Path.Combine(tmp, "save-again"));
        HardLink(Path.Combine(state, "volley.log"), Path.Combine(tmp, "log-again"));
        HardLink(Path.Combine(tmp, "other"), Path.Combine(tmp, "other-again"));

        foreach (var option in new[] { "--trace", "--screenshot", "--record" })
        {
            var save = Path.Combine(tmp, "save-again");
            Assert.True(DesktopOptions.TryParse([option, save, "--frames", "1"], out var o, out _));
            Assert.False(o.CheckOutputPaths(data, state, out var error));
            Assert.Equal($"{option}: \"{save}\" is another name of \"{Path.Combine(data, "volley.db")}\" in the data folder, where the save is kept; write it somewhere else", error);

            var log = Path.Combine(tmp, "log-again");
            Assert.True(DesktopOptions.TryParse([option, log, "--frames", "1"], out o, out _));
            Assert.False(o.CheckOutputPaths(data, state, out error));
            Assert.Equal($"{option}: \"{log}\" is another name of \"{Path.Combine(state, "volley.log")}\" in the state folder, where the log is kept; write it somewhere else", error);

            // This file has two names as well, but neither is in the data or state folder.
            // Refusing any file with more than one link would therefore fail here.
            Assert.True(DesktopOptions.TryParse([option, Path.Combine(tmp, "other-again"), "--frames", "1"], out o, out _));
            Assert.True(o.CheckOutputPaths(data, state, out error), error);
        }
        Assert.Equal("the save", File.ReadAllText(Path.Combine(data, "volley.db")));
    }

    /// <summary>
    /// Runs the system's ln, which makes a hard link when given no option. Both names must be on
    /// one file system, which holds because callers keep them under tmp. The exit code is asserted
    /// so that a link that was not made stops the test here.
    /// </summary>
    private static void HardLink(string file, string link)
    {
        using var ln = System.Diagnostics.Process.Start("ln", [file, link]);
        ln.WaitForExit();
        Assert.Equal(0, ln.ExitCode);
    }

    /// <summary>
    /// Here the data folder is the side given through a link, while the output path names the real
    /// folder. Resolving only the output path would leave the two looking unrelated.
    /// </summary>
    [Fact]
    public void A_data_folder_given_through_a_link_keeps_outputs_out_of_the_folder_it_leads_to()
    {
        var data = Directory.CreateDirectory(Path.Combine(tmp, "data")).FullName;
        var link = Path.Combine(tmp, "link");
        Directory.CreateSymbolicLink(link, data);
        Assert.True(DesktopOptions.TryParse(["--trace", Path.Combine(data, "volley.db"), "--data-dir", link], out var o, out _));
        // The state folder is never created in this test, so the check also has to cope with one
        // that does not exist.
        Assert.False(o.CheckOutputPaths(link, Path.Combine(tmp, "state"), out var error));
        Assert.StartsWith("--trace: ", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_is_not_a_writable_output_file()
    {
        // A folder passes parsing, as any path text would; the refusal comes from the check that
        // follows.
        Assert.True(DesktopOptions.TryParse(["--trace", tmp], out var o, out _));
        Assert.False(o.CheckOutputPaths(out var error));
        Assert.StartsWith("--trace:", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Finding out whether a file can be written must have no lasting effect: a path that was free
    /// is free again afterwards, and a file already there keeps its contents.
    /// </summary>
    [Fact]
    public void Checking_writable_outputs_leaves_no_file_behind_and_keeps_existing_ones()
    {
        var fresh = Path.Combine(tmp, "fresh.png");
        var existing = Path.Combine(tmp, "trace.jsonl");
        File.WriteAllText(existing, "keep me");
        Assert.True(DesktopOptions.TryParse(["--screenshot", fresh, "--frames", "3", "--trace", existing], out var o, out _));
        Assert.True(o.CheckOutputPaths(out var error), error);
        Assert.False(File.Exists(fresh));
        Assert.Equal("keep me", File.ReadAllText(existing));
    }
}

/// <summary>
/// Covers the settings address, which can come from the command line or from an environment
/// variable, under the same rules for both except when it is empty.
/// </summary>
public sealed class SettingsAddressOptionTests
{
    /// <summary>
    /// Answers for this one variable name and gives null, meaning not set, for any other. A parser
    /// asking under a different name would find nothing, and the tests that expect an address would
    /// fail.
    /// </summary>
    private static Func<string, string?> Env(string? value) => name => name == "VOLLEY_SETTINGS_URL" ? value : null;

    /// <summary>
    /// Each address is tried from both sources. Plain http is taken for localhost, for IPv6
    /// loopback and for the wider 127 range, not just for its usual first address.
    /// </summary>
    [Theory]
    [InlineData("https://settings.example/lamp_skip_settings.json")]
    [InlineData("https://settings.example:8443/game/lamp_skip_settings.json?v=2")]
    [InlineData("http://127.0.0.1:5000/lamp_skip_settings.json")]
    [InlineData("http://127.8.9.10/lamp_skip_settings.json")]
    [InlineData("http://localhost:5000/lamp_skip_settings.json")]
    [InlineData("http://[::1]:5000/lamp_skip_settings.json")]
    public void Https_anywhere_and_plain_http_to_this_machine_are_taken(string address)
    {
        Assert.True(DesktopOptions.TryParse(["--settings-url", address], out var o, out var error, Env(null)), error);
        Assert.Equal(new Uri(address), o.SettingsUrl);
        Assert.True(DesktopOptions.TryParse([], out var fromEnv, out error, Env(address)), error);
        Assert.Equal(new Uri(address), fromEnv.SettingsUrl);
    }

    /// <summary>
    /// The refused http hosts include a private network address, which is still another machine,
    /// and a name that merely starts with "localhost", which a prefix test would let through. One
    /// row has no scheme at all.
    /// </summary>
    [Theory]
    [InlineData("http://settings.example/lamp_skip_settings.json")]
    [InlineData("http://192.168.1.20/lamp_skip_settings.json")]
    [InlineData("http://localhost.settings.example/lamp_skip_settings.json")]
    [InlineData("ftp://settings.example/lamp_skip_settings.json")]
    [InlineData("file:///tmp/lamp_skip_settings.json")]
    [InlineData("settings.example/lamp_skip_settings.json")]
    [InlineData("")]
    public void Any_other_address_is_refused_with_one_line_naming_where_it_came_from(string address)
    {
        // An empty value is an error on the command line, where the option was plainly given, so
        // this half runs for the empty row too.
        Assert.False(DesktopOptions.TryParse(["--settings-url", address], out _, out var error, Env(null)));
        Assert.StartsWith("--settings-url: ", error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error);
        if (address.Length == 0) return; // an empty variable counts as not set
        Assert.False(DesktopOptions.TryParse([], out _, out error, Env(address)));
        Assert.StartsWith("VOLLEY_SETTINGS_URL: ", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Nothing_given_fetches_nothing_and_the_command_line_wins_over_the_environment()
    {
        Assert.True(DesktopOptions.TryParse([], out var none, out _, Env(null)));
        Assert.Null(none.SettingsUrl);
        Assert.True(DesktopOptions.TryParse([], out none, out _, Env("")));
        Assert.Null(none.SettingsUrl);
        // The variable holds an address that would be refused by itself, so success shows that it
        // is not even validated once the command line gives one.
        Assert.True(DesktopOptions.TryParse(["--settings-url", "https://a.example/s.json"], out var o, out var error, Env("ftp://refused.example/")), error);
        Assert.Equal(new Uri("https://a.example/s.json"), o.SettingsUrl);
    }
}
