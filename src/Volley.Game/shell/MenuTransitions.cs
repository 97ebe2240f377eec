/*
 * Reloads the one game scene for both actions, first writing the menu flag and a zero challenge to
 * the cross-scene data, if present.
 */
using Volley.Engine;
using Volley.Game.Common;
using Volley.Game.Core;

namespace Volley.Game.Shell;

/// <summary>Reloads the game scene: going home and replaying.</summary>
public sealed class MenuTransitions : Behaviour
{
    public void LoadMenu(bool instant)
    {
        Pace.RunNormally(Time);
        var data = CrossSceneData.theCrossSceneData;
        if (data is not null)
        {
            data.menuInsant = instant;
            data.currentChallenge = 0;
        }
        Runtime.LoadScene(SceneNames.Game);
    }

    public void Replay(bool instant)
    {
        Pace.RunNormally(Time);
        var data = CrossSceneData.theCrossSceneData;
        if (data is not null) data.menuInsant = instant;
        // Asks without checking whether the interstitial timer has run out; with no live Ads
        // object, the replay just carries on.
        Ads.theAds?.ShowInterstitial();
        if (data is not null) data.currentChallenge = 0;
        Runtime.LoadScene(SceneNames.Game);
    }
}
