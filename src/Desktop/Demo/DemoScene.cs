/*
 * Builds the demo world in one pass and supplies the drawing helpers that the render bench uses
 * too. Build sets the camera, lays the ground, then adds armies, effects, bases, the catalogue,
 * the wall of skins and finally the UI panel. Most pictures go through Sprite, or through Figure,
 * which stacks a body with optional tint and weapon children. Figures are always created on the
 * units layer, and SetLayer moves the ones that belong elsewhere. The list of picture names
 * decides which extra layers exist and what the catalogue shows.
 */
using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;
using Hexlords.Game;

namespace Hexlords.Desktop.Demo;

/// <summary>
/// The front end's show piece until the match exists: armies in hexagonal rings in their colours with names
/// and life bars, buildings of every level, effects in motion, every picture of the atlas in a catalogue, every
/// soldier type in its four skins side by side (right of the armies), and a
/// panel of UI controls with Chinese and English text. W/A/S/D or the arrows move the camera, the wheel zooms.
/// </summary>
public static class DemoScene
{
    public const float CAMERA_SIZE = 12f;

    /// <summary>
    /// The order matters: army code skips index 0, the lord, by picking 1 plus a number from 0 to
    /// 8, and the wall of skins uses the index as its row. A new type needs the 9 in those formulas
    /// changed as well.
    /// </summary>
    public static readonly string[] SOLDIER_TYPES =
        { "Lord", "Ballista", "Giant", "Dragon", "Archer", "Mage", "Barbarian", "Knight", "Soldier", "Sapper" };

    private static readonly string[] BUILDING_TYPES = { "Village", "Castle", "MageTower", "GoldMine" };

    public static void Build(App app, IReadOnlyList<string> pictures)
    {
        app.Camera.Size = CAMERA_SIZE;
        app.Camera.Position = new Vector2(0f, 0f);
        Scene scene = app.Scene;
        GameObject root = scene.CreateObject("Demo");
        root.AddComponent<DemoCamera>();

        Sprite(scene, root.Transform, "Ground", new Vector2(0f, 0f), new Vector2(96f, 64f), GameSortLayers.GROUND, 0, Rgba.White);
        // Shares the ground's layer, with a sort order one higher to set it apart from the ground
        // it overlaps.
        Sprite(scene, root.Transform, "MapBorder", new Vector2(0f, 12.9f), new Vector2(96f, 1f), GameSortLayers.GROUND, 1, Rgba.White);

        // Lets Figure skip tint and weapon pictures that the atlas does not have.
        var known = new HashSet<string>(pictures, StringComparer.Ordinal);
        BuildArmies(scene, root.Transform, known);
        BuildEffects(scene, root.Transform);
        BuildBases(scene, root.Transform, known);
        BuildCatalogue(scene, root.Transform, pictures);
        BuildSkinWall(scene, root.Transform, known);
        DemoPanel.Build(app);
    }

    /// <summary>The army colour of a lord id: hue steps of 8/21 of a turn, the game's saturation and value.</summary>
    public static Rgba ArmyColor(int id)
    {
        // As 8 and 21 share no factor, ids 1 to 21 get 21 different hues and id 22 repeats id 1.
        // Neighbouring ids lie far apart: id 1 gives about 137 degrees, id 2 about 274, id 3 about
        // 51.
        float hue = (8 * id % 21) * 17.14f % 360f;
        return FromHsv(hue, 156f / 255f, 201f / 255f);
    }

    internal static GameObject Sprite(Scene scene, Transform parent, string name, Vector2 position, Vector2 size, int layer, int order, Rgba color,
        bool flip = false)
    {
        // The name serves both as the object's name and as the picture to draw, so it has to be a
        // picture name.
        GameObject item = scene.CreateObject(name, parent);
        // A world position, even under a parent: callers add the army's centre themselves before
        // passing it.
        item.Transform.Position = new Vector3(position, 0f);
        SpriteRenderer sprite = item.AddComponent<SpriteRenderer>();
        sprite.SpriteName = name;
        sprite.Size = size;
        sprite.SortLayer = layer;
        sprite.SortOrder = order;
        sprite.Color = color;
        sprite.FlipX = flip;
        return item;
    }

