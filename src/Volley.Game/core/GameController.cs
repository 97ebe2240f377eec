using Volley.Engine;

namespace Volley.Game;

public sealed partial class GameController : Behaviour
{
}
