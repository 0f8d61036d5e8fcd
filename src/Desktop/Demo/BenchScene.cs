/*
 * Lays out a fixed stress scene for a given number of soldiers: ground and scattered props first,
 * then a grid of armies. Each army is an empty parent object that DemoArmy sways, with its
 * soldiers as children so that they move along, while its building hangs on the root and stands
 * still. RingSlot turns a soldier's running number into a ring and slot, and DemoScene.HexSlot
 * turns those into an offset from the army's centre. Figures, sprites and colours come from
 * DemoScene.
 */
using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;
using Hexlords.Game;

namespace Hexlords.Desktop.Demo;

/// <summary>
/// The render bench's scene: armies of 100 in hexagonal rings filling a 1280×720 view (each soldier drawn as
/// body, army-coloured part and weapon), trees, rocks and bushes, buildings, and a name and life bar per lord.
/// </summary>
public static class BenchScene
{
    public const int ARMY_SIZE = 100;
    public const float CAMERA_SIZE = 20f;

    public static void Build(App app, IReadOnlyList<string> pictures, int soldiers)
    {
        app.Camera.Size = CAMERA_SIZE;
        app.Camera.Position = Vector2.Zero;
        var known = new HashSet<string>(pictures, StringComparer.Ordinal);
        Scene scene = app.Scene;
        GameObject root = scene.CreateObject("Bench");
        DemoScene.Sprite(scene, root.Transform, "Ground", Vector2.Zero, new Vector2(120f, 80f), GameSortLayers.GROUND, 0, Rgba.White);
        // The seed is a constant, so prop positions do not depend on the run and measurements stay
        // comparable.
        var random = new DeterministicRandom(7);
        string[] props = { "Tree_0", "Tree_1", "Tree_2", "Rock_0", "Rock_1", "Bush_0", "Bush_1", "GroundSlab", "Coin" };
        for (int i = 0; i < 300; i++)
        {
            string prop = props[i % props.Length];
            var at = new Vector2(random.Range(-35f, 35f), random.Range(-19.5f, 19.5f));
            DemoScene.Sprite(scene, root.Transform, prop, at, new Vector2(1.2f, 1.2f), GameSortLayers.PROPS, 0, Rgba.White);
        }

        // Rounded up, so 250 soldiers make three armies, the last one with 50.
        int armies = (soldiers + ARMY_SIZE - 1) / ARMY_SIZE;
        // The factor 1.75 is the 70 by 40 area's aspect, which keeps cells near square: 1000
        // soldiers give 10 armies, 5 columns and 2 rows of 14 by 20 units. With no soldiers both
        // counts are held at 1, so the cell sizes never divide by zero.
        int columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(armies * 1.75f)));
        int rows = Math.Max(1, (armies + columns - 1) / columns);
        float cellW = 70f / columns;
        float cellH = 40f / rows;
        int left = soldiers;
        for (int a = 0; a < armies; a++)
        {
            var centre = new Vector2(-35f + cellW * (a % columns + 0.5f), 20f - cellH * (a / columns + 0.5f));
            Rgba colour = DemoScene.ArmyColor(a + 1);
            GameObject army = scene.CreateObject("BenchArmy" + a, root.Transform);
            // Must be set before DemoArmy starts, since Start takes the current position as the
            // home it sways around.
            army.Transform.Position = new Vector3(centre, 0f);
            army.AddComponent<DemoArmy>().Phase = a * 0.37f;
            string building = (a % 4) switch { 0 => "Village_", 1 => "Castle_", 2 => "MageTower_", _ => "GoldMine_" } + a % 4;
            DemoScene.Figure(scene, root.Transform, building, centre + new Vector2(cellW * 0.42f, cellH * 0.3f), 2.4f, colour, false, known)
                .GetComponent<SpriteRenderer>()!.SortLayer = GameSortLayers.BUILDINGS;
            int count = Math.Min(ARMY_SIZE, left);
            left -= count;
            for (int s = 0; s < count; s++)
            {
                (int ring, int slot) = RingSlot(s);
                // Soldier 0 is the lord; the others skip index 0 of the type list. As 7 and 9
                // share no factor, any nine soldiers in a row are of nine different types.
                string type = s == 0 ? "Lord" : DemoScene.SOLDIER_TYPES[1 + (s * 7 + a) % 9];
                // Rings 0 to 5 hold 91 figures, so a full army reaches ring 6 and is 12 spacings
                // across; dividing by 13 keeps it inside the smaller side of its cell.
                float spacing = MathF.Min(cellW, cellH) / 13f;
                GameObject figure = DemoScene.Figure(scene, army.Transform, type + "_" + (s + a) % 2, centre + DemoScene.HexSlot(ring, slot, spacing),
                    spacing * 1.25f, colour, (a & 1) == 1, known);
                if (s == 0)
                {
                    WorldLabel label = figure.AddComponent<WorldLabel>();
                    label.Text = "Lord " + (a + 1);
                    label.Size = 0.9f;
                    label.Offset = new Vector2(0f, 4.6f * spacing);
                    WorldBar bar = figure.AddComponent<WorldBar>();
                    bar.Width = 2f;
                    bar.Height = 0.22f;
                    // Five fill levels from 0.4 to 1 in steps of 0.15, repeating every five
                    // armies.
                    bar.Fill = 0.4f + 0.6f * (a % 5) / 4f;
                    bar.Color = colour;
                    bar.Offset = new Vector2(0f, 3.8f * spacing);
                }
            }
        }
    }

    // Slot s of an army counted from the centre outwards, ring by ring.
    private static (int Ring, int Slot) RingSlot(int index)
    {
        if (index == 0)
        {
            return (0, 0);
        }
        int ring = 1;
        int first = 1;
        // Here first is the index at which the current ring begins. Index 20 passes ring 1 (1 to
        // 6) and ring 2 (7 to 18), and ends as ring 3, slot 1.
        while (index >= first + ring * 6)
        {
            first += ring * 6;
            ring++;
        }
        return (ring, index - first);
    }
}
