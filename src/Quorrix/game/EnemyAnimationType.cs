/*
 * Member names double as animator trigger names, so renaming one breaks its animation.
 */
namespace Quorrix.Game;

public enum EnemyAnimationType { Attack = 0 }