    /// <summary>A figure of up to three layers: body, the part in the army colour, weapon.</summary>
    internal static GameObject Figure(Scene scene, Transform parent, string skin, Vector2 position, float size, Rgba army, bool faceLeft,
        ICollection<string>? known = null)
    {
        GameObject figure = Sprite(scene, parent, skin, position, new Vector2(size, size), GameSortLayers.UNITS, 0, Rgba.White, faceLeft);
        // Without a list of known names both extra layers are added unchecked; with one, only
        // those it contains.
        if (known is null || known.Contains(skin + "_tint"))
        {
            Layer(scene, figure.Transform, skin + "_tint", size, 1, army, faceLeft);
        }
        if (known is null || known.Contains(skin + "_weapon"))
        {
            // The weapon keeps its own colours; only the tint layer takes the army's.
            Layer(scene, figure.Transform, skin + "_weapon", size, 2, Rgba.White, faceLeft);
        }
        return figure;
    }

    private static void Layer(Scene scene, Transform parent, string name, float size, int order, Rgba color, bool flip)
    {
        GameObject layer = scene.CreateObject(name, parent);
        // Zero offset and the body's size keep the layer exactly over the body, and being a child
        // it moves and scales with it. Its flip has to match the body's too.
        layer.Transform.LocalPosition = Vector3.Zero;
        SpriteRenderer sprite = layer.AddComponent<SpriteRenderer>();
        sprite.SpriteName = name;
        sprite.Size = new Vector2(size, size);
        sprite.SortLayer = GameSortLayers.UNITS;
        sprite.SortOrder = order;
        sprite.Color = color;
        sprite.FlipX = flip;
    }

    /// <summary>Slot k of hexagonal ring c (ring c holds 6c slots), spacing world units apart.</summary>
    public static Vector2 HexSlot(int ring, int slot, float spacing)
    {
        // The centre has no sides, and the divisions below would fail on ring 0.
        if (ring == 0)
        {
            return Vector2.Zero;
        }
        // A ring has six sides of as many slots as its number, and a slot lies part of the way
        // between two corners. Ring 2, slot 3 gives side 1, step 1: halfway between the corners at
        // 60 and 120 degrees, or (0, 1.73) at spacing 1. Slots run from 0 to 6 times the ring less
        // 1.
        int side = slot / ring;
        int step = slot % ring;
        float a0 = MathF.PI / 3f * side;
        float a1 = MathF.PI / 3f * (side + 1);
        Vector2 corner0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * ring * spacing;
        Vector2 corner1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * ring * spacing;
        // The cast keeps the fraction; whole-number division would put every slot of a side on its
        // first corner.
        return Vector2.Lerp(corner0, corner1, step / (float)ring);
    }

    private static void BuildArmies(Scene scene, Transform root, HashSet<string> known)
    {
        string[] nicknames = { "Aldric", "红狐狸", "Brienne", "北方之王" };
        Vector2[] centres = { new(-17f, 6.1f), new(-10f, 6.1f), new(-3f, 6.1f), new(4f, 6.1f) };
        for (int army = 0; army < 4; army++)
        {
            Rgba colour = ArmyColor(army + 1);
            bool faceLeft = army % 2 == 1;
            int skin = army % 2;
            GameObject lordObject = scene.CreateObject("Army" + army, root);
            // Set before the figures are added, as their places are worked out from it, and before
            // DemoArmy's Start takes it as home.
            lordObject.Transform.Position = new Vector3(centres[army], 0f);
            lordObject.AddComponent<DemoArmy>().Phase = army * 1.3f;
            int soldier = 0;
            // Outer ring first, 12 soldiers and then 6, with the lord added last in the middle.
            for (int ring = 2; ring >= 1; ring--)
            {
                for (int slot = 0; slot < ring * 6; slot++)
                {
                    // Eighteen soldiers go through the nine types twice, and the start shifts by
                    // three per army, so army 0 begins with a Ballista and army 1 with an Archer.
                    string type = SOLDIER_TYPES[1 + (soldier + army * 3) % 9];
                    float size = type switch { "Giant" => 1.5f, "Dragon" => 1.7f, "Ballista" => 1.2f, "Knight" => 1.25f, _ => 1.05f };
                    // The look alternates by soldier number. As nine is odd, the second soldier of
                    // a type gets the other look.
                    Figure(scene, lordObject.Transform, type + "_" + ((soldier + skin) % 2), lordObject.Transform.Position2D + HexSlot(ring, slot, 1.05f),
                        size, colour, faceLeft, known);
                    soldier++;
                }
            }
            GameObject lord = Figure(scene, lordObject.Transform, "Lord_" + skin, lordObject.Transform.Position2D, 1.45f, colour, faceLeft, known);
            WorldLabel label = lord.AddComponent<WorldLabel>();
            label.Text = nicknames[army];
            label.Size = 0.6f;
            label.Color = Rgba.White;
            label.Offset = new Vector2(0f, 3.0f);
            WorldBar bar = lord.AddComponent<WorldBar>();
            bar.Width = 2.2f;
            bar.Height = 0.2f;
            // Life falls from army to army: 1, 0.78, 0.56 and 0.34.
            bar.Fill = 1f - army * 0.22f;
            bar.Color = colour;
            bar.Offset = new Vector2(0f, 2.5f);
        }
    }

