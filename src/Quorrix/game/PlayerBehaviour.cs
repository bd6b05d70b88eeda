using Engine;
using Engine.Tweening;
using Quorrix.Economy;
using ZorvekUtils;

namespace Quorrix.Game;

/// <summary>The player character: its level, its blade and its badge.</summary>
public sealed class PlayerBehaviour : SingletonBehaviour<PlayerBehaviour>
{
    private GameObject? _slicer;
    private int _level = 1;
    private PlayerUIBehaviour? _playerUIBehaviour;
    private QrxLevelBehaviour? _qrxLevelBehaviour;

    public GameObject? Slicer { get => _slicer; set => _slicer = value; }

    public PlayerUIBehaviour? PlayerUIBehaviour => _playerUIBehaviour ??= GetComponentInChildren<PlayerUIBehaviour>(true);

    public int Level
    {
        get => _level;
        set
        {
            _level = Math.Max(1, value);
            PlayerUIBehaviour?.UpdateLevel(_level);
        }
    }

    protected override void OnAwake()
    {
        _qrxLevelBehaviour = GetComponentInParent<QrxLevelBehaviour>() ?? EngineObject.FindFirstObjectByType<QrxLevelBehaviour>();
        _playerUIBehaviour = GetComponentInChildren<PlayerUIBehaviour>(true);
    }

    protected override void Start()
    {
        var data = PlayerData.Instance;
        _level = Math.Max(1, data.Sword + data.BaseLevel - 1);
        PlayerUIBehaviour?.UpdateLevel(_level);
    }

    /// <summary>The player dies: the blade goes, the level is lost.</summary>
    public void KillPlayer()
    {
        if (EngineObject.Exists(_slicer)) _slicer.SetActive(false);
        Transform.DOKill();
        _qrxLevelBehaviour?.LevelComplete(false, 4f);
    }
}
