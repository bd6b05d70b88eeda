/*
 * Turns the settings stored on the grid's cells into level objects. Both entry points, the start
 * of the level and the preview, run the same build: it first undoes what an earlier build left
 * behind, then reads each cell's record and spawns what its category asks for. Spawned pieces go
 * under the parent set for their kind, or under the temporary container in a preview. A missing
 * template or portal end is logged and skipped, so the remaining cells are still built.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Quorrix;

/// <summary>
/// On the grid's root, whose direct children are the cells: when the level starts it spawns the walls, enemies,
/// springs, portals and hole pieces the cells ask for. <see cref="UpdateData"/> builds a preview under
/// <see cref="_temporaryParent"/> instead, which the next build clears.
/// </summary>
public sealed class PlatformLevelDesignController : Behaviour
{
    internal Transform? _enemyParent;
    internal Template? _enemyPrefab;
    internal Template? _enemyLevelBossPrefab;
    /// <summary>For boss cells; without it they take <see cref="_enemyPrefab"/>, whose bosses fit their gear at start.</summary>
    internal Template? _enemyBossPrefab;
    internal Transform? _wallParent;
    internal Template? _wallPrefab;
    internal Transform? _portalParent;
    internal Template? _portalPrefab;
    internal Transform? _springParent;
    internal Template? _springPrefab;
    internal Transform? _temporaryParent;
    internal Template? _spacePrefab;

    protected override void Start() => Build(fromEditor: false);

    /// <summary>The preview build: everything spawned goes under the temporary container.</summary>
    public void UpdateData() => Build(fromEditor: true);

    private void Build(bool fromEditor)
    {
        // Runs for the level start too, so preview pieces left under the temporary container do
        // not double the real ones.
        ClearData();
        // Loops over a copy, because spawning may add children to this transform while the cells
        // are visited.
        foreach (var cell in Transform.Children.ToArray()) HandleData(cell, fromEditor);
    }

    private void ClearData()
    {
        if (Exists(_temporaryParent))
        {
            // Destruction must be immediate, since the loop reads the child count again after each
            // step. The guard bounds the loop even if a child does not leave the container.
            for (int guard = _temporaryParent.ChildCount; _temporaryParent.ChildCount > 0 && guard >= 0; guard--)
                DestroyImmediate(_temporaryParent.GetChild(0).GameObject);
        }
        // Undoes what a Space cell switched off, so a cell whose category has changed since the
        // last build gets its ground back.
        foreach (var cell in Transform.Children)
        {
            if (cell.GetComponent<BoxCollider>() is { } box) box.Enabled = true;
            if (cell.GetComponent<MeshRenderer>() is { } mesh) mesh.Enabled = true;
        }
    }

    private void HandleData(Transform cell, bool fromEditor)
    {
        var data = cell.GetComponent<PlatformData>();
        if (data is null) return; // not a cell
        var at = cell.Position;
        switch (data.SelectedCategory)
        {
            case PlatformData.DisplayCategory.Wall:
                Spawn(_wallPrefab, nameof(_wallPrefab), at, Quaternion.Identity, _wallParent, cell, fromEditor);
                break;
            case PlatformData.DisplayCategory.Blank:
                break;
            case PlatformData.DisplayCategory.Enemy:
                // The level-end flag wins over the boss flag and has no fallback template.
                var template = data.EnemyIsLevelEndBoss ? _enemyLevelBossPrefab : data.EnemyIsBoss ? _enemyBossPrefab ?? _enemyPrefab : _enemyPrefab;
                // A boss cell ends up without a template only when the plain enemy one is missing
                // too, so that is the name to report.
                var enemy = Spawn(template, data.EnemyIsLevelEndBoss ? nameof(_enemyLevelBossPrefab) : nameof(_enemyPrefab),
                    at + data.EnemyPosition, PlatformData.Facing(data.EnemyDirection), _enemyParent, cell, fromEditor);
                if (enemy?.GetComponentInChildren<EnemyBehaviour>(true) is { } behaviour)
                {
                    behaviour.Level = data.EnemyLevel;
                    behaviour.IsBoss = data.EnemyIsBoss;
                    behaviour.IsLevelEndBoss = data.EnemyIsLevelEndBoss;
                }
                break;
            case PlatformData.DisplayCategory.Spring:
                Spawn(_springPrefab, nameof(_springPrefab), at + data.SpringPosition, PlatformData.Facing(data.SpringDirection), _springParent, cell, fromEditor);
                break;
            case PlatformData.DisplayCategory.Portal:
                if (!Exists(data.PortalConnection))
                {
                    // a portal needs its other end; without it the cell stays plain ground
                    Log.Error($"Portal cell '{cell.GameObject.Name}' has no PortalConnection; no portal spawned.");
                    break;
                }
                // One Portal cell spawns both ends; marking the cell at the other end as Portal as
                // well would add a second pair.
                var entry = Spawn(_portalPrefab, nameof(_portalPrefab), at, PlatformData.Facing(data.PortalDirection), _portalParent, cell, fromEditor);
                var exit = Spawn(_portalPrefab, nameof(_portalPrefab), data.PortalConnection.Transform.Position,
                    PlatformData.Facing(data.PortalConnectionDirection), _portalParent, cell, fromEditor);
                var pe = entry?.GetComponentInChildren<PortalBehaviour>(true);
                var px = exit?.GetComponentInChildren<PortalBehaviour>(true);
                if (pe is not null && px is not null)
                {
                    // Each end points at the other spawned portal, not at the marker object,
                    // because a dash takes its arrival position and direction from it. The exit's
                    // flag gives dashes into it the short exit duration.
                    pe.Connection = exit;
                    px.Connection = entry;
                    px.IsConnection = true;
                }
                break;
            case PlatformData.DisplayCategory.Space:
                // The hole piece sits one unit below the cell, whose own collider and mesh are
                // then turned off.
                Spawn(_spacePrefab, nameof(_spacePrefab), at - Vector3.UnitY, Quaternion.Identity, _wallParent, cell, fromEditor);
                if (cell.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
                if (cell.GetComponent<MeshRenderer>() is { } mesh) mesh.Enabled = false;
                break;
        }
    }

    private GameObject? Spawn(Template? template, string field, Vector3 position, Quaternion rotation, Transform? parent, Transform cell, bool fromEditor)
    {
        if (template is null)
        {
            Log.Error($"{nameof(PlatformLevelDesignController)}: {field} is not set; nothing spawned for cell '{cell.GameObject.Name}'.");
            return null;
        }
        var go = Instantiate(template, position, rotation, Exists(parent) ? parent : null);
        // Clearing empties only the temporary container, so preview pieces must be moved there to
        // be removed by the next build.
        if (fromEditor && Exists(_temporaryParent)) go.Transform.SetParent(_temporaryParent, true);
        return go;
    }
}
