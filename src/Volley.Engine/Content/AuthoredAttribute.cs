namespace Volley.Engine.Content;

/// <summary>
/// Marks a behaviour's field or property as set from content ("fields" of a "Behaviour"
/// component). The loader binds only marked members: content that names any other member,
/// run-time state included, is a content error found when the content loads.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class AuthoredAttribute : Attribute;
