using Volley.Engine;
using Volley.Engine.UI;

namespace Volley.Game;

// The zone label. New zones, the zone dots and the zone picker come with the zones work.
public sealed partial class GameController
{
    private IEnumerator<Wait> FadeInZoneRoutine()
    {
        var panel = zoneLabel?.GetComponent<Panel>();
        for (int i = 0; i <= 20; i++)
        {
            if (panel is not null) panel.Alpha = i / 20f;
            yield return default;
        }
    }
}
