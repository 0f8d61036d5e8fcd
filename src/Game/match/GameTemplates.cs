using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.Physics;

namespace Hexlords.Game;

/// <summary>
/// The object templates of the match: the lord ("PlayerMobile"), one soldier template per type, the map's
/// mines, coins and props. Sprite names are those of the art atlas ("Archer_0", "Archer_0_tint", …).
/// </summary>
public static class GameTemplates
{
    public const string PLAYER_MOBILE = "PlayerMobile";
    public const string MINE = "Mine";
    public const string COIN = "Coin";
    public const string TREE = "Tree";
    public const string ROCK = "Rock";
    public const string BUSH = "Bush";
    public const string SLAB = "Slab";
    public const string SOLDIER_PREFIX = "Soldier_";

    private static readonly string[] SOLDIER_TEMPLATES = BuildSoldierNames();

    public static string SoldierTemplate(SoldierType type) => SOLDIER_TEMPLATES[(int)type];

    private static string[] BuildSoldierNames()
    {
        string[] names = new string[GameContent.TYPES_COUNT];
        foreach (SoldierType type in Enum.GetValues<SoldierType>())
        {
            names[(int)type] = SOLDIER_PREFIX + type;
        }
        return names;
    }

    /// <summary>Registers every template of the match on a client.</summary>
    public static void Register(App app, GameContent content)
    {
        TemplateRegistry templates = app.Templates;
        templates.Register(PLAYER_MOBILE, BuildLord);
        foreach (SoldierStats stats in content.Soldiers)
        {
            SoldierStats captured = stats;
            templates.Register(SoldierTemplate(stats.Type), o => BuildSoldier(o, captured));
        }
        MatchSettings match = content.Match;
        templates.Register(MINE, o => Sprite(o, "MineSpot", GameSortLayers.GROUND, new Vector2(3f, 3f)));
        templates.Register(COIN, o => BuildCoin(o, match));
        float[] footprints = match.PropFootprints;
        templates.Register(TREE, o => Prop(o, "Tree_", 3, new Vector2(2.4f, 2.4f), footprints[0]));
        templates.Register(ROCK, o => Prop(o, "Rock_", 2, new Vector2(1.4f, 1.4f), footprints[1]));
        templates.Register(BUSH, o => Prop(o, "Bush_", 2, new Vector2(1.2f, 1.2f), footprints[2]));
        templates.Register(SLAB, o => Sprite(o, "GroundSlab", GameSortLayers.GROUND, new Vector2(2.5f, 2.5f)));
    }

    private const float NAME_HEIGHT = 1.4f;
    private const float NAME_SIZE = 0.7f;
    private const float CROWN_HEIGHT = 2.05f;
    private const float CROWN_SIZE = 0.8f;

    /// <summary>From the top of a lord's name to the top of the leader's crown over it, in world units.</summary>
    public const float LEADER_CROWN_ROOM = CROWN_HEIGHT + CROWN_SIZE / 2f - (NAME_HEIGHT + NAME_SIZE / 2f);

    private static void BuildLord(GameObject o)
    {
        // The view first: the lord reads its creation data when it wakes.
        o.AddComponent<NetworkView>();
        Player player = o.AddComponent<Player>();
        GameObject canvas = o.Scene.CreateObject("Canvas", o.Transform);
        WorldLabel label = canvas.AddComponent<WorldLabel>();
        // Big enough to read when the camera has zoomed out over a large army.
        label.Offset = new Vector2(0f, NAME_HEIGHT);
        label.Size = NAME_SIZE;
        WorldBar bar = canvas.AddComponent<WorldBar>();
        bar.Offset = new Vector2(0f, 0.85f);
        bar.Width = 1.2f;
        player.NicknameText = label;
        player.LifeBar = bar;
        // The leader's crown sits over the name; a smiley floats above both.
        GameObject crown = o.Scene.CreateObject("TeamLeader", canvas.Transform);
        crown.Transform.LocalPosition = new Vector3(0f, CROWN_HEIGHT, 0f);
        SpriteRenderer crownSprite = crown.AddComponent<SpriteRenderer>();
        crownSprite.SpriteName = "TeamLeaderCrown";
        crownSprite.SortLayer = GameSortLayers.OVERLAY;
        crownSprite.Size = new Vector2(CROWN_SIZE, CROWN_SIZE);
        crownSprite.Visible = false;
        player.TeamLeader = crownSprite;
        GameObject smiley = o.Scene.CreateObject("Smiley", canvas.Transform);
        smiley.Transform.LocalPosition = new Vector3(0f, 3.1f, 0f);
        SpriteRenderer smileySprite = smiley.AddComponent<SpriteRenderer>();
        smileySprite.SortLayer = GameSortLayers.OVERLAY;
        smileySprite.SortOrder = 1;
        smileySprite.Size = new Vector2(1.5f, 1.5f);
        smileySprite.Visible = false;
        player.SmileyImage = smileySprite;
        player.CanvasTransform = canvas.Transform;
        GameObject arrow = o.Scene.CreateObject("DirectionArrow", o.Transform);
        SpriteRenderer arrowSprite = arrow.AddComponent<SpriteRenderer>();
        arrowSprite.SpriteName = "DirectionArrow";
        // On the ground under the figures: a marker under the soldiers never hides one of them, nor the lord.
        arrowSprite.SortLayer = GameSortLayers.BUILDINGS;
        arrowSprite.SortOrder = -1000;
        // The picture's pointer sits near its edge: this size puts it about a unit ahead of the lord's centre.
        arrowSprite.Size = new Vector2(3f, 3f);
        arrowSprite.Visible = false;
        player.DirectionArrow = arrowSprite;
    }

