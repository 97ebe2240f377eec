namespace Volley.Bench;

/// <summary>What one volley did, besides its frame samples.</summary>
internal sealed record VolleyOutcome(Samples Frames, int BallsFired, int PhysicsSteps, bool EndedByCap, long LibraryBytes, long LibraryTicks, int BlocksAtStart, int BlocksAtEnd);
