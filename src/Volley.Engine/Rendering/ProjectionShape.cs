namespace Volley.Engine.Rendering;

/// <summary>What a camera's own projections are made of: the screen's width-to-height ratio, the vertical field of view in degrees, the orthographic half height and the clipping planes.</summary>
public readonly record struct ProjectionShape(float Aspect, float FieldOfView, float OrthographicSize, float Near, float Far);