    // Along the bottom: buildings of the lords in their colours, a gold mine on its spot, the neutral
    // stronghold with its towers and trolls, and some trees, rocks and coins.
    private static void BuildBases(Scene scene, Transform root, HashSet<string> known)
    {
        (string Name, float X, int Lord)[] buildings =
        {
            ("Village_3", -19f, 1), ("Castle_2", -16.2f, 2), ("MageTower_3", -13.6f, 3), ("Village_1", -11f, 4),
        };
        foreach ((string name, float x, int lord) in buildings)
        {
            GameObject building = Figure(scene, root, name, new Vector2(x, -9.9f), 2.7f, ArmyColor(lord), false, known);
            SetLayer(building, GameSortLayers.BUILDINGS);
        }
        // Order -5 within the props layer puts the spot behind other props, and the mine that
        // shares its x stands on the buildings layer.
        Sprite(scene, root, "MineSpot", new Vector2(-8.2f, -10.3f), new Vector2(2.6f, 2.6f), GameSortLayers.PROPS, -5, Rgba.White);
        SetLayer(Figure(scene, root, "GoldMine_2", new Vector2(-8.2f, -9.9f), 2.7f, ArmyColor(2), false, known), GameSortLayers.BUILDINGS);
        SetLayer(Figure(scene, root, "FortressTower_1", new Vector2(-5.2f, -9.6f), 2.6f, Rgba.White, false, known), GameSortLayers.BUILDINGS);
        SetLayer(Figure(scene, root, "Fortress_2", new Vector2(-1.4f, -9.4f), 4.4f, Rgba.White, false, known), GameSortLayers.BUILDINGS);
        SetLayer(Figure(scene, root, "FortressTower_1", new Vector2(2.4f, -9.6f), 2.6f, Rgba.White, false, known), GameSortLayers.BUILDINGS);
        // The two trolls flank the stronghold and face each other: the left one at x -3.6 with 0.8
        // life, the right one at 1 with 0.45, mirrored.
        for (int i = 0; i < 2; i++)
        {
            GameObject troll = Figure(scene, root, "TrollNecro", new Vector2(-3.6f + i * 4.6f, -11.1f), 1.7f, Rgba.White, i == 1, known);
            WorldBar life = troll.AddComponent<WorldBar>();
            life.Width = 1.4f;
            life.Height = 0.16f;
            life.Fill = 0.8f - i * 0.35f;
            life.Color = new Rgba(0.85f, 0.2f, 0.2f);
            life.Offset = new Vector2(0f, 1f);
        }
        (string Name, float X, float Y, float Size)[] props =
        {
            ("Tree_0", 4.6f, -8.6f, 1.8f), ("Tree_2", 6.4f, -9.2f, 1.8f), ("Tree_1", 5.2f, -10.8f, 1.6f), ("Rock_1", 7.2f, -11.2f, 1.2f),
            ("Bush_1", 3.9f, -11.3f, 1f), ("Coin", 6.9f, -7.6f, 0.6f), ("Coin", 7.5f, -8.1f, 0.6f), ("Rock_0", 4.3f, -7.5f, 0.9f),
        };
        foreach ((string name, float x, float y, float size) in props)
        {
            Sprite(scene, root, name, new Vector2(x, y), new Vector2(size, size), GameSortLayers.PROPS, 0, Rgba.White);
        }
    }

