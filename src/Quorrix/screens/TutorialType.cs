/*
 * Keys by which TutorialController registers a hint and picks it to play.
 */
namespace Quorrix.Screens;

public enum TutorialType { Tap = 0, Drag = 1, Hold = 2, Swipe = 3 }
