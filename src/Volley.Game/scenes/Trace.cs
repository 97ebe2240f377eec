/*
 * Writes one frame's snapshot of the game as properties of a JSON object that the caller has
 * already opened. Write looks up the live objects by name or through the runtime, copies their
 * values out and changes none of the game's own state. Fields whose source object is missing are
 * either left out, written as null or given a plain default, depending on the field, so a reader
 * must cope with all three. Block counts, the theme's hex text and the stored best come from
 * helpers here, while panels and buttons are handed to TraceScreen. The only state kept between
 * frames is the last read of the best score, held per thread.
 */
using System.Text.Json;
using Volley.Engine;
using Volley.Game.Common;
using Volley.Game.Core;
using Volley.Game.Objects;
using Volley.Game.Presentation;
using Volley.Game.Progression;
using Volley.Game.Shell;

namespace Volley.Game.Scenes;

/// <summary>
/// The game's fields of a trace line, after "frame" and "scene": the state of play, the balls
/// and blocks in the field, the layouts' template indices, the time scale and the camera's view.
/// Written every frame, so nothing here allocates: names are encoded once, the state's name is
/// a fixed text.
/// </summary>
public static class Trace
{
    /// <summary>
    /// Property names, held in already escaped form so the writer need not escape them again on
    /// each frame. The quoted text is the key that ends up in the line, so changing it changes the
    /// format for whoever reads the trace.
    /// </summary>
    private static readonly JsonEncodedText StateName = JsonEncodedText.Encode("state");
    private static readonly JsonEncodedText ShotName = JsonEncodedText.Encode("shot");
    private static readonly JsonEncodedText RoundName = JsonEncodedText.Encode("round");
    private static readonly JsonEncodedText ZoneName = JsonEncodedText.Encode("zone");
    private static readonly JsonEncodedText ScoreName = JsonEncodedText.Encode("score");
    private static readonly JsonEncodedText BallsCountName = JsonEncodedText.Encode("ballsCount");
    private static readonly JsonEncodedText BallsInPlayName = JsonEncodedText.Encode("ballsInPlay");
    private static readonly JsonEncodedText BlocksName = JsonEncodedText.Encode("blocks");
    private static readonly JsonEncodedText Level1IndexName = JsonEncodedText.Encode("level1Index");
    private static readonly JsonEncodedText Level2IndexName = JsonEncodedText.Encode("level2Index");
    private static readonly JsonEncodedText TimeScaleName = JsonEncodedText.Encode("timeScale");
    private static readonly JsonEncodedText IsOrthoName = JsonEncodedText.Encode("isOrtho");
    private static readonly JsonEncodedText CoinsName = JsonEncodedText.Encode("coins");
    private static readonly JsonEncodedText ChallengeName = JsonEncodedText.Encode("challenge");
    private static readonly JsonEncodedText PlayerLevelName = JsonEncodedText.Encode("playerLevel");
    private static readonly JsonEncodedText SkinName = JsonEncodedText.Encode("skin");
    private static readonly JsonEncodedText MissionsDoneName = JsonEncodedText.Encode("missionsDone");
    private static readonly JsonEncodedText AimAngleName = JsonEncodedText.Encode("aimAngle");
    private static readonly JsonEncodedText AimMagName = JsonEncodedText.Encode("aimMag");
    private static readonly JsonEncodedText MouseDownName = JsonEncodedText.Encode("mouseDown");
    private static readonly JsonEncodedText BestName = JsonEncodedText.Encode("best");
    private static readonly JsonEncodedText PanelsName = JsonEncodedText.Encode("panels");
    private static readonly JsonEncodedText ButtonsName = JsonEncodedText.Encode("buttons");
    private static readonly JsonEncodedText AdName = JsonEncodedText.Encode("ad");
    private static readonly JsonEncodedText FocusName = JsonEncodedText.Encode("focus");
    private static readonly JsonEncodedText PausedName = JsonEncodedText.Encode("paused");
    private static readonly JsonEncodedText ShowingRightMenuName = JsonEncodedText.Encode("showingRightMenu");
    private static readonly JsonEncodedText CameraXName = JsonEncodedText.Encode("cameraX");
    private static readonly JsonEncodedText LeadBallName = JsonEncodedText.Encode("leadBall");
    private static readonly JsonEncodedText ThemeName = JsonEncodedText.Encode("theme");
    private static readonly JsonEncodedText WidthName = JsonEncodedText.Encode("width");
    private static readonly JsonEncodedText HeightName = JsonEncodedText.Encode("height");
    private static readonly JsonEncodedText FovName = JsonEncodedText.Encode("fov");
    private static readonly JsonEncodedText OrthoSizeName = JsonEncodedText.Encode("orthoSize");
    private static readonly JsonEncodedText FullscreenName = JsonEncodedText.Encode("fullscreen");
    private static readonly JsonEncodedText ViewName = JsonEncodedText.Encode("view");
    private static readonly JsonEncodedText XName = JsonEncodedText.Encode("x");
    private static readonly JsonEncodedText YName = JsonEncodedText.Encode("y");
    private static readonly JsonEncodedText WName = JsonEncodedText.Encode("w");
    private static readonly JsonEncodedText HName = JsonEncodedText.Encode("h");
    /// <summary>
    /// These two are values of the "ad" property, not property names.
    /// </summary>
    private static readonly JsonEncodedText InterstitialText = JsonEncodedText.Encode("interstitial");
    private static readonly JsonEncodedText RewardedText = JsonEncodedText.Encode("rewarded");

