using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Particles;
using Engine.Rendering;
using Engine.Slicing;
using Quorrix.Game;
using Quorrix.Levels;

namespace Quorrix.Content;

/// <summary>
/// The enemy and the level-end boss. An enemy root (tagged "EnemyRoot", trigger box) holds two model looks —
/// child 0 the big boss, child 1 the ordinary figure — each a rigid-body body part baked from primitives (legs,
/// torso, head) that the blade cuts in two, with arms that ride along with the half they are on. Gear
/// containers (weapons for either hand, boss weapons and shields, the level-end boss's masks) go to the shown
/// look's hands at set-up. The level-end boss also carries four pre-shattered models and four shatter effects.
/// </summary>
public static class EnemyTemplates
{
    /// <summary>An ordinary enemy: its boss weapon and shield containers stay empty (made a boss later, it fills them at start).</summary>
    public static Template Enemy { get; } = new("Enemy", () => Build(levelEndBoss: false, bossGear: false));
    /// <summary>The enemy of a boss cell: <see cref="Enemy"/> with the boss weapons and shields in place.</summary>
    public static Template BossEnemy { get; } = new("BossEnemy", () => Build(levelEndBoss: false, bossGear: true));
    public static Template LevelEndBoss { get; } = new("LevelEndBoss", () => Build(levelEndBoss: true, bossGear: true));

    /// <summary>
    /// Shared by the big look and the fractured models, so the shattered boss has the size of the
    /// intact one.
    /// </summary>
    public const float BigBossScale = 1.45f;
    public const float OrdinaryScale = 1f;
    /// <summary>
    /// Applies to the level-end boss's ordinary look, which Build leaves inactive; the look that
    /// shows first is the big one, at BigBossScale.
    /// </summary>
    public const float LevelEndBossScale = 1.2f;
    /// <summary>Height of the root's trigger slab; the body's collider starts above it.</summary>
    public const float TriggerHeight = 0.2f;
    /// <summary>The body's collider in the look's space: from above the trigger slab to the top of the head.</summary>
    private const float BodyColliderBottom = 0.4f, BodyColliderTop = 1.64f;
    /// <summary>Chunks of the pre-shattered boss for multipliers 1, 2, 3 and 4.</summary>
    public static readonly int[] FractureChunks = [4, 7, 11, 16];

    public static readonly Color CapColor = new(0.85f, 0.16f, 0.22f);

    /// <summary>
    /// Cut pieces tumble onto their faces and rest on the level's ground (or fall through a hole) without becoming
    /// physics bodies: a level full of debris costs the physics nothing.
    /// </summary>
    public static readonly ISliceBodyFactory Debris = new FallApartBodyFactory { GroundLayers = LevelLayers.GroundMask };
    private static readonly Color Dark = new(0.16f, 0.14f, 0.2f);
    private static readonly Color EyeWhite = new(0.98f, 0.98f, 0.95f);
    private static readonly Color Wood = new(0.55f, 0.36f, 0.2f);
    private static readonly Color Steel = new(0.8f, 0.84f, 0.9f);
    private static readonly Color Gold = new(1f, 0.78f, 0.22f);
    private static readonly Color Bone = new(0.95f, 0.92f, 0.82f);

    /// <summary>Enemy colours by strength: the lowest level of each band and its colour.</summary>
    private static readonly (int From, Color Color)[] Strength =
    [
        (1, new Color(0.42f, 0.8f, 0.38f)),
        (3, new Color(0.3f, 0.64f, 0.95f)),
        (6, new Color(0.64f, 0.44f, 0.92f)),
        (10, new Color(0.98f, 0.58f, 0.2f)),
        (20, new Color(0.9f, 0.26f, 0.28f)),
        (50, new Color(0.3f, 0.26f, 0.36f)),
    ];

    private static readonly Color BossColor = new(0.78f, 0.2f, 0.3f);