    /// <summary>Where the wall of skins stands: every soldier type in a row, its skins side by side.</summary>
    public static readonly Vector2 SKIN_WALL = new(27f, 10.4f);

    /// <summary>
    /// Also the number of name suffixes the wall asks for, _0 to _3, so raising it needs pictures
    /// for each type.
    /// </summary>
    public const int SKINS_PER_TYPE = 4;

    private const float SKIN_COLUMN = 2.3f;
    private const float SKIN_ROW = 2.3f;

    /// <summary>The centre of the row of one soldier type (for a camera on one type's skins).</summary>
    public static Vector2 SkinRowCentre(int type) =>
        SKIN_WALL + new Vector2((SKINS_PER_TYPE - 1) * SKIN_COLUMN / 2f, -type * SKIN_ROW);

    // Right of the armies: one row per soldier type, its classic look, second look, frost and ember side by side
    // in one army colour, at the sizes a battle draws them.
    private static void BuildSkinWall(Scene scene, Transform root, HashSet<string> known)
    {
        // One colour for the whole wall, so only type and skin differ between figures.
        Rgba colour = ArmyColor(2);
        for (int type = 0; type < SOLDIER_TYPES.Length; type++)
        {
            string name = SOLDIER_TYPES[type];
            float size = name switch { "Giant" => 1.6f, "Dragon" => 1.8f, "Lord" => 1.5f, "Ballista" => 1.4f, "Knight" => 1.35f, _ => 1.25f };
            for (int skin = 0; skin < SKINS_PER_TYPE; skin++)
            {
                // Columns go right and rows go down from SKIN_WALL: the last type, row 9, stands
                // at y -10.3. SkinRowCentre uses the same steps, so change them together.
                Vector2 at = SKIN_WALL + new Vector2(skin * SKIN_COLUMN, -type * SKIN_ROW);
                // Order -1 keeps the slab behind its figure once SetLayer has moved that figure to
                // this same layer.
                Sprite(scene, root, "GroundSlab", at + new Vector2(0f, -0.62f), new Vector2(1.7f, 0.8f), GameSortLayers.PROPS, -1, new Rgba(1f, 1f, 1f, 0.35f));
                GameObject figure = Figure(scene, root, name + "_" + skin, at, size, colour, false, known);
                SetLayer(figure, GameSortLayers.PROPS);
            }
        }
    }

    /// <summary>
    /// Moves a whole figure to another layer; the sort orders 0, 1 and 2 stay, so body, tint and
    /// weapon keep their stacking. It expects a renderer on the figure and on every child, so call
    /// it before attaching children of another kind.
    /// </summary>
    private static void SetLayer(GameObject figure, int layer)
    {
        figure.GetComponent<SpriteRenderer>()!.SortLayer = layer;
        for (int c = 0; c < figure.Transform.ChildCount; c++)
        {
            figure.Transform.GetChild(c).GameObject.GetComponent<SpriteRenderer>()!.SortLayer = layer;
        }
    }

    private static void BuildEffects(Scene scene, Transform root)
    {
        GameObject arrow = Sprite(scene, root, "Arrow", new Vector2(-13.5f, 6.5f), new Vector2(1.2f, 0.4f), GameSortLayers.PROJECTILES, 0, Rgba.White);
        arrow.AddComponent<DemoProjectile>().Set(new Vector2(-15f, 6.4f), new Vector2(-12f, 6.8f), 1.1f);
        GameObject ball = Sprite(scene, root, "EnergyBall", new Vector2(-6.5f, 6f), new Vector2(0.8f, 0.8f), GameSortLayers.PROJECTILES, 0, Rgba.White);
        ball.AddComponent<DemoProjectile>().Set(new Vector2(-8f, 5.4f), new Vector2(-5f, 6.4f), 1.6f);
        GameObject fire = Sprite(scene, root, "FireBreath", new Vector2(0.5f, 7.3f), new Vector2(2.6f, 1.3f), GameSortLayers.EFFECTS, 0, Rgba.White);
        // Swells from 0.85 to 1.1 while growing more solid, over 2.2 seconds.
        fire.AddComponent<DemoPulse>().Set(0.85f, 1.1f, 0.7f, 1f, 2.2f);
        GameObject boom = Sprite(scene, root, "Explosion", new Vector2(0.5f, 4.6f), new Vector2(2f, 2f), GameSortLayers.EFFECTS, 0, Rgba.White);
        // Grows to almost three times its starting scale while fading from full to 0.3, then
        // starts over.
        boom.AddComponent<DemoPulse>().Set(0.4f, 1.1f, 1f, 0.3f, 1.4f);
    }

