using System.Numerics;
using Hexlords.Engine;

namespace Hexlords.Desktop.Play;

/// <summary>
/// The border of the map as four strips of the "MapBorder" tile along its edges, stones inside and the dark
/// side beyond. The match lays the border out as one square of the tile, which repeats the strip all over the
/// map; when it finds that square it hides it and draws the edges instead.
/// </summary>
public static class MapEdges
{
    public const string BORDER_OBJECT = "MapBorder";
    public const string EDGES_OBJECT = "MapEdges";

    /// <summary>Replaces a full-square border with the four edges; returns whether it did.</summary>
    public static bool Apply(App app, float mapSize)
    {
        SpriteRenderer? square = app.Scene.Find(BORDER_OBJECT)?.GetComponent<SpriteRenderer>();
        if (square == null || square.Size.X < mapSize * 0.5f || square.Size.Y < mapSize * 0.5f)
        {
            return false;
        }
        square.Visible = false;
        GameObject edges = app.Scene.CreateObject(EDGES_OBJECT);
        float half = mapSize / 2f;
        const float WIDTH = 1f;
        // Rotation turns the strip's "up" (its stones) towards the middle of the map.
        Edge(edges, square, new Vector2(0f, -half - WIDTH / 2f), 0f, mapSize + 2f * WIDTH, WIDTH);
        Edge(edges, square, new Vector2(0f, half + WIDTH / 2f), 180f, mapSize + 2f * WIDTH, WIDTH);
        Edge(edges, square, new Vector2(-half - WIDTH / 2f, 0f), -90f, mapSize + 2f * WIDTH, WIDTH);
        Edge(edges, square, new Vector2(half + WIDTH / 2f, 0f), 90f, mapSize + 2f * WIDTH, WIDTH);
        return true;
    }

    private static void Edge(GameObject parent, SpriteRenderer like, Vector2 centre, float rotation, float length, float width)
    {
        GameObject edge = parent.Scene.CreateObject("Edge", parent.Transform);
        edge.Transform.Position = new Vector3(centre, 0f);
        edge.Transform.Rotation = rotation;
        var sprite = edge.AddComponent<SpriteRenderer>();
        sprite.SpriteName = like.SpriteName;
        sprite.SortLayer = like.SortLayer;
        sprite.SortOrder = like.SortOrder;
        sprite.Size = new Vector2(length, width);
    }
}
