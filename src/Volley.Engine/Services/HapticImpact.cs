/*
 * Names the strengths a caller can pass to IHaptics.Impact.
 */
namespace Volley.Engine.Services;

public enum HapticImpact { Light, Medium, Heavy }
