namespace Volley.Engine.Rendering;

/// <summary>Built-in flat shapes a sprite can be.</summary>
public enum SpriteShape { Square, Circle, RoundedSquare, Triangle, Ring, Star, Coin, Bomb, Plus, Dot }
