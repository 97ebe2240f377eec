namespace Volley.Game.Shell;

/// <summary>What a rewarded video pays for.</summary>
public enum RewardedVideoTypes
{
    Revive = 0,
}
