/*
 * Runs the real game on a prepared save and judges the cannon skins by its trace and a screenshot.
 * Both tests first write a coin count into a store in a temporary folder, then start the game on
 * that folder with a fixed step and seed. The field test lets the game run out and samples one
 * pixel of its last picture. The screen test follows the trace while the game runs, waiting for a
 * state before it reads button positions and clicks them. Names on the skins screen count from 1,
 * skin numbers from 0.
 */
using System.Globalization;
using System.Text.Json;
using Volley.Engine.Storage;

namespace Volley.Desktop.Tests;

/// <summary>
/// The cannon skins in the real window, for a player whose coins have just reached level 2: the
/// skin that level opens is chosen, the cannon in the field wears it, and the skins screen,
/// opened with the real mouse, shows it open and marked, the others covered.
/// </summary>
public sealed class SkinsWindowTests : IDisposable
{
    private const int WindowHeight = 720;

    private readonly string tmp = Directory.CreateTempSubdirectory("volley-skins-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    private sealed record SkinLine(PlayLine Play, int PlayerLevel, int Skin, bool ShowingRightMenu, float CameraX)
    {
        /// <summary>
        /// Reads the common fields through PlayLine and adds the skin fields from the same JSON. A
        /// missing number becomes -1 and a missing camera position NaN, which equals nothing, so
        /// such a line cannot satisfy a wait for an exact value.
        /// </summary>
        public static SkinLine Parse(string json)
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            return new SkinLine(PlayLine.Parse(json),
                r.TryGetProperty("playerLevel", out var l) ? l.GetInt32() : -1,
                r.TryGetProperty("skin", out var s) ? s.GetInt32() : -1,
                r.TryGetProperty("showingRightMenu", out var m) && m.GetBoolean(),
                r.TryGetProperty("cameraX", out var x) ? x.GetSingle() : float.NaN);
        }
    }

    /// <summary>
    /// Makes a data folder holding only a coin count. The store is closed on return, so the values
    /// are written and the file released before the game opens it.
    /// </summary>
    private string DataAt(string name, int coins)
    {
        var data = Path.Combine(tmp, name);
        Directory.CreateDirectory(data);
        using var store = SqliteStore.Open(Path.Combine(data, PersistentStores.FileName));
        store.SetInt("CoinsCount", coins);
        return data;
    }

    [Theory]
    // coins, the skin chosen, whether the cannon's body shows blue-violet
    [InlineData(0, 0, false)]
    [InlineData(20, 1, true)]
    public void The_cannon_in_the_field_wears_the_skin_of_the_level_just_reached(int coins, int skin, bool violet)
    {
        var data = DataAt("field" + coins.ToString(CultureInfo.InvariantCulture), coins);
        var trace = Path.Combine(tmp, "field.jsonl");
        var shot = Path.Combine(tmp, "field.png");
        const int frames = 330; // the cannon has slid in and stands still
        using var game = RealWindowGame<SkinLine>.Start(tmp, trace, SkinLine.Parse, frames,
            "--fixed-step", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--trace", trace,
            "--data-dir", data, "--seed", "3", "--no-ads", "--screenshot", shot);
        var lines = game.WaitForExit(trace);
        // Levels count from 1 and skins from 0: no coins give level 1 with skin 0, 20 coins give
        // level 2 with skin 1.
        Assert.Equal((coins == 0 ? 1 : 2, skin), (lines[^1].PlayerLevel, lines[^1].Skin));

        // The body of the resting cannon (x -5.45, y -1.5), left of its hub.
        using var picture = Picture.Load(shot);
        var c = picture.At(217, 468);
        int blueOverGreen = c.B - c.G;
        // The two bounds leave a gap on purpose of the check: a difference from 15 to 40 passes as
        // neither colour. A pixel of 120,90,200 gives 110 and counts as blue-violet; 180,220,210
        // gives -10 with more green than red and counts as mint.
        if (violet) Assert.True(blueOverGreen > 40, $"skin {skin}: body {c.R},{c.G},{c.B} is not blue-violet");
        else Assert.True(Math.Abs(blueOverGreen) < 15 && c.G > c.R, $"skin {skin}: body {c.R},{c.G},{c.B} is not the pale mint of the first skin");
    }

    [Fact]
    public void The_skins_screen_shows_the_skin_of_level_2_open_and_chosen_and_a_click_chooses_another()
    {
        var data = DataAt("screen", 20);
        var trace = Path.Combine(tmp, "screen.jsonl");
        const int frames = 3000;
        using var game = RealWindowGame<SkinLine>.Start(tmp, trace, SkinLine.Parse, frames,
            "--fixed-step", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--trace", trace,
            "--data-dir", data, "--seed", "3", "--no-ads");
        // The trace is written while the game runs, so the button has to appear in it before its
        // position can be read.
        game.WaitForTrace(trace, l => l.Play.Button("SkinsButton") is not null, "the title menu's cannons button");
        var mouse = game.Mouse(WindowHeight);
        var menu = game.ReadLines(trace, complete: false)[^1];
        Assert.Equal((2, 1), (menu.PlayerLevel, menu.Skin));
        var open = menu.Play.Button("SkinsButton")!.Value;
        mouse.ClickFromTop(open.CentreX, open.CentreY);
        // All three must hold on one line. The camera has to stand at exactly 7, so the button
        // centres read next are those of the screen at rest and not of one still moving.
        game.WaitForTrace(trace, l => l.ShowingRightMenu && l.CameraX == 7f && l.Play.Button("BackButton") is not null, "the skins screen in place");

        var screen = game.ReadLines(trace, complete: false)[^1];
        // Cell 2 belongs to skin 1, because cells count from 1.
        Assert.True(screen.Play.Shows("Selected2"), "skin 1 is not marked");
        Assert.False(screen.Play.Shows("Locked1") || screen.Play.Shows("Locked2"), "an open skin is covered");
        // Cells 3 to 24 are skins 2 to 23, hence n - 1 in the message.
        for (int n = 3; n <= 24; n++) Assert.True(screen.Play.Shows("Locked" + n.ToString(CultureInfo.InvariantCulture)), $"skin {n - 1} is not covered");
        // Only the open cells take clicks.
        Assert.NotNull(screen.Play.Button("SkinButton1"));
        Assert.NotNull(screen.Play.Button("SkinButton2"));
        Assert.Null(screen.Play.Button("SkinButton3"));

        var first = screen.Play.Button("SkinButton1")!.Value;
        mouse.ClickFromTop(first.CentreX, first.CentreY);
        // Waits for the mark to move as well as for the number to change: cell 1 must gain it and
        // cell 2 lose it on the same line.
        game.WaitForTrace(trace, l => l.Skin == 0 && l.Play.Shows("Selected1") && !l.Play.Shows("Selected2"), "skin 0 chosen and marked");
    }
}
