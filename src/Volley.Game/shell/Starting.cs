/*
 * Sets the frame rate, brings up the social and analytics services, then loads the game scene;
 * coming back from a pause activates the social service again.
 */
using Volley.Engine;
using Volley.Game.Common;

namespace Volley.Game.Shell;

/// <summary>The boot object: starts the services and opens the game scene.</summary>
public sealed class Starting : Behaviour
{
    protected override void Start()
    {
        Time.TargetFrameRate = 60;
        ActivateSocial();
        Runtime.Services.Analytics.Initialise();
        if (CrossSceneData.theCrossSceneData is { } data) data.menuInsant = false;
        Runtime.LoadScene(SceneNames.Game);
    }

    private void ActivateSocial()
    {
        var social = Runtime.Services.Social;
        // Until the service is initialised, activation is handed over as the callback instead of
        // being called.
        if (social.IsInitialised) social.ActivateApp();
        else social.Initialise(social.ActivateApp);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) ActivateSocial();
    }
}
