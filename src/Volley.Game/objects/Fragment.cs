using Volley.Engine;

namespace Volley.Game;

public sealed class Fragment : Behaviour
{
}
