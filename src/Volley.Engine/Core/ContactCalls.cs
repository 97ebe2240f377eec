namespace Volley.Engine;

/// <summary>Contact callbacks a kind of component has code in.</summary>
[Flags]
internal enum ContactCalls
{
    None = 0,
    CollisionEnter = 1,
    CollisionExit = 2,
    TriggerEnter = 4,
    TriggerExit = 8,
}
