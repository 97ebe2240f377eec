/*
 * Checks how command-line words become a DesktopOptions value and how bad ones are refused. Each
 * test starts from TryParse, which returns a bool and hands back both the options and an error
 * text; where success is expected, that text is passed as the assert message, so a refused parse
 * explains itself. The first class covers window, run and replay options, and the separate
 * CheckOutputPaths call that tries the parsed paths on disk. The second covers the settings
 * address, which comes from an option or an environment variable; it passes its own lookup
 * function, so the machine's real variables do not decide the result.
 */
using Volley.Desktop;

namespace Volley.Desktop.Tests;

public sealed class DesktopOptionsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases never share this folder and cannot
    /// see each other's files.
    /// </summary>
    private readonly string tmp = Directory.CreateTempSubdirectory("volley-options-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    [Fact]
    public void No_arguments_give_the_default_window_and_ordinary_play()
    {
        Assert.True(DesktopOptions.TryParse([], out var o, out var error), error);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        // SizeGiven tells a size that was asked for from the default, which Width and Height alone
        // cannot show.
        Assert.False(o.SizeGiven);
        Assert.False(o.Fullscreen);
        Assert.False(o.FixedStep);
        // Null stands for "not given", which keeps 0 free as a real value: --frames 0 parses to 0,
        // not to null.
        Assert.Null(o.Seed);
        Assert.Null(o.Frames);
        Assert.Null(o.Mission);
        Assert.Null(o.DataDir);
        Assert.Null(o.Screenshot);
        Assert.Null(o.Trace);
    }

    [Fact]
    public void Every_option_is_read_into_its_field()
    {
        // The order matters to the reader of the words: --fullscreen and --fixed-step take no
        // value, so the word after them must be read as the next option, while "-42" starts with a
        // dash and is still the seed's value. The screenshot is accepted only because a frame
        // count above 0 is given too.
        string[] args =
        [
            "--data-dir", "saves", "--size", "800x600", "--fullscreen", "--seed", "-42", "--fixed-step",
            "--frames", "120", "--screenshot", "shot.png", "--trace", "trace.jsonl", "--mission", "48",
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
    }

    /// <summary>
    /// Either case of the x separates the sides and outer spaces are ignored. 1 and 16384 pass for
    /// both sides, while BadArguments has 0 and 20000 refused.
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

    [Theory]
    [InlineData("--frames", "0", 0)]
    [InlineData("--mission", "1", 1)]
    [InlineData("--mission", "17", 17)]
    public void Edge_values_that_are_accepted(string option, string value, int expected)
    {
        Assert.True(DesktopOptions.TryParse([option, value], out var o, out var error), error);
        // Anything but --frames is compared with Mission, so a row for a third option needs its
        // own branch here.
        Assert.Equal(expected, option == "--frames" ? o.Frames : o.Mission);
    }

    /// <summary>
    /// Each row is an argument list and the option the error must name. Where two options clash,
    /// that is the one to take away: --replay with --seed 4 must name --seed. 99999999999 does not
    /// fit an int and must come back as an ordinary refusal, not as an overflow exception. A
    /// screenshot is refused both without --frames and with --frames 0.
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
        { ["--replay", "r.jsonl", "--settings-url", "https://settings.example/s.json"], "--settings-url" },
    };

    [Fact]
    public void A_replay_keeps_the_options_a_recording_does_not_hold()
    {
        Assert.True(DesktopOptions.TryParse(["--replay", "r.jsonl", "--trace", "t.jsonl", "--frames", "9", "--data-dir", "d"], out var o, out var error), error);
        Assert.Equal(("r.jsonl", "t.jsonl", 9, "d"), (o.Replay, o.Trace, o.Frames, o.DataDir));
        // An address in the environment is the machine's, not the replay's: the recording says whether one was used.
        Assert.True(DesktopOptions.TryParse(["--replay", "r.jsonl"], out o, out error, _ => "https://settings.example/s.json"), error);
        // The options parsed just above carry an address from the environment, and this header
        // sets none, so the result must have lost it. Seed 12, 800x600, fixed step, mission 5 and
        // no ads must all come from the header, as the command line gave none of them.
        var replayed = o.ReplayOf(new Input.ReplayHeader { Seed = 12, Width = 800, Height = 600, FixedStep = true, Mission = 5, NoAds = true });
        Assert.Equal((12, 800, 600, true, 5, true, (Uri?)null), (replayed.Seed, replayed.Width, replayed.Height, replayed.FixedStep, replayed.Mission, replayed.NoAds, replayed.SettingsUrl));
    }

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void A_bad_value_is_one_line_naming_its_option(string[] args, string option)
    {
        Assert.False(DesktopOptions.TryParse(args, out _, out var error));
        Assert.Contains(option, error, StringComparison.Ordinal);
        // Both line-end characters are checked, so a message built with either platform's line
        // break fails.
        Assert.DoesNotContain('\n', error);
        Assert.DoesNotContain('\r', error);
    }

    [Fact]
    public void Help_is_recognised_and_lists_every_option()
    {
        // Help counts as a successful parse, so a caller has to look at ShowHelp before it starts
        // anything.
        Assert.True(DesktopOptions.TryParse(["--help"], out var o, out _));
        Assert.True(o.ShowHelp);
        var help = DesktopOptions.HelpText();
        foreach (var name in new[] { "--data-dir", "--size", "--fullscreen", "--seed", "--fixed-step", "--frames", "--screenshot", "--trace", "--mission" })
            Assert.Contains(name, help, StringComparison.Ordinal);
        // The game does take --content-dir, as HostileContentTests runs it that way, but the help
        // must not list it.
        Assert.DoesNotContain("--content-dir", help, StringComparison.Ordinal);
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
        // Parsing succeeds although the path is hopeless: the disk is only tried by
        // CheckOutputPaths. The frame count is there for the --screenshot row, which would not
        // parse without it.
        Assert.True(DesktopOptions.TryParse([option, target, "--frames", "1"], out var o, out var parseError), parseError);
        Assert.False(o.CheckOutputPaths(out var error));
        Assert.StartsWith(option + ":", error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void A_folder_is_not_a_writable_output_file()
    {
        // The folder exists and can be written in, so the refusal can only come from the target
        // being a folder itself.
        Assert.True(DesktopOptions.TryParse(["--trace", tmp], out var o, out _));
        Assert.False(o.CheckOutputPaths(out var error));
        Assert.StartsWith("--trace:", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Checking_writable_outputs_leaves_no_file_behind_and_keeps_existing_ones()
    {
        var fresh = Path.Combine(tmp, "fresh.png");
        var existing = Path.Combine(tmp, "trace.jsonl");
        File.WriteAllText(existing, "keep me");
        Assert.True(DesktopOptions.TryParse(["--screenshot", fresh, "--frames", "3", "--trace", existing], out var o, out _));
        Assert.True(o.CheckOutputPaths(out var error), error);
        // Trying a path may need a file to be created, and that trial file has to be gone
        // afterwards.
        Assert.False(File.Exists(fresh));
        // An existing file must be tried without being truncated; opening it in a create mode
        // would empty it here.
        Assert.Equal("keep me", File.ReadAllText(existing));
    }
}

public sealed class SettingsAddressOptionTests
{
    /// <summary>
    /// Answers for this one variable name and gives null for others, so a lookup under a different
    /// name looks like an unset variable and fails the tests that expect an address.
    /// </summary>
    private static Func<string, string?> Env(string? value) => name => name == "VOLLEY_SETTINGS_URL" ? value : null;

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
        // The same address now comes from the environment alone, which shows that both sources
        // follow the same rules.
        Assert.True(DesktopOptions.TryParse([], out var fromEnv, out error, Env(address)), error);
        Assert.Equal(new Uri(address), fromEnv.SettingsUrl);
    }

    /// <summary>
    /// A private network address is still another machine, and localhost.settings.example only
    /// begins like localhost, so comparing the start of the host name would wrongly let it in.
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
        Assert.False(DesktopOptions.TryParse(["--settings-url", address], out _, out var error, Env(null)));
        Assert.StartsWith("--settings-url: ", error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error);
        if (address.Length == 0) return; // an empty variable counts as not set
        // The prefix changes with the source, so the player knows whether to correct the command
        // line or the variable.
        Assert.False(DesktopOptions.TryParse([], out _, out error, Env(address)));
        Assert.StartsWith("VOLLEY_SETTINGS_URL: ", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Nothing_given_fetches_nothing_and_the_command_line_wins_over_the_environment()
    {
        Assert.True(DesktopOptions.TryParse([], out var none, out _, Env(null)));
        Assert.Null(none.SettingsUrl);
        // An empty variable means not set, whereas an empty --settings-url value is refused in the
        // test above.
        Assert.True(DesktopOptions.TryParse([], out none, out _, Env("")));
        Assert.Null(none.SettingsUrl);
        // The variable holds an address that would be refused by itself, so success shows that it
        // is not even judged once the option is given.
        Assert.True(DesktopOptions.TryParse(["--settings-url", "https://a.example/s.json"], out var o, out var error, Env("ftp://refused.example/")), error);
        Assert.Equal(new Uri("https://a.example/s.json"), o.SettingsUrl);
    }
}
