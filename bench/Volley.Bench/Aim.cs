namespace Volley.Bench;

/// <summary>The aim every volley of the benchmark is fired with.</summary>
internal readonly record struct Aim(float Angle, float Mag);