    // Everything in the atlas: figures put together from their layers in a neutral colour, then buildings by
    // level with their tint, then every other picture on its own.
    private static void BuildCatalogue(Scene scene, Transform root, IReadOnlyList<string> pictures)
    {
        var known = new HashSet<string>(pictures, StringComparer.Ordinal);
        var cells = new List<(string Name, bool Figure)>();
        foreach (string name in pictures)
        {
            // Layer pictures get no cell of their own, as they appear on the figure they belong
            // to; the plain white square is left out.
            if (name.EndsWith("_tint", StringComparison.Ordinal) || name.EndsWith("_weapon", StringComparison.Ordinal) || name is "White")
            {
                continue;
            }
            // One matching layer is enough to have the name drawn as a figure; Figure then adds
            // whichever layers exist.
            cells.Add((name, known.Contains(name + "_tint") || known.Contains(name + "_weapon")));
        }
        const int COLUMNS = 16;
        const float CELL_W = 1.72f;
        const float CELL_H = 1.95f;
        var origin = new Vector2(-20.1f, 1.2f);
        Rgba[] colours = { ArmyColor(1), ArmyColor(2), ArmyColor(3), ArmyColor(5), ArmyColor(6) };
        for (int i = 0; i < cells.Count; i++)
        {
            (string name, bool figure) = cells[i];
            // Fills rows left to right, then down; the division is a whole-number one. Cell 20 is
            // column 4 of row 1, at about (-13.22, -0.75).
            Vector2 at = origin + new Vector2(i % COLUMNS * CELL_W, -(i / COLUMNS) * CELL_H);
            Sprite(scene, root, "GroundSlab", at + new Vector2(0f, -0.55f), new Vector2(1.5f, 0.7f), GameSortLayers.PROPS, -1, new Rgba(1f, 1f, 1f, 0.35f));
            float size = name.StartsWith("Ui", StringComparison.Ordinal) || name.StartsWith("Icon", StringComparison.Ordinal) ? 1.1f : 1.6f;
            if (name is "Ground" or "MapBorder")
            {
                // Tiles repeat at their own size; one tile shows the picture.
                Sprite(scene, root, name, at, new Vector2(1.5f, 1.5f), GameSortLayers.PROPS, 0, Rgba.White);
                continue;
            }
            if (figure)
            {
                // The cell number picks one of five army colours, so neighbouring figures differ.
                SetLayer(Figure(scene, root, name, at, size, colours[i % colours.Length], false, known), GameSortLayers.PROPS);
            }
            else
            {
                // The two wide pictures keep their shape: an arrow is 1.6 wide and about 0.53
                // high, the fire 1.6 by 0.8.
                float aspect = name switch { "Arrow" => 3f, "FireBreath" => 2f, _ => 1f };
                Sprite(scene, root, name, at, new Vector2(size, size / aspect), GameSortLayers.PROPS, 0, Rgba.White);
            }
        }
    }

    private static Rgba FromHsv(float hue, float saturation, float value)
    {
        float c = value * saturation;
        // Splits the circle into six sectors of 60 degrees. The hue is expected in 0 up to 360,
        // which ArmyColor delivers for positive ids.
        float h = hue / 60f;
        // The middle channel, rising and falling from sector to sector between 0 and c.
        float x = c * (1f - MathF.Abs(h % 2f - 1f));
        (float r, float g, float b) = (int)h switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        // Lifts all channels so that the largest equals value. Id 1 has hue 137.12, sector 2, c
        // 0.482 and x 0.138; with m 0.306 the result is about (0.31, 0.79, 0.44), a green.
        float m = value - c;
        return new Rgba(r + m, g + m, b + m, 1f);
    }
}
