using System.Numerics;
using Engine;
using Quorrix.Levels;
using Engine.Rendering;
using Engine.Tweening;
using Quorrix.Content;
using Quorrix.Economy;
using Quorrix.Game;
using Quorrix.Screens;
using Quorrix.Tests.Game;

namespace Quorrix.Tests.Combat;

/// <summary>
/// A small arena on a fresh save: a level, a main camera with the combo anchor, the camera and tutorial
/// controllers, the input surface, the final-dash bar and a character with the real blade, moved by hand.
/// </summary>
internal sealed class CombatWorld : IDisposable
{
    public readonly GameWorld World = new();
    public readonly QrxLevelBehaviour Level;
    public readonly FinalDashBehaviour Dash;
    public readonly Transform ComboAnchor;
    public readonly List<bool> Completed = new();
    private PlayerBehaviour? _player;

    public CombatWorld(int sword = 1, int baseLevel = 1, int incomeFactor = 1)
    {
        PlayerStats.Initialize(PlayerData.Stats);
        var data = PlayerData.Instance;
        data.Sword = sword;
        data.BaseLevel = baseLevel;
        data.IncomeFactor = incomeFactor;

        var cam = new GameObject("Main Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 12, -8);
        ComboAnchor = PlayerCombat.AddComboAnchor(cam.Transform);
        new GameObject("Cameras").AddComponent<CameraController>();
        var tutorials = new GameObject("Tutorials").AddComponent<TutorialController>();
        foreach (var type in Enum.GetValues<TutorialType>())
        {
            var hint = new GameObject(type.ToString(), tutorials.Transform);
            hint.SetActive(false);
            tutorials.Register(type, hint.AddComponent<TapTutorial>());
        }

        using (EngineContext.Current.BeginBuild())
        {
            var dash = new GameObject("FinalDash");
            Dash = dash.AddComponent<FinalDashBehaviour>();
            Dash.Container = new GameObject("Bar", dash.Transform);
        }

        Level = new GameObject("Level").AddComponent<QrxLevelBehaviour>();
        var ground = new GameObject("Ground", Level.Transform) { Layer = LevelLayers.Ground };
        var slab = ground.AddComponent<BoxCollider>();
        slab.Center = new Vector3(0, -0.5f, 6);
        slab.Size = new Vector3(20, 1, 40);
        QrxLevelBehaviour.LevelCompleted += Completed.Add;
    }

    public PlayerBehaviour Player => _player ?? throw new InvalidOperationException("No character yet: call SpawnPlayer.");

    /// <summary>The character: model, blade and the dash movement (only for its first press), at <paramref name="at"/>.</summary>
    public PlayerBehaviour SpawnPlayer(Vector3 at = default)
    {
        var player = new GameObject("Player", Level.Transform) { Tag = LevelTags.Player };
        player.Transform.Position = at;
        var model = new GameObject("Model", player.Transform);
        var slicer = new GameObject("Slicer", model.Transform);
        slicer.Transform.LocalPosition = new Vector3(0.55f, 0.9f, 0.35f);
        slicer.Transform.LocalEulerAngles = new Vector3(70, 0, 0);
        LevelTemplates.Part("Blade", slicer.Transform, PrimitiveMeshes.Cube, Color.White, new Vector3(0, 0.95f, 0), new Vector3(0.14f, 1.9f, 0.05f));
        player.AddComponent<PlayerBehaviour>();
        PlayerCombat.Equip(player, model.Transform, slicer);
        player.AddComponent<PlayerMovementController>().Model = model.Transform;
        World.Host.Frame();
        return _player = player.GetComponent<PlayerBehaviour>()!;
    }

    /// <summary>An enemy from the game's template, set up the way the level builder does it.</summary>
    public EnemyBehaviour SpawnEnemy(Vector3 at, int level, bool boss = false, bool levelEndBoss = false, float facingYaw = 180f, Template? template = null)
    {
        template ??= levelEndBoss ? EnemyTemplates.LevelEndBoss : EnemyTemplates.Enemy;
        var go = EngineObject.Instantiate(template, at, Mathf.Euler(0, facingYaw, 0), Level.Transform);
        var enemy = go.GetComponent<EnemyBehaviour>()!;
        enemy.Level = level;
        enemy.IsBoss = boss;
        enemy.IsLevelEndBoss = levelEndBoss;
        return enemy;
    }

    /// <summary>The first press of the level: play starts (combos count from here on).</summary>
    public void StartPlay() => World.Press();

    /// <summary>Dashes the character to <paramref name="target"/> the way a swipe does, and waits for the dash.</summary>
    public void DashTo(Vector3 target, float duration = 0.3f)
    {
        bool done = false;
        // a death stops the dash: its tween is killed
        Player.Transform.DOMove(target, duration).SetEase(Ease.OutQuart).OnComplete(() => done = true).OnKill(() => done = true);
        Assert.True(World.RunUntil(() => done, 5));
        World.Host.Frame();
    }

    public void Run(double seconds) => World.Host.Step(seconds);

    public void Frame() => World.Host.Frame();

    public void Dispose()
    {
        QrxLevelBehaviour.LevelCompleted -= Completed.Add;
        World.Dispose();
    }
}
