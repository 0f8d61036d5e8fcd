/*
 * Turns building content into object templates, so that creating an object by a building's name
 * yields a complete, wired building. Register stores one callback per content entry, and Build
 * runs later, when a template is used, so bad stats show up then and not at registration. Register
 * also replaces the mine template with one that runs the earlier build and then marks the object
 * as a mine spot. That step needs the mine template to be registered already; otherwise it is
 * skipped and spots get neither prefix nor added footprint.
 */
using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.Physics;

namespace Hexlords.Game;

/// <summary>
/// The object templates of the buildings, one per entry of the building content (named after it), and the
/// mine spots' footprint that the placement test looks for.
/// </summary>
public static class BuildingTemplates
{
    public const float MINE_SPOT_RADIUS = 1.5f;

    /// <summary>Registers every building template; call after the match's own templates.</summary>
    public static void Register(App app, BuildingContent content)
    {
        TemplateRegistry templates = app.Templates;
        foreach (BuildingStats stats in content.All)
        {
            BuildingStats captured = stats;
            templates.Register(stats.Name, o => Build(o, captured));
        }
        // A mine spot is a prop named E_Mine… with a solid footprint: gold mines go on it and nothing else does.
        if (templates.TryGet(GameTemplates.MINE, out Template? mine))
        {
            Action<GameObject> build = mine.Build;
            templates.Register(new Template(GameTemplates.MINE, o =>
            {
                build(o);
                // The prefix goes on after the inner build, so a name set there is kept behind it
                // and cannot overwrite it.
                o.Name = Player.MINE_PREFIX + o.Name;
                // A circle collider made by the inner build keeps its own radius; MINE_SPOT_RADIUS
                // applies only when there is none.
                if (o.GetComponent<CircleCollider>() == null)
                {
                    GameTemplates.AddFootprint(o, MINE_SPOT_RADIUS);
                }
            }));
        }
    }

    private static void Build(GameObject o, BuildingStats stats)
    {
        o.Name = stats.Name;
        o.AddComponent<NetworkView>();
        CircleCollider collider = o.AddComponent<CircleCollider>();
        collider.LayerName = GameLayers.BUILDINGS;
        // Width serves as the radius: a Width of 2 blocks a circle 4 across.
        collider.Radius = stats.Width;
        collider.Kind = BodyKind.Static;
        var size = new Vector2(stats.SpriteSize, stats.SpriteSize);
        SpriteRenderer sprite = o.AddComponent<SpriteRenderer>();
        // Needs at least one entry in UpgradeSpriteName; the tint picture must exist under the
        // same name plus "_tint".
        sprite.SpriteName = stats.UpgradeSpriteName[0];
        sprite.SortLayer = GameSortLayers.BUILDINGS;
        sprite.Size = size;
        SpriteRenderer tint = o.AddComponent<SpriteRenderer>();
        tint.SpriteName = stats.UpgradeSpriteName[0] + "_tint";
        tint.SortLayer = GameSortLayers.BUILDINGS;
        tint.SortOrder = 1;
        tint.Size = size;
        GameObject canvas = o.Scene.CreateObject("Canvas", o.Transform);
        WorldLabel label = canvas.AddComponent<WorldLabel>();
        // Both offsets start from the sprite's top edge: with SpriteSize 4 the label sits at 2.9
        // and the bar at 2.4.
        label.Offset = new Vector2(0f, stats.SpriteSize * 0.5f + 0.9f);
        label.Size = 0.5f;
        WorldBar bar = canvas.AddComponent<WorldBar>();
        bar.Offset = new Vector2(0f, stats.SpriteSize * 0.5f + 0.4f);
        bar.Width = stats.SpriteSize * 0.6f;
        Building building = o.AddComponent<Building>();
        building.Stats = stats;
        building.Sprite = sprite;
        building.TintSprite = tint;
        building.OwnerLabel = label;
        building.CaptureBar = bar;
        building.Collider = collider;
        for (int i = 0; i < stats.Archers.Length; i++)
        {
            GameObject archer = o.Scene.CreateObject("Archer" + i, o.Transform);
            archer.Transform.LocalPosition = new Vector3(stats.Archers[i][0], stats.Archers[i][1], 0f);
            if (stats.Projectile != BuildingProjectile.None)
            {
                SpriteRenderer held = archer.AddComponent<SpriteRenderer>();
                // The enum member's name is the sprite name, so renaming a member changes which
                // picture is asked for.
                held.SpriteName = stats.Projectile.ToString();
                held.SortLayer = GameSortLayers.PROJECTILES;
                held.Size = new Vector2(1.2f, 1.2f);
            }
            // Added even when nothing is held, so Archers keeps the order and count of the stats'
            // positions.
            building.Archers.Add(archer.Transform);
        }
    }
}
