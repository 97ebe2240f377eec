using System.Globalization;
using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.UI;
using Volley.Game.Common;

namespace Volley.Game.Progression;

/// <summary>
/// The coin bar of the title menu, on "LevelBarContainer": how far the coin total has come
/// within the player's level, as a vertical bar and as "gained/span" in short counts. Once the
/// title menu is in, the bar eases up to its value.
/// </summary>
public sealed class StartBallsProgress : Behaviour
{
    public const float Width = 86.1f;
    public const float EmptyHeight = 30f;

    /// <summary>Height the filling gains from an empty to a full level.</summary>
    public const float FullRise = 289.6f;

    [Authored] public UiText? nextBallText;
    [Authored] public UiText? startBallsText;
    [Authored] public UiRect? StartBallsBarInner;
    public float currentHeight = EmptyHeight;
    public float totalHeight;
    public bool startAnimation;

    protected override void Start()
    {
        if (nextBallText is not null) nextBallText.Text = NumberText.Of(4);
        var data = CrossSceneData.theCrossSceneData;
        float percent = data?.GetCoinsPercent() ?? 0f;
        totalHeight = percent * FullRise + EmptyHeight;
        SetHeight(currentHeight);
        if (startBallsText is not null && data is not null)
        {
            // The counts read in the player's own decimal separator ("1,5k" where that is the custom).
            var culture = CultureInfo.CurrentCulture;
            startBallsText.Text = NumberText.Short(data.GetCurrentCoinsCount(), culture) + "/" + NumberText.Short(data.GetNextCoinsCount(), culture);
        }
    }

    public void StartAnimation() => startAnimation = true;

    protected override void Update()
    {
        if (!startAnimation || currentHeight >= totalHeight - 0.1f) return;
        currentHeight = 0.95f * currentHeight + 0.05f * totalHeight;
        SetHeight(currentHeight);
    }

    private void SetHeight(float height)
    {
        if (StartBallsBarInner is not null) StartBallsBarInner.Size = new Vector2(Width, height);
    }
}