    /// <summary>The strength band of a level (index into the colour table).</summary>
    public static int Band(int level)
    {
        // The table must stay in rising order of From, because the last match wins: level 7 passes
        // 1, 3 and 6 and gives band 2. A level below 1 matches nothing and stays in band 0.
        int band = 0;
        for (int i = 0; i < Strength.Length; i++)
            if (level >= Strength[i].From) band = i;
        return band;
    }

    public static Color ColorFor(int level) => Strength[Band(level)].Color;

    // Baked body meshes are shared by every enemy of the same look and band.
    private static readonly Dictionary<(bool Big, int Band), Mesh> BodyMeshes = new();
    /// <summary>
    /// Guards the body, arm and gear caches. Baking happens inside the lock, so two threads asking
    /// for the same key get one mesh, at the price of waiting for each other.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>
    /// The key leaves out the skin colour, so whichever call comes first for a key decides it.
    /// Callers must pass the colour that belongs to the band: ColorFor(level) with Band(level), or
    /// a fixed skin with -1.
    /// </summary>
    private static Mesh BodyMesh(bool big, Color skin, int band)
    {
        lock (Gate)
        {
            if (BodyMeshes.TryGetValue((big, band), out var mesh)) return mesh;
            mesh = BakeBody(big, skin);
            BodyMeshes[(big, band)] = mesh;
            return mesh;
        }
    }

    private static readonly Lazy<Mesh> LevelEndBody = new(() => BakeBody(big: true, BossColor));
    // Chunks are recentred once and shared by every level-end boss: each level used to copy ~1.5 MB of them.
    private static readonly Lazy<(Mesh Mesh, Vector3 Centre)[][]> Fractures = new(() =>
    {
        var result = new (Mesh, Vector3)[FractureChunks.Length][];
        for (int i = 0; i < result.Length; i++)
        {
            var pieces = MeshSlicer.Fracture(LevelEndBody.Value, FractureChunks[i], 1000 + i, new SliceOptions { CapColor = CapColor });
            result[i] = new (Mesh, Vector3)[pieces.Count];
            for (int k = 0; k < pieces.Count; k++)
            {
                // fresh chunks are shifted where they are; only the source mesh itself (nothing split) is copied
                var mesh = ReferenceEquals(pieces[k], LevelEndBody.Value)
                    ? MeshSlicer.Recentered(pieces[k], out var centre)
                    : MeshSlicer.RecenterInPlace(pieces[k], out centre);
                result[i][k] = (mesh, centre);
            }
        }
        return result;
    });

    /// <summary>
    /// Cuts the level-end boss's shared chunks on a pool thread, so the first level-end boss does not wait for them
    /// (they depend on their own seeds only; a build that comes first waits for the cut, or makes it itself).
    /// </summary>
    public static void PrepareLevelEndChunks()
    {
        if (Fractures.IsValueCreated) return;
        _ = Task.Run(() =>
        {
            try { _ = Fractures.Value; }
            catch (Exception) { } // kept by the lazy value: the build that needs the chunks reports it
        });
    }

