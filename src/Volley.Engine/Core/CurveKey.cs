namespace Volley.Engine;

/// <summary>One key of an easing curve.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
