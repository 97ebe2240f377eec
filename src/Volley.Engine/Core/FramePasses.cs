namespace Volley.Engine;

/// <summary>The per-frame passes a kind of component has code for.</summary>
[Flags]
internal enum FramePasses : byte
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}
