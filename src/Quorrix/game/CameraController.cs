using Engine;
using Engine.Cameras;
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

    /// <summary>A camera was chosen, just before it goes live (so it can be placed first).</summary>
    public static event Action<CamType>? CamChanged;

    protected override void OnAwake() => CamChange(CamType.StartCam);

    public void CamChange(CamType camType)
    {
        foreach (var cam in _cams.Values)
            if (EngineObject.Exists(cam)) cam.SetActive(false);
        if (!_cams.TryGetValue(camType, out var chosen) || !EngineObject.Exists(chosen)) return;
        CamChanged?.Invoke(camType);
        chosen.SetActive(true);
        _currentCam = chosen;
    }

    /// <summary>The live camera stops following and looking at its targets, so it stays where it is.</summary>
    public void ReleaseCam()
    {
        Current()?.Release();
    }

    public void ShakeCam()
    {
        var noise = Noise();
        if (noise is null) return;
        noise.FrequencyGain = 1f;
        CoroutineController.DoAfterGivenTime(1f, CalmNoise, noise);
    }

    public void ShakeCamWithValue(float value)
    {
        var noise = Noise();
        if (noise is null) return;
        noise.FrequencyGain = value;
        CoroutineController.DoAfterGivenTime(0.5f, CalmNoise, noise);
    }

    // one delegate for every shake (a final dash shakes on each tap)
    private static readonly Action<object> CalmNoise = static n =>
    {
        if (EngineObject.Exists((CameraNoise)n)) ((CameraNoise)n).FrequencyGain = 0f;
    };

    private VirtualCamera? Current() =>
        EngineObject.Exists(_currentCam) ? _currentCam.GetComponent<VirtualCamera>() : null;

    private CameraNoise? Noise() => Current()?.Noise;
}
