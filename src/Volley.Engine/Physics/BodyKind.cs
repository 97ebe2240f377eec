/*
 * Tells three kinds of body apart; Dynamic is zero, hence the default value.
 */
namespace Volley.Engine.Physics;

public enum BodyKind { Dynamic, Kinematic, Static }
