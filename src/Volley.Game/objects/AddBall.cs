using Volley.Engine;

namespace Volley.Game;

public sealed class AddBall : Behaviour
{
}
