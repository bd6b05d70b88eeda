/*
 * Names four character animation states, with explicit values 0 to 3.
 */
namespace Quorrix.Game;

public enum CharacterAnimationType { Dash = 0, Idle = 1, Fall = 2, Death = 3 }
