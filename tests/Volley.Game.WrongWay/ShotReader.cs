using Volley.Game.Core;

namespace Volley.Game.Common;

/// <summary>A shared piece that reads the controller: the lowest folder reaching the top.</summary>
public static class ShotReader
{
    public static int ShotOf(GameController controller) => controller.shot;

    public static int AimingValue => (int)State.PreShot;
}