    /// <summary>Legs, torso and head as one closed figure (shells kept apart so cuts close cleanly).</summary>
    private static Mesh BakeBody(bool big, Color skin)
    {
        var pants = (skin * 0.55f) with { A = 1f };
        var head = Color.Lerp(skin, Color.White, 0.35f);
        var m = new ShapeMesh();
        m.Add(PrimitiveMeshes.Cube, new Vector3(-0.13f, 0.2f, 0f), new Vector3(0.2f, 0.4f, 0.26f), pants);
        m.Add(PrimitiveMeshes.Cube, new Vector3(0.13f, 0.2f, 0f), new Vector3(0.2f, 0.4f, 0.26f), pants);
        m.Add(PrimitiveMeshes.Cube, new Vector3(-0.13f, 0.03f, 0.05f), new Vector3(0.22f, 0.06f, 0.36f), Dark with { A = 1f });
        m.Add(PrimitiveMeshes.Cylinder, new Vector3(0f, 0.72f, 0f), new Vector3(0.62f, 0.6f, 0.5f), skin);
        m.Add(PrimitiveMeshes.Cylinder, new Vector3(0f, 1.035f, 0f), new Vector3(0.5f, 0.05f, 0.42f), pants);
        m.Add(PrimitiveMeshes.Sphere, new Vector3(0f, 1.36f, 0f), new Vector3(0.56f), head);
        m.Add(PrimitiveMeshes.Cube, new Vector3(-0.1f, 1.4f, 0.285f), new Vector3(0.1f, 0.12f, 0.02f), EyeWhite);
        m.Add(PrimitiveMeshes.Cube, new Vector3(0.1f, 1.4f, 0.285f), new Vector3(0.1f, 0.12f, 0.02f), EyeWhite);
        m.Add(PrimitiveMeshes.Cube, new Vector3(-0.1f, 1.39f, 0.3f), new Vector3(0.05f, 0.07f, 0.01f), Dark);
        m.Add(PrimitiveMeshes.Cube, new Vector3(0.1f, 1.39f, 0.3f), new Vector3(0.05f, 0.07f, 0.01f), Dark);
        if (big)
        {
            m.Add(PrimitiveMeshes.Cone, new Vector3(-0.2f, 1.72f, 0f), new Vector3(0.14f, 0.3f, 0.14f), Bone, new Vector3(0, 0, 25));
            m.Add(PrimitiveMeshes.Cone, new Vector3(0.2f, 1.72f, 0f), new Vector3(0.14f, 0.3f, 0.14f), Bone, new Vector3(0, 0, -25));
            m.Add(PrimitiveMeshes.Cube, new Vector3(0f, 0.86f, 0.26f), new Vector3(0.16f, 0.16f, 0.02f), Gold);
        }
        // every colour of a look has the same shape: the first one baked lends the others its geometry
        lock (Gate)
        {
            ref var shape = ref big ? ref _bigBodyShape : ref _bodyShape;
            var mesh = m.Build(big ? "big enemy body" : "enemy body", shape);
            shape ??= mesh;
            return mesh;
        }
    }

    private static Mesh? _bodyShape, _bigBodyShape;

    private static GameObject Build(bool levelEndBoss, bool bossGear)
    {
        var root = new GameObject(levelEndBoss ? "LevelEndBoss" : "Enemy") { Tag = LevelTags.EnemyRoot };
        // a low slab at the feet: the character's capsule passes through it, while the enemy's own parts (which
        // start above it) never overlap it, so a standing crowd keeps no contacts alive in the physics
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0, TriggerHeight * 0.5f, 0);
        trigger.Size = new Vector3(LevelTemplates.ContactHalfWidth * 2, TriggerHeight, LevelTemplates.ContactHalfWidth * 2);

        // child 0: the big boss look, child 1: the ordinary one; only a boss above level 9 shows the big look, so
        // any other enemy keeps only its empty root, filled at start should it turn out to be one
        var big = levelEndBoss
            ? Look("BigBossModel", root.Transform, BigBossScale, big: true, fixedSkin: BossColor)
            : new GameObject("BigBossModel", root.Transform);
        var ordinary = Look("Model", root.Transform, levelEndBoss ? LevelEndBossScale : OrdinaryScale, big: false, fixedSkin: levelEndBoss ? BossColor : null);
        big.SetActive(levelEndBoss);
        ordinary.SetActive(!levelEndBoss);

        var animator = root.AddComponent<Animator>();
        BuildStates(animator);
        var animation = root.AddComponent<EnemyAnimationController>();
        animation.Animator = animator;

        var enemy = root.AddComponent<EnemyBehaviour>();
        root.AddComponent<AdderSliceableAsync>();
        // a hand weapon is made at start, only the one shown: six were built for one in a hand
        enemy.EnemyWeaponsRight = Container("WeaponsRight", root, []);
        enemy.EnemyWeaponsLeft = Container("WeaponsLeft", root, []);
        enemy.HandWeaponKinds = HandWeaponKinds;
        enemy.FitHandWeapon = FitHandWeapon;
        // five physical items only a boss shows: ordinary enemies, most of a level, go without them
        enemy.BossWeapons = Container("BossWeapons", root, bossGear ? BossWeapons() : []);
        enemy.BossShields = Container("BossShields", root, bossGear ? Shields() : []);
        enemy.FitBossGear = FitBossGear;
        enemy.FitBigLook = FitBigLook;

