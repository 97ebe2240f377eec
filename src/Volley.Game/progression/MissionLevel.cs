namespace Volley.Game.Progression;

/// <summary>One mission level's fixed layout and ball count: lower template, upper template, balls.</summary>
internal readonly record struct MissionLevel(int Lower, int Upper, int Balls);
