using System.Numerics;

namespace Engine.Particles;

/// <summary>
/// Ready-made effects. Each builds a new object (under <c>parent</c> when given, at its origin) and returns
/// its system; wrap a call in a <see cref="Template"/> to spawn copies.
/// </summary>
public static class ParticlePresets
{
    private static readonly Color[] ConfettiColours =
    {
        new(1f, 0.27f, 0.35f), new(1f, 0.8f, 0.15f), new(0.25f, 0.85f, 0.45f),
        new(0.2f, 0.6f, 1f), new(0.75f, 0.4f, 1f), new(1f, 0.55f, 0.2f),
    };

    // Inside a template build the enable hook has not run yet and will play the effect itself.
    private static void PlayIfLive(ParticleSystem s)
    {
        if (s.IsActiveAndEnabled) s.Play(false);
    }

    private static ParticleSystem New(string name, Transform? parent)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        return go.AddComponent<ParticleSystem>();
    }

    /// <summary>A cheerful fountain of coloured flakes that drift down (level won).</summary>
    public static ParticleSystem Confetti(Transform? parent = null)
    {
        var s = New("Confetti", parent);
        s.SimulationSpace = ParticleSpace.World;
        s.Duration = 0.6f;
        s.MaxParticles = 160;
        s.Bursts.Add(new ParticleBurst(0f, 90));
        s.Bursts.Add(new ParticleBurst(0.25f, 50));
        s.Shape = ParticleShape.Cone;
        s.ConeAngle = 35f;
        s.ShapeRadius = 0.3f;
        s.StartSpeed = new ValueRange(6f, 11f);
        s.StartLifetime = new ValueRange(2f, 3.2f);
        s.StartSize = new ValueRange(0.12f, 0.22f);
        s.Palette = ConfettiColours;
        s.GravityModifier = 0.45f;
        s.Drag = 1.6f;
        s.EndTint = Color.White.WithAlpha(0f);
        s.EndSize = 0.8f;
        return s;
    }

    /// <summary>A short spray of droplets that falls; set <see cref="ParticleSystem.StartColor"/> to the victim's colour.</summary>
    public static ParticleSystem Blood(Transform? parent = null)
    {
        var s = New("Blood", parent);
        s.SimulationSpace = ParticleSpace.World;
        s.Duration = 0.3f;
        s.MaxParticles = 60;
        s.Bursts.Add(new ParticleBurst(0f, 28));
        s.Bursts.Add(new ParticleBurst(0.08f, 12));
        s.Shape = ParticleShape.Cone;
        s.ConeAngle = 55f;
        s.ShapeRadius = 0.2f;
        s.StartSpeed = new ValueRange(2f, 5.5f);
        s.StartLifetime = new ValueRange(0.45f, 0.9f);
        s.StartSize = new ValueRange(0.08f, 0.18f);
        s.StartColor = new Color(0.75f, 0.05f, 0.1f, 0.78f);
        s.GravityModifier = 1.6f;
        s.EndTint = new Color(0.6f, 0.6f, 0.6f, 0f);
        s.EndSize = 0.5f;
        return s;
    }

    /// <summary>A quick flash of bright sparks (a blow lands, a level goes up).</summary>
    public static ParticleSystem Slash(Transform? parent = null)
    {
        var s = New("Slash", parent);
        s.Duration = 0.2f;
        s.MaxParticles = 40;
        s.Bursts.Add(new ParticleBurst(0f, 18));
        s.Shape = ParticleShape.Cone;
        s.ConeAngle = 70f;
        s.ShapeRadius = 0.15f;
        s.StartSpeed = new ValueRange(4f, 8f);
        s.StartLifetime = new ValueRange(0.18f, 0.35f);
        s.StartSize = new ValueRange(0.14f, 0.26f);
        s.Palette = new[] { Color.White, new Color(1f, 0.95f, 0.6f), new Color(0.7f, 0.95f, 1f) };
        s.Drag = 5f;
        s.EndTint = new Color(1f, 0.85f, 0.4f, 0f);
        s.EndSize = 0.1f;
        return s;
    }

    /// <summary>Yellow stars circling above a dazed head, until stopped.</summary>
    public static ParticleSystem StunStars(Transform? parent = null)
    {
        var s = New("StunStars", parent);
        s.Transform.LocalPosition = new Vector3(0f, 0.35f, 0f);
        s.Looping = true;
        s.Duration = 0.9f;
        s.MaxParticles = 24;
        s.Bursts.Add(new ParticleBurst(0f, 5));
        s.Shape = ParticleShape.Circle;
        s.ShapeRadius = 0.35f;
        s.StartSpeed = 0f;
        s.StartLifetime = 0.9f;
        s.StartSize = new ValueRange(0.16f, 0.22f);
        s.StartColor = new Color(1f, 0.88f, 0.2f);
        s.Orbit = 240f;
        s.EndTint = new Color(1f, 1f, 1f, 0.3f);
        return s;
    }

    /// <summary>A ring of dust puffing out along the ground where a dash starts; plays when spawned.</summary>
    public static ParticleSystem DashPuff(Transform? parent = null)
    {
        var s = New("DashPuff", parent);
        s.PlayOnEnable = true;
        s.SimulationSpace = ParticleSpace.World;
        s.Duration = 0.3f;
        s.MaxParticles = 24;
        s.Bursts.Add(new ParticleBurst(0f, 14));
        s.Shape = ParticleShape.Circle;
        s.ShapeRadius = 0.25f;
        s.StartSpeed = new ValueRange(1.2f, 2.4f);
        s.StartLifetime = new ValueRange(0.35f, 0.6f);
        s.StartSize = new ValueRange(0.22f, 0.34f);
        s.StartColor = new Color(0.95f, 0.95f, 0.92f, 0.85f);
        s.Drag = 4f;
        s.GravityModifier = -0.05f;
        s.EndSize = 2.2f;
        s.EndTint = Color.White.WithAlpha(0f);
        PlayIfLive(s);
        return s;
    }

    /// <summary>A ribbon of fading puffs left behind while the object moves (a dash trail); plays until stopped.</summary>
    public static ParticleSystem Trail(Transform? parent = null)
    {
        var s = New("Trail", parent);
        s.PlayOnEnable = true;
        s.Looping = true;
        s.SimulationSpace = ParticleSpace.World;
        s.MaxParticles = 120;
        s.EmissionPerUnit = 6f;
        s.Shape = ParticleShape.Sphere;
        s.ShapeRadius = 0.08f;
        s.StartSpeed = new ValueRange(0f, 0.3f);
        s.StartLifetime = new ValueRange(0.25f, 0.4f);
        s.StartSize = new ValueRange(0.22f, 0.3f);
        s.StartColor = new Color(1f, 1f, 1f, 0.7f);
        s.EndSize = 0.2f;
        s.EndTint = new Color(0.7f, 0.85f, 1f, 0f);
        PlayIfLive(s);
        return s;
    }

    /// <summary>Shards bursting in every direction (a beaten boss breaks apart); tint with <see cref="ParticleSystem.StartColor"/>.</summary>
    public static ParticleSystem Shatter(Transform? parent = null)
    {
        var s = New("Shatter", parent);
        s.SimulationSpace = ParticleSpace.World;
        s.Duration = 0.3f;
        s.MaxParticles = 80;
        s.Bursts.Add(new ParticleBurst(0f, 50));
        s.Shape = ParticleShape.Sphere;
        s.ShapeRadius = 0.6f;
        s.StartSpeed = new ValueRange(3f, 8f);
        s.StartLifetime = new ValueRange(0.8f, 1.4f);
        s.StartSize = new ValueRange(0.12f, 0.3f);
        s.Palette = new[] { Color.White, new Color(0.85f, 0.85f, 0.85f), new Color(0.7f, 0.7f, 0.75f) };
        s.GravityModifier = 1.2f;
        s.Drag = 0.8f;
        s.EndTint = new Color(0.8f, 0.8f, 0.8f, 0f);
        s.EndSize = 0.4f;
        return s;
    }

    /// <summary>A combo text: a big label that pops, rises and fades, with a sparkle burst behind it. Plays when spawned.</summary>
    public static FloatingText ComboText(string text, Color color, Transform? parent = null)
    {
        var go = new GameObject("ComboText " + text);
        if (parent is not null) go.Transform.SetParent(parent, false);
        var label = go.AddComponent<FloatingText>();
        label.Text = text;
        label.Color = color;
        var sparkle = Slash(go.Transform);
        sparkle.GameObject.Name = "Sparkle";
        sparkle.PlayOnEnable = true;
        sparkle.UseRealTime = true;
        sparkle.Shape = ParticleShape.Sphere;
        sparkle.ShapeRadius = 0.3f;
        sparkle.StartSpeed = new ValueRange(1.5f, 3.5f);
        sparkle.StartLifetime = new ValueRange(0.4f, 0.7f);
        sparkle.Palette = new[] { color, Color.White };
        PlayIfLive(sparkle);
        return label;
    }
}
