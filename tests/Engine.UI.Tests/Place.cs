using System.Numerics;

namespace Hexlords.Engine.UI.Tests;

/// <summary>Puts a test element at a fixed rect, in reference pixels from its parent's top-left corner.</summary>
internal static class Place
{
    public static T At<T>(UiElement parent, T element, float x, float y, float w = 100, float h = 100)
        where T : UiElement
    {
        element.Pivot = Vector2.Zero;
        element.SetFixed(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return parent.Add(element);
    }

    /// <summary>The centre of an element's rect, in screen pixels.</summary>
    public static Vector2 Centre(UiSystem ui, UiElement element) => ui.ReferenceToScreen(element.ComputeRect().Center);
}
