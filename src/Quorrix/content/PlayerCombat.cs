using System.Numerics;
using Engine;
using Engine.Particles;
using Engine.Slicing;
using Quorrix.Game;

namespace Quorrix.Content;

/// <summary>
/// What the character needs to fight: a kinematic body with a capsule (the "Player" contact for springs and the
/// level-end boss), the blade's knife and trigger, the combo texts, the stun and slash effects, and the anchor in
/// front of the camera where combo texts appear.
/// </summary>
public static class PlayerCombat
{
    /// <summary>Blade trigger centre and radius in the model's own space: on the character's axis, a little ahead.</summary>
    public static readonly Vector3 BladeCentre = new(0f, 0.9f, 0.2f);
    public const float BladeRadius = 0.45f;
    /// <summary>The blade cuts diagonally, from low left to high right as the character sees it.</summary>
    public static readonly Vector3 BladeAxis = Vector3.Normalize(new Vector3(1f, 1f, 0f));

    public static readonly string[] ComboTexts = ["NICE!", "SUPER!", "UNSTOPPABLE!"];
    private static readonly Color[] ComboColors = [new(1f, 0.86f, 0.2f), new(1f, 0.55f, 0.2f), new(1f, 0.3f, 0.55f)];

    private static readonly Template[] ComboTemplates = ComboTexts
        .Select((text, i) => new Template("Combo " + text, () => ParticlePresets.ComboText(text, ComboColors[i]).GameObject))
        .ToArray();

    /// <summary>Arms the character built under <paramref name="player"/> with its model and blade object.</summary>
    public static void Equip(GameObject player, Transform model, GameObject slicer)
    {
        if (player.GetComponent<Rigidbody>() is null) player.AddComponent<Rigidbody>().IsKinematic = true;
        if (player.GetComponent<Collider>() is null)
        {
            var capsule = player.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 1.8f;
            capsule.Center = new Vector3(0, 0.9f, 0);
        }

        if (slicer.GetComponent<Knife>() is null) slicer.AddComponent<Knife>();
        var blade = slicer.GetComponent<SphereCollider>() ?? slicer.AddComponent<SphereCollider>();
        blade.IsTrigger = true;
        blade.Radius = BladeRadius;
        var reach = slicer.GetComponent<BladeReach>() ?? slicer.AddComponent<BladeReach>();
        reach.Model = model;
        reach.Centre = BladeCentre;
        reach.Axis = BladeAxis;
        reach.Apply();

        var behaviour = player.GetComponent<PlayerBehaviour>() ?? player.AddComponent<PlayerBehaviour>();
        behaviour.Slicer = slicer;
        behaviour.Model = model;
        behaviour.Particles = [.. ComboTemplates];
        var effects = new GameObject("Effects", player.Transform);
        effects.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
        behaviour.StunParticle = ParticlePresets.StunStars(effects.Transform);
        behaviour.StunParticle.GameObject.Tag = CombatTags.Particle;
        var slash = ParticlePresets.Slash(effects.Transform);
        slash.GameObject.Tag = CombatTags.Particle;
        slash.Transform.LocalPosition = new Vector3(0, -0.6f, 0.4f);
        behaviour.SlashParticle = slash;
    }

    /// <summary>The main camera's first child: combo texts appear there, in front of the camera.</summary>
    public static Transform AddComboAnchor(Transform camera)
    {
        var anchor = new GameObject("ComboAnchor", camera);
        anchor.Transform.SetSiblingIndex(0);
        anchor.Transform.LocalPosition = new Vector3(0f, 1.1f, 7f);
        return anchor.Transform;
    }
}
