namespace Volley.Engine.Services;

/// <summary>Which advertisement card covers the game now.</summary>
public enum AdCard
{
    None,
    Interstitial,
    Rewarded,
}