    internal static void BuildSoldier(GameObject o, SoldierStats stats)
    {
        CircleCollider collider = o.AddComponent<CircleCollider>();
        collider.LayerName = GameLayers.SOLDIERS;
        collider.Radius = stats.Width;
        collider.Kind = BodyKind.Dynamic;
        collider.Mass = MathF.Max(0.5f, stats.Weight);
        GameObject body = o.Scene.CreateObject("Body", o.Transform);
        float size = stats.Width * 2.6f;
        SpriteRenderer bodySprite = body.AddComponent<SpriteRenderer>();
        bodySprite.Size = new Vector2(size, size);
        bodySprite.SortLayer = GameSortLayers.UNITS;
        SpriteRenderer tint = body.AddComponent<SpriteRenderer>();
        tint.Size = bodySprite.Size;
        tint.SortLayer = GameSortLayers.UNITS;
        tint.SortOrder = 1;
        SpriteRenderer? weapon = null;
        if (stats.Type != SoldierType.Dragon)
        {
            weapon = body.AddComponent<SpriteRenderer>();
            weapon.Size = bodySprite.Size;
            weapon.SortLayer = GameSortLayers.UNITS;
            weapon.SortOrder = 2;
        }
        Soldier soldier = o.AddComponent<Soldier>();
        soldier.Stats = stats;
        soldier.BodySprite = bodySprite;
        soldier.ColoredSprite = tint;
        soldier.WeaponSprite = weapon;
        if (stats.Type == SoldierType.Dragon)
        {
            GameObject breath = o.Scene.CreateObject("FireBreath", o.Transform);
            breath.Transform.LocalPosition = new Vector3(stats.Range, 0f, 0f);
            SpriteRenderer flame = breath.AddComponent<SpriteRenderer>();
            flame.SpriteName = "FireBreath";
            flame.SortLayer = GameSortLayers.EFFECTS;
            flame.Size = new Vector2(stats.Range * 1.2f, stats.Range * 1.2f);
            soldier.FireBreath = breath;
        }
        soldier.ChangeSkin(-1);
    }

    private static void BuildCoin(GameObject o, MatchSettings match)
    {
        o.Tag = Soldier.COIN_TAG;
        SpriteRenderer sprite = Sprite(o, "Coin", GameSortLayers.PROPS, new Vector2(0.8f, 0.8f));
        CircleCollider collider = o.AddComponent<CircleCollider>();
        collider.LayerName = GameLayers.COINS;
        collider.Radius = 0.4f;
        collider.IsTrigger = true;
        collider.Kind = BodyKind.Static;
        Coin coin = o.AddComponent<Coin>();
        coin.Sprite = sprite;
        coin.Collider = collider;
        coin.Value = match.CoinValue;
        coin.RespawnTime = match.CoinRespawnTime;
    }

    // Props are scenery: their look is drawn from their position, so every client shows the same picture. They
    // stand in the sorted layer of the buildings and figures, so whatever is lower on the screen is in front.
    private static void Prop(GameObject o, string prefix, int variants, Vector2 size, float footprint)
    {
        Vector3 p = o.Transform.Position;
        int hash = (int)((uint)(BitConverter.SingleToInt32Bits(p.X) * 31 + BitConverter.SingleToInt32Bits(p.Y)) % (uint)variants);
        Sprite(o, prefix + hash, GameSortLayers.BUILDINGS, size);
        AddFootprint(o, footprint);
    }

    /// <summary>A solid circle on the "Props" layer, which touches nothing: the spot test finds it, soldiers walk through.</summary>
    public static void AddFootprint(GameObject o, float radius)
    {
        CircleCollider collider = o.AddComponent<CircleCollider>();
        collider.LayerName = GameLayers.PROPS;
        collider.Radius = radius;
        collider.Kind = BodyKind.Static;
    }

    private static SpriteRenderer Sprite(GameObject o, string name, int layer, Vector2 size)
    {
        SpriteRenderer sprite = o.AddComponent<SpriteRenderer>();
        sprite.SpriteName = name;
        sprite.SortLayer = layer;
        sprite.Size = size;
        return sprite;
    }
}
