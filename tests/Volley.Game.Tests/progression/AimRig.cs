using System.Numerics;
using Volley.Engine.UI;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>
/// A game on the small test layouts, stepped to the first moment the player may aim, with the
/// aiming objects at hand. Screen 1280 × 720: presses count left of x = 1024, and before play
/// starts between y = 194.4 and 576, or under that band left of x = 640.
/// </summary>
internal sealed class AimRig : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    public AimRig(int? mission = null)
    {
        Host = RoundContent.Host(mission: mission, width: Width, height: Height);
        Controller = Host.StepToPreShot();
        Pointer = Host.Require("Pointer").GetComponent<Pointer>()!;
        Touches = Host.Require("Touches").GetComponent<Touches>()!;
        Hand = Host.Require("Hand").GetComponent<Hand>()!;
    }

    public HeadlessHost Host { get; }
    public GameController Controller { get; }
    public Pointer Pointer { get; }
    public Touches Touches { get; }
    public Hand Hand { get; }

    public UiImage Dot => Host.Require("StartingPointDot").GetComponent<UiImage>()!;

    /// <summary>The shot label's panel: it flashes to full alpha whenever the controller hears of a touch.</summary>
    public Panel ShotLabel => Host.Require("ShotCountText").GetComponent<Panel>()!;

    public int BallsInPlay => Controller.ballsContainer!.ChildCount;

    /// <summary>Presses at <paramref name="from"/>, slides to <paramref name="to"/> in a few frames and holds there long enough that the smoothed aim settles on it.</summary>
    public void PressAndPull(Vector2 from, Vector2 to, int moveFrames = 4)
    {
        Host.PointerDown(from);
        for (int i = 1; i <= moveFrames; i++) Host.PointerMove(Vector2.Lerp(from, to, i / (float)moveFrames));
        for (int i = 0; i < 3; i++) Host.PointerMove(to);
    }

    public void Dispose() => Host.Dispose();
}
