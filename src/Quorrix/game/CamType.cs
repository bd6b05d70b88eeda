/*
 * Names the camera roles that key the CameraController's camera dictionary.
 */
namespace Quorrix.Game;

public enum CamType { FollowCam = 0, FinishCam = 1, StartCam = 2 }