    /// <summary>The stored best score as last read, and what it was read for (see <see cref="StoredBest"/>); a runtime lives on one thread.</summary>
    [ThreadStatic]
    private static (Runtime? Runtime, Scene? Scene, State State, int Score, int Best) bestRead;

    /// <summary>
    /// Indexed by the numeric value of the state, so the entries must stand in the order of the
    /// enum's values. A state added or moved in the enum needs the same change here, or lines would
    /// carry the wrong name or none.
    /// </summary>
    private static readonly JsonEncodedText[] StateTexts =
    [
        JsonEncodedText.Encode(nameof(State.GettingReady)),
        JsonEncodedText.Encode(nameof(State.PreShot)),
        JsonEncodedText.Encode(nameof(State.PostShot)),
        JsonEncodedText.Encode(nameof(State.Shooting)),
        JsonEncodedText.Encode(nameof(State.GameOver)),
        JsonEncodedText.Encode(nameof(State.Paused)),
    ];

    /// <summary>
    /// Writes properties only, and neither opens nor closes the enclosing object, so the writer
    /// must be inside an object when this is called. The order of the calls below is the order of
    /// the keys in the line.
    /// </summary>
    public static void Write(Utf8JsonWriter writer, Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(runtime);
        // Looked up afresh on each call, so no reference to a controller outlives its scene.
        // Without one, as in a scene that has no such object, the whole group from "state" to
        // "leadBall" is absent from the line.
        var controller = runtime.Find("GameController")?.GetComponent<GameController>();
        if (controller is not null)
        {
            int s = (int)controller.state;
            // The cast to uint turns a negative number into a very large one, so one comparison
            // rejects both ends of the range. A state without an entry leaves "state" out instead
            // of throwing in the middle of a line.
            if ((uint)s < (uint)StateTexts.Length) writer.WriteString(StateName, StateTexts[s]);
            writer.WriteNumber(ShotName, controller.shot);
            writer.WriteNumber(RoundName, controller.round);
            writer.WriteNumber(ZoneName, controller.zone);
            writer.WriteNumber(ScoreName, controller.score);
            writer.WriteNumber(BallsCountName, controller.ballsCount);
            writer.WriteNumber(BallsInPlayName, controller.ballsContainer?.ChildCount ?? 0);
            // Both layouts are summed, and one that is null or destroyed adds 0, so the count
            // holds while a layout is being replaced.
            writer.WriteNumber(BlocksName, CountBlocks(controller.level1) + CountBlocks(controller.level2));
            writer.WriteNumber(Level1IndexName, controller.level1Index);
            writer.WriteNumber(Level2IndexName, controller.level2Index);
            // The controller's pointer is a game object, and the aim sits on its Pointer
            // component. If either is missing, angle and strength are both written as 0, which
            // reads the same as no aim.
            var aim = controller.pointer?.GetComponent<Pointer>();
            writer.WriteNumber(AimAngleName, aim?.angle ?? 0f);
            writer.WriteNumber(AimMagName, aim?.mag ?? 0f);
            writer.WriteBoolean(MouseDownName, runtime.Find("Touches")?.GetComponent<Touches>()?.mouseDown ?? false);
            writer.WriteBoolean(PausedName, controller.paused);
            writer.WriteBoolean(ShowingRightMenuName, controller.showingRightMenu);
            // Left out, not written as 0, when the right-hand container or its Challenges
            // component is missing, so a reader can tell "none done" from "not known".
            if (controller.canvasRightContainer?.GetComponent<Challenges>() is { } missions) writer.WriteNumber(MissionsDoneName, missions.MissionsDone);
            // Where the first ball in play is, [x, y] in world units: a paused volley's stand still.
            if (controller.ballsContainer is { ChildCount: > 0 } balls)
            {
                // The pattern above has already ruled out a null container and an empty one, so
                // child 0 exists here. It is the first in child order, which need not be the ball
                // furthest ahead.
                var at = balls.GetChild(0).Transform.Position;
                writer.WriteStartArray(LeadBallName);
                writer.WriteNumberValue(at.X);
                writer.WriteNumberValue(at.Y);
                writer.WriteEndArray();
            }
            else writer.WriteNull(LeadBallName);
        }
        // Without a main camera this key is left out, whereas "fov" and "orthoSize" further down
        // fall back to 0.
        if (runtime.MainCamera is { } camera) writer.WriteNumber(CameraXName, camera.Transform.Position.X);
        writer.WriteNumber(TimeScaleName, runtime.Clock.TimeScale);
        writer.WriteBoolean(IsOrthoName, controller?.CameraMoves?.isOrtho ?? false);
        // The window's drawing size, the view the game is drawn in (in pixels from the window's
        // top left) and the main camera's framing in force for the view.
        var screen = runtime.Screen;
        writer.WriteNumber(WidthName, screen.WindowWidth);
        writer.WriteNumber(HeightName, screen.WindowHeight);
        writer.WriteStartObject(ViewName);
        writer.WriteNumber(XName, screen.ViewX);
        writer.WriteNumber(YName, screen.ViewY);
        writer.WriteNumber(WName, screen.Width);
        writer.WriteNumber(HName, screen.Height);
        writer.WriteEndObject();
        writer.WriteNumber(FovName, runtime.MainCamera?.FieldOfView ?? 0f);
        writer.WriteNumber(OrthoSizeName, runtime.MainCamera?.OrthographicSize ?? 0f);
        writer.WriteBoolean(FullscreenName, runtime.Screen.Fullscreen);
        if (runtime.Find("BackgroundObjects")?.GetComponent<MoveBackgroundObjects>() is { } background)
        {
            // Seven bytes hold "#" and six hex digits, exactly what WriteHex fills. The buffer is
            // on the stack and goes to the writer as UTF-8, so no string is made for the colour.
            Span<byte> hex = stackalloc byte[7];
            WriteHex(background.ThemeInForce, hex);
            writer.WriteString(ThemeName, hex);
        }
        // Coins, challenge and player level come and go together, as all three are read from this
        // one object.
        if (SingleInstance.Of<CrossSceneData>(runtime) is { } data)
        {
            writer.WriteNumber(CoinsName, data.coinsCount);
            writer.WriteNumber(ChallengeName, data.currentChallenge);
            writer.WriteNumber(PlayerLevelName, data.GetLevel());
        }
        if (runtime.Find("Skins")?.GetComponent<Skins>() is { } skins) writer.WriteNumber(SkinName, skins.currentCannon);
        writer.WriteNumber(BestName, StoredBest(runtime, controller));
        TraceScreen.WritePanels(writer, PanelsName, runtime);
        TraceScreen.WriteButtons(writer, ButtonsName, runtime);
        // An advertising service that does not offer cards counts as showing none, so "ad" is then
        // null. The key itself is present in every line.
        var card = runtime.Services.Ads is Engine.Services.IAdvertisingCards cards ? cards.Card : Engine.Services.AdCard.None;
        if (card == Engine.Services.AdCard.Interstitial) writer.WriteString(AdName, InterstitialText);
        else if (card == Engine.Services.AdCard.Rewarded) writer.WriteString(AdName, RewardedText);
        else writer.WriteNull(AdName);
        if (KeyFocus.Of(runtime)?.FocusName is { } focus) writer.WriteString(FocusName, focus);
        else writer.WriteNull(FocusName);
    }

