/*
 * Holds the colours that LevelTemplates reads while it builds pieces, with channels from 0 to 1.
 * The fields are readonly and shared, so editing one recolours each piece that uses it.
 */
using Engine;

namespace Quorrix.Content;

/// <summary>The flat pastel colours of level pieces.</summary>
public static class LevelPalette
{
    public static readonly Color GroundLight = new(0.78f, 0.92f, 0.82f);
    public static readonly Color GroundDark = new(0.60f, 0.82f, 0.70f);
    public static readonly Color Wall = new(0.44f, 0.40f, 0.68f);
    public static readonly Color WallCap = new(0.60f, 0.55f, 0.86f);
    public static readonly Color StopPad = new(1.00f, 0.84f, 0.30f);
    public static readonly Color StopRing = new(1.00f, 0.96f, 0.85f);
    public static readonly Color FinishDark = new(0.18f, 0.18f, 0.22f);
    /// <summary>
    /// Also colours the finish posts and the direction arrows on portals and springs, so a change
    /// here reaches beyond the finish tiles.
    /// </summary>
    public static readonly Color FinishLight = new(0.97f, 0.97f, 0.97f);
    public static readonly Color PortalFrame = new(0.38f, 0.33f, 0.60f);
    public static readonly Color PortalEnter = new(0.30f, 0.80f, 1.00f);
    public static readonly Color PortalExit = new(1.00f, 0.60f, 0.25f);
    public static readonly Color SpringBase = new(0.45f, 0.47f, 0.55f);
    public static readonly Color SpringCoil = new(0.95f, 0.45f, 0.55f);
    public static readonly Color SpringPlate = new(1.00f, 0.72f, 0.40f);
    public static readonly Color HoleFloor = new(0.16f, 0.14f, 0.24f);
    public static readonly Color HoleWall = new(0.30f, 0.27f, 0.40f);
    /// <summary>
    /// Figures reuse their body colour at 80% for the legs, so this red of 0.93 becomes about 0.74
    /// there.
    /// </summary>
    public static readonly Color EnemyBody = new(0.93f, 0.36f, 0.36f);
    public static readonly Color EnemyHead = new(1.00f, 0.80f, 0.68f);
    public static readonly Color Steel = new(0.82f, 0.85f, 0.90f);
    /// <summary>
    /// Shared by the big boss model and the ordinary model inside the level-end boss template.
    /// </summary>
    public static readonly Color BossBody = new(0.55f, 0.20f, 0.45f);
    public static readonly Color BossGold = new(1.00f, 0.80f, 0.25f);
}
