using Volley.Engine;

namespace Volley.Game;

public sealed class Block : Behaviour
{
}