        var badge = new GameObject("Badge", root.Transform);
        badge.Transform.LocalPosition = new Vector3(0, 2.95f, 0);
        var label = badge.AddComponent<WorldLabel>();
        label.Size = 50f;
        var ui = badge.AddComponent<EnemyUIBehaviour>();
        ui.LevelText = label;
        badge.SetActive(false);

        var effects = new GameObject("Effects", root.Transform);
        effects.Transform.LocalPosition = new Vector3(0, 1f, 0);
        enemy.BloodParticle = ParticlePresets.Blood(effects.Transform);
        enemy.BloodParticle.GameObject.Tag = CombatTags.Particle;
        // no slash effect of its own: the player's blade flashes on every slice, and a crowd stays light

        if (levelEndBoss) BuildLevelEndParts(root, enemy, big);
        return root;
    }

    // every level-end boss names its models and effects the same: the names are made once
    private static readonly string[] FracturedNames = [.. Enumerable.Range(1, FractureChunks.Length).Select(m => $"Fractured x{m}")];
    private static readonly Color[] ShatterTints = [Color.White, BossColor, Gold, new Color(0.55f, 0.85f, 1f)];
    private static readonly string[] ShatterNames = [.. Enumerable.Range(1, 4).Select(m => $"Shatter x{m}")];

    private static void BuildLevelEndParts(GameObject root, EnemyBehaviour enemy, GameObject intact)
    {
        enemy.OriginalModel = intact;
        enemy.BossMasks = Container("BossMasks", root, Masks());
        enemy.BossMasks.GameObject.AddComponent<BossMaskBehaviour>();

        var fractured = new GameObject("Fractured", root.Transform);
        var chunks = Fractures.Value;
        for (int m = 0; m < chunks.Length; m++)
        {
            var model = new GameObject(FracturedNames[m], fractured.Transform);
            model.Transform.LocalScale = new Vector3(BigBossScale);
            var burst = model.AddComponent<FracturedModel>();
            // the chunks are made when the model is shown: a level end shows one of the four
            burst.Pieces = chunks[m];
            burst.BurstSpeed = 2.5f + 1.5f * m;
            burst.GroundLayers = LevelLayers.GroundMask;
            model.SetActive(false);
            enemy.FracturedModels.Add(model);
        }

        var shatter = new GameObject("FractureEffects", root.Transform);
        shatter.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var tints = ShatterTints;
        for (int i = 0; i < tints.Length; i++)
        {
            var s = ParticlePresets.Shatter(shatter.Transform);
            s.GameObject.Name = ShatterNames[i];
            s.GameObject.Tag = CombatTags.Particle;
            s.StartColor = tints[i];
            s.StartSpeed = new ValueRange(3f + i, 7f + 2f * i);
            enemy.FractureParticles.Add(s);
        }

        var party = new GameObject("LevelEndBossEffects", root.Transform);
        party.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        ParticlePresets.Confetti(party.Transform).GameObject.Tag = CombatTags.Particle;
        var stars = ParticlePresets.Slash(party.Transform);
        stars.GameObject.Tag = CombatTags.Particle;
        stars.StartColor = Gold;
        enemy.LevelEndBossParticles = party.Transform;
    }

    /// <summary>A look: the sliceable body (legs, torso, head) with the arms and gear sockets under it.</summary>
    /// <summary>The big look made in the empty root an ordinary enemy keeps for it, hidden as the template has it.</summary>
    private static readonly Action<GameObject> FitBigLook = static look =>
    {
        using var build = EngineContext.Current.BeginBuild();
        Dress(look, BigBossScale, big: true, fixedSkin: null);
    };

    private static GameObject Look(string name, Transform parent, float scale, bool big, Color? fixedSkin)
    {
        var look = new GameObject(name, parent);
        Dress(look, scale, big, fixedSkin);
        return look;
    }

    private static void Dress(GameObject look, float scale, bool big, Color? fixedSkin)
    {
        look.Transform.LocalScale = new Vector3(scale);
        var rig = look.AddComponent<EnemyRig>();
        var skin0 = fixedSkin ?? ColorFor(1);
        rig.SkinColor = skin0;
        if (fixedSkin is null) rig.Skins = level => (BodyMesh(big, ColorFor(level), Band(level)), ColorFor(level));

        var body = new GameObject("Body", look.Transform) { Tag = LevelTags.Enemy };
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.Mesh = fixedSkin is { } s ? (big ? LevelEndBody.Value : BodyMesh(false, s, -1)) : BodyMesh(big, skin0, 0);
        body.AddComponent<Rigidbody>().IsKinematic = true;
        var box = body.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, (BodyColliderBottom + BodyColliderTop) * 0.5f, 0);
        box.Size = new Vector3(0.7f, BodyColliderTop - BodyColliderBottom, 0.6f);
        var cut = body.AddComponent<Sliceable>();
        cut.BodyFactory = Debris;
        cut.CapColor = CapColor;
        cut.SeparationSpeed = 1.2f;
        cut.UpwardSpeed = 1.2f;
        cut.SpinSpeed = 2.5f;
        rig.Body = body.Transform;

        var armColor = fixedSkin ?? skin0;
        (rig.ShoulderLeft, rig.HandLeft) = Arm("Arm L", body.Transform, -1f, armColor);
        (rig.ShoulderRight, rig.HandRight) = Arm("Arm R", body.Transform, 1f, armColor);
        var face = new GameObject("Face", body.Transform);
        face.Transform.LocalPosition = new Vector3(0, 1.38f, 0.2f);
        rig.Face = face.Transform;

        if (!big)
        {
            var tag = new GameObject("LevelTag", look.Transform);
            tag.Transform.LocalPosition = new Vector3(0, 2.05f, 0);
            var text = tag.AddComponent<WorldLabel>();
            text.Size = 40f;
            tag.AddComponent<EnemyLevelLabel>().Label = text;
        }
    }

    /// <summary>A shoulder pivot that draws the arm hanging from it, with the hand socket at the arm's end.</summary>
    private static (Transform Shoulder, Transform Hand) Arm(string name, Transform body, float side, Color color)
    {
        var shoulder = new GameObject(name, body);
        shoulder.Transform.LocalPosition = new Vector3(0.4f * side, 1f, 0f);
        shoulder.Transform.LocalEulerAngles = new Vector3(-20f, 0f, 8f * side);
        // the pivot draws the arm itself: a child in the same place only to hold the mesh cost every look two objects
        shoulder.AddComponent<MeshRenderer>().Mesh = ArmMesh(color);
        var socket = new GameObject("Grip", shoulder.Transform);
        socket.Transform.LocalPosition = new Vector3(0, -0.45f, 0.02f);
        socket.Transform.LocalEulerAngles = new Vector3(110f, 0f, 0f);
        return (shoulder.Transform, socket.Transform);
    }

    /// <summary>
    /// Keyed by exact colour, so both arms of a look, and both looks in the same skin, share one
    /// mesh.
    /// </summary>
    private static readonly Dictionary<Color, Mesh> ArmMeshes = new();

    /// <summary>Upper arm and hand as one mesh (one renderer per arm).</summary>
    private static Mesh ArmMesh(Color color)
    {
        lock (Gate)
        {
            if (ArmMeshes.TryGetValue(color, out var mesh)) return mesh;
            // The arm hangs below the origin, from 0 down to -0.4, so turning the shoulder swings
            // it from the top.
            mesh = new ShapeMesh()
                .Add(PrimitiveMeshes.Cylinder, new Vector3(0, -0.2f, 0), new Vector3(0.16f, 0.4f, 0.16f), color)
                .Add(PrimitiveMeshes.Sphere, new Vector3(0, -0.44f, 0), new Vector3(0.17f), Color.Lerp(color, Color.White, 0.35f))
                .Build("enemy arm");
            ArmMeshes[color] = mesh;
            return mesh;
        }
    }

    private static Transform Container(string name, GameObject root, IEnumerable<GameObject> items)
    {
        var container = new GameObject(name, root.Transform);
        Fill(container.Transform, items);
        return container.Transform;
    }

    private static void Fill(Transform container, IEnumerable<GameObject> items)
    {
        foreach (var item in items)
        {
            item.Transform.SetParent(container, false);
            item.SetActive(false);
        }
    }

    /// <summary>Boss gear for an enemy made a boss after it was built from <see cref="Enemy"/>, hidden as the template has it.</summary>
    private static readonly Action<EnemyBehaviour> FitBossGear = static enemy =>
    {
        using var build = EngineContext.Current.BeginBuild();
        if (EngineObject.Exists(enemy.BossWeapons)) Fill(enemy.BossWeapons, BossWeapons());
        if (EngineObject.Exists(enemy.BossShields)) Fill(enemy.BossShields, Shields());
    };

    /// <summary>Sword, axe and club: the weapons an ordinary enemy may hold in either hand.</summary>
    public const int HandWeaponKinds = 3;

    private static GameObject HandWeapon(int kind) => kind switch
    {
        0 => Weapon("Sword", false, w =>
        {
            Mesh(w, PrimitiveMeshes.Cube, Steel, new Vector3(0, 0.45f, 0), new Vector3(0.07f, 0.7f, 0.02f));
            Mesh(w, PrimitiveMeshes.Cube, Gold, new Vector3(0, 0.08f, 0), new Vector3(0.26f, 0.05f, 0.06f));
            Mesh(w, PrimitiveMeshes.Cylinder, Wood, new Vector3(0, -0.04f, 0), new Vector3(0.05f, 0.2f, 0.05f));
        }),
        1 => Weapon("Axe", false, w =>
        {
            Mesh(w, PrimitiveMeshes.Cylinder, Wood, new Vector3(0, 0.25f, 0), new Vector3(0.05f, 0.7f, 0.05f));
            Mesh(w, PrimitiveMeshes.Cube, Steel, new Vector3(0.1f, 0.52f, 0), new Vector3(0.2f, 0.18f, 0.03f));
        }),
        _ => Weapon("Club", false, w =>
        {
            Mesh(w, PrimitiveMeshes.Cone, Wood, new Vector3(0, 0.3f, 0), new Vector3(0.16f, 0.62f, 0.16f), new Vector3(180, 0, 0));
        }),
    };

    /// <summary>Puts hand weapon <paramref name="kind"/> into <paramref name="container"/>, hidden as the others were.</summary>
    private static readonly Action<Transform, int> FitHandWeapon = static (container, kind) =>
    {
        using var build = EngineContext.Current.BeginBuild();
        var weapon = HandWeapon(kind);
        weapon.Transform.SetParent(container, false);
        weapon.SetActive(false);
    };

    private static IEnumerable<GameObject> BossWeapons()
    {
        yield return Weapon("Great Axe", true, w =>
        {
            Mesh(w, PrimitiveMeshes.Cylinder, Wood, new Vector3(0, 0.35f, 0), new Vector3(0.07f, 1f, 0.07f));
            Mesh(w, PrimitiveMeshes.Cube, Steel, new Vector3(0.16f, 0.72f, 0), new Vector3(0.3f, 0.32f, 0.04f));
            Mesh(w, PrimitiveMeshes.Cube, Steel, new Vector3(-0.12f, 0.72f, 0), new Vector3(0.2f, 0.22f, 0.04f));
        }, tag: CombatTags.Sword);
        yield return Weapon("Hammer", true, w =>
        {
            Mesh(w, PrimitiveMeshes.Cylinder, Wood, new Vector3(0, 0.3f, 0), new Vector3(0.06f, 0.9f, 0.06f));
            Mesh(w, PrimitiveMeshes.Cube, Dark, new Vector3(0, 0.75f, 0), new Vector3(0.36f, 0.2f, 0.2f));
        }, tag: CombatTags.Sword);
        yield return Weapon("Mace", true, w =>
        {
            Mesh(w, PrimitiveMeshes.Cylinder, Wood, new Vector3(0, 0.28f, 0), new Vector3(0.06f, 0.7f, 0.06f));
            Mesh(w, PrimitiveMeshes.Sphere, Steel, new Vector3(0, 0.68f, 0), new Vector3(0.26f));
        }, tag: CombatTags.Sword);
    }

    private static IEnumerable<GameObject> Shields()
    {
        yield return Weapon("Round Shield", true, w =>
        {
            Mesh(w, PrimitiveMeshes.Cylinder, Wood, new Vector3(0, 0.1f, 0.08f), new Vector3(0.55f, 0.06f, 0.55f), new Vector3(90, 0, 0));
            Mesh(w, PrimitiveMeshes.Sphere, Gold, new Vector3(0, 0.1f, 0.13f), new Vector3(0.14f));
        }, sliceable: true);
        yield return Weapon("Tower Shield", true, w =>
        {
            Mesh(w, PrimitiveMeshes.Cube, Steel, new Vector3(0, 0.12f, 0.08f), new Vector3(0.42f, 0.6f, 0.05f));
            Mesh(w, PrimitiveMeshes.Cube, BossColor, new Vector3(0, 0.12f, 0.11f), new Vector3(0.12f, 0.4f, 0.02f));
        }, sliceable: true);
    }

    /// <summary>
    /// The z of -0.2 cancels the 0.2 of the Face pivot, so a helm or crown hung there centres on
    /// the head, while the skull's plate at 0.1 sits in front of it.
    /// </summary>
    private static IEnumerable<GameObject> Masks()
    {
        yield return Weapon("Horned Helm", true, w =>
        {
            Mesh(w, PrimitiveMeshes.Sphere, Steel, new Vector3(0, 0.12f, -0.2f), new Vector3(0.62f, 0.4f, 0.62f));
            Mesh(w, PrimitiveMeshes.Cone, Bone, new Vector3(-0.3f, 0.3f, -0.2f), new Vector3(0.12f, 0.34f, 0.12f), new Vector3(0, 0, 40));
            Mesh(w, PrimitiveMeshes.Cone, Bone, new Vector3(0.3f, 0.3f, -0.2f), new Vector3(0.12f, 0.34f, 0.12f), new Vector3(0, 0, -40));
        });
        yield return Weapon("Skull Mask", true, w =>
        {
            Mesh(w, PrimitiveMeshes.Cube, Bone, new Vector3(0, 0f, 0.1f), new Vector3(0.42f, 0.36f, 0.06f));
            Mesh(w, PrimitiveMeshes.Cube, Dark, new Vector3(-0.1f, 0.04f, 0.135f), new Vector3(0.1f, 0.1f, 0.02f));
            Mesh(w, PrimitiveMeshes.Cube, Dark, new Vector3(0.1f, 0.04f, 0.135f), new Vector3(0.1f, 0.1f, 0.02f));
        });
        yield return Weapon("Crown", true, w =>
        {
            Mesh(w, PrimitiveMeshes.Cylinder, Gold, new Vector3(0, 0.3f, -0.2f), new Vector3(0.4f, 0.14f, 0.4f));
            for (int i = 0; i < 5; i++)
            {
                // Five spikes 72 degrees apart on a ring of radius 0.17. For i = 1 the spike is at
                // x 0.162 and z -0.2 + 0.053 = -0.147.
                float a = i * MathF.Tau / 5f;
                Mesh(w, PrimitiveMeshes.Cone, Gold, new Vector3(MathF.Sin(a) * 0.17f, 0.45f, -0.2f + MathF.Cos(a) * 0.17f), new Vector3(0.08f, 0.16f, 0.08f));
            }
        });
    }

    /// <summary>A gear item; physical gear has a kinematic body (so it can drop) and a solid collider.</summary>
    private static GameObject Weapon(string name, bool physical, Action<ShapeMesh> shape, string? tag = null, bool sliceable = false)
    {
        var go = new GameObject(name) { Tag = tag ?? "Untagged" };
        // The mesh has to be set before the collider is sized, since the box is taken from its
        // bounds.
        go.AddComponent<MeshRenderer>().Mesh = GearMesh(name, shape);
        if (!physical) return go;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        var box = go.AddComponent<BoxCollider>();
        var (min, max) = go.GetComponent<MeshRenderer>()!.Mesh!.Bounds();
        box.Center = (min + max) * 0.5f;
        // At least 0.05 on each axis, so a flat shape does not yield a paper-thin box: a depth of
        // 0.02 becomes 0.05.
        box.Size = Vector3.Max(max - min, new Vector3(0.05f));
        if (sliceable)
        {
            var cut = go.AddComponent<Sliceable>();
            cut.CapColor = Wood;
            cut.BodyFactory = Debris;
        }
        return go;
    }

    private static readonly Dictionary<string, Mesh> GearMeshes = new();

    /// <summary>A gear item's shapes baked into one mesh (one renderer per item), shared by every copy.</summary>
    private static Mesh GearMesh(string name, Action<ShapeMesh> shape)
    {
        lock (Gate)
        {
            if (GearMeshes.TryGetValue(name, out var mesh)) return mesh;
            var baked = new ShapeMesh();
            // The callback runs just on the first request for a name. A different shape under a
            // used name would be ignored, so a name must stand for one shape across all the gear
            // lists.
            shape(baked);
            mesh = baked.Build(name);
            GearMeshes[name] = mesh;
            return mesh;
        }
    }

    private static void Mesh(ShapeMesh target, Mesh mesh, Color color, Vector3 position, Vector3 scale, Vector3 euler = default) =>
        target.Add(mesh, position, scale, color, euler);

    /// <summary>Idle stands still; Attack raises the weapon arm and strikes.</summary>
    private static void BuildStates(Animator animator)
    {
        animator.AddState("Idle", "Idle", 1f, static (_, _) => { });
        animator.AddState("Attack", "Attack", 0.7f, (pose, t) =>
        {
            // Parameters are floats used as flags with 0.5 as the threshold. They are read on each
            // evaluation, so one state serves either hand.
            string arm = animator.GetFloat(EnemyBehaviour.LeftHandedParameter) >= 0.5f ? BodyPart.ArmLeft : BodyPart.ArmRight;
            // Three phases over t from 0 to 1: the arm goes to -150 degrees by 0.45, swings
            // through to 60 by 0.65 and returns to 0 at 1. The ends of neighbouring phases agree,
            // so the angle does not jump; halfway through the strike, at 0.55, it is -45.
            float angle = t < 0.45f ? -150f * Smooth(t / 0.45f) : t < 0.65f ? -150f + 210f * Smooth((t - 0.45f) / 0.2f) : 60f * (1f - Smooth((t - 0.65f) / 0.35f));
            pose.Rotate(arm, angle, 0f, 0f);
            // A boss moves the other arm along at 30 percent: -45 degrees at the top of the swing,
            // 18 at the end of the strike.
            if (animator.GetFloat(EnemyBehaviour.IsBossParameter) >= 0.5f)
                pose.Rotate(arm == BodyPart.ArmLeft ? BodyPart.ArmRight : BodyPart.ArmLeft, angle * 0.3f, 0f, 0f);
        }, loop: false);
        animator.AddAnyStateTransition("Attack", 0.05f).WhenTrigger("Attack");
        // The return waits for the end of Attack, where the angle is back at 0, so the blend to
        // Idle starts from rest.
        animator.AddTransition("Attack", "Idle", 0.2f).AfterExitTime(1f);
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // Smoothstep: 0.25 gives 0.156, 0.5 gives 0.5, and the slope is zero at both ends, so the
        // phases of the swing join without a jerk.
        return t * t * (3f - 2f * t);
    }
}
