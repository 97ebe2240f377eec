namespace Volley.Game;

/// <summary>What a rewarded video pays for.</summary>
public enum RewardedVideoTypes
{
    Revive = 0,
}
