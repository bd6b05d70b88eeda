using Engine;
using ZorvekCoroutine;
using ZorvekUtils;

namespace Quorrix.Game;

/// <summary>Chooses the live virtual camera and shakes it.</summary>
public sealed class CameraController : SingletonBehaviour<CameraController>
{
    private readonly Dictionary<CamType, GameObject> _cams = new();
    private GameObject? _currentCam;

    public Dictionary<CamType, GameObject> Cams => _cams;

    public GameObject? CurrentCam => _currentCam;

    protected override void OnAwake() => CamChange(CamType.StartCam);

    public void CamChange(CamType camType)
    {
        foreach (var cam in _cams.Values)
            if (EngineObject.Exists(cam)) cam.SetActive(false);
        if (!_cams.TryGetValue(camType, out var chosen) || !EngineObject.Exists(chosen)) return;
        chosen.SetActive(true);
        _currentCam = chosen;
    }

    /// <summary>The live camera stops following and looking at its targets, so it stays where it is.</summary>
    public void ReleaseCam()
    {
        var cam = Current();
        if (cam is null) return;
        cam.Follow = null;
        cam.LookAt = null;
    }

    public void ShakeCam()
    {
        var cam = Current();
        if (cam is null) return;
        cam.FrequencyGain = 1f;
        CoroutineController.DoAfterGivenTime(1f, () => { if (EngineObject.Exists(cam)) cam.FrequencyGain = 0f; });
    }

    public void ShakeCamWithValue(float value)
    {
        var cam = Current();
        if (cam is null) return;
        cam.FrequencyGain = value;
        CoroutineController.DoAfterGivenTime(0.5f, () => { if (EngineObject.Exists(cam)) cam.FrequencyGain = 0f; });
    }

    private FollowCamera? Current() =>
        EngineObject.Exists(_currentCam) ? _currentCam.GetComponent<FollowCamera>() : null;
}
