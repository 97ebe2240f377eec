namespace Volley.Game;

// Side platforms and the backboard.
public sealed partial class GameController
{
    public bool backboardShowing;
    public int otherPlatformShowing;

    public void ShowBackboard(bool semi) { }
    public void HideBackboard() { }
    public void ShowOtherPlatform(int platform) { }
    public void HideOtherPlatform(int platform) { }
}
