using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.Rendering;

namespace Volley.Game.Presentation;

/// <summary>
/// The round-complete celebration on "Pillars": the pillars rise 0.55 over 11 frames, fire
/// four of their twelve particle systems on the next frame, hold for 120 frames and sink back
/// over 11, 142 frames in all. Which four fire says how well the round went: 9-12 for the
/// first shot, 1-4 for the second, 5-8 for the final one.
/// </summary>
public sealed class Pillars : Behaviour
{
    /// <summary>Steps of the rise and of the sink, each of <see cref="Step"/>.</summary>
    public const int MoveFrames = 11;

    public const float Step = 0.05f;
    public const int HoldFrames = 120;

    [Authored] public ParticleSystem? particles1;
    [Authored] public ParticleSystem? particles2;
    [Authored] public ParticleSystem? particles3;
    [Authored] public ParticleSystem? particles4;
    [Authored] public ParticleSystem? particles5;
    [Authored] public ParticleSystem? particles6;
    [Authored] public ParticleSystem? particles7;
    [Authored] public ParticleSystem? particles8;
    [Authored] public ParticleSystem? particles9;
    [Authored] public ParticleSystem? particles10;
    [Authored] public ParticleSystem? particles11;
    [Authored] public ParticleSystem? particles12;

    /// <summary>A round cleared with the second shot.</summary>
    public void Show() => StartRoutine("ShowRoutine", ShowRoutine(particles1, particles2, particles3, particles4));

    /// <summary>A round cleared with the final shot.</summary>
    public void Show2() => StartRoutine("Show2Routine", ShowRoutine(particles5, particles6, particles7, particles8));

    /// <summary>A round cleared with the first shot.</summary>
    public void Show3() => StartRoutine("Show3Routine", ShowRoutine(particles9, particles10, particles11, particles12));

    // Moves are relative, so two celebrations that overlap add up and still end where they began.
    private IEnumerator<Wait> ShowRoutine(ParticleSystem? a, ParticleSystem? b, ParticleSystem? c, ParticleSystem? d)
    {
        var up = new Vector3(0, Step, 0);
        for (int i = 0; i < MoveFrames; i++)
        {
            Transform.Position += up;
            yield return default;
        }
        a?.Play();
        b?.Play();
        c?.Play();
        d?.Play();
        for (int i = 0; i < HoldFrames; i++) yield return default;
        for (int i = 0; i < MoveFrames; i++)
        {
            Transform.Position -= up;
            yield return default;
        }
    }
}
