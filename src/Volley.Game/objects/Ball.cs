using Volley.Engine;

namespace Volley.Game;

public sealed class Ball : Behaviour
{
}