    /// <summary>
    /// The persistent "best". A read of the save file costs garbage, so it is read again only
    /// when it can have changed: the best is written when a game ends and when the player goes
    /// home, so on a change of scene, of state or of score.
    /// </summary>
    private static int StoredBest(Runtime runtime, GameController? controller)
    {
        var scene = runtime.ActiveScene;
        var state = controller?.state ?? State.GettingReady;
        int score = controller?.score ?? 0;
        var last = bestRead;
        // On a thread's first call the remembered runtime is null and cannot match, so the store
        // is read. When the score goes from 10 to 11 the next call reads again, and calls after it
        // reuse that result until something in the key changes. Code that writes the best without
        // such a change would not show up here.
        if (last.Runtime == runtime && last.Scene == scene && last.State == state && last.Score == score) return last.Best;
        int best = runtime.Store.GetInt(StoreKeys.Best);
        bestRead = (runtime, scene, state, score, best);
        return best;
    }

    /// <summary>The colour as "#rrggbb" in UTF-8, each channel rounded to the nearest of 0 to 255.</summary>
    internal static void WriteHex(Color color, Span<byte> into)
    {
        // The span must hold at least seven bytes, as the slices below start at 1, 3 and 5 and
        // each takes two digits.
        into[0] = (byte)'#';
        Channel(color.R, into[1..]);
        Channel(color.G, into[3..]);
        Channel(color.B, into[5..]);

        static void Channel(float value, Span<byte> at)
        {
            // Clamping first keeps the result within 0 to 255, so two digits are enough even for a
            // channel above 1. For example 0.5 gives 127.5, which rounds to the even 128 and is
            // written as "80".
            int v = (int)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
            // The high four bits come first, then the low four: 200 splits into 12 and 8, giving
            // "c8".
            at[0] = Digit(v >> 4);
            at[1] = Digit(v & 15);
        }

        // Digits from 10 up count on from 'a', so 11 becomes 'b'.
        static byte Digit(int d) => (byte)(d < 10 ? '0' + d : 'a' + d - 10);
    }

    /// <summary>
    /// Counts the direct children of a layout, leaving out those whose name marks them as a pick-up
    /// or a bomb. A piece nested deeper is not seen, and renaming pieces can change the count.
    /// </summary>
    private static int CountBlocks(GameObject? layout)
    {
        // A destroyed object can still be referenced by the controller, so null alone is not a
        // sufficient test.
        if (layout is null || layout.IsDestroyed) return 0;
        int n = 0;
        for (int i = 0; i < layout.ChildCount; i++)
            if (!LayoutPieces.IsPickupOrBomb(layout.GetChild(i).Name)) n++;
        return n;
    }
}
