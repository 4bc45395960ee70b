namespace Seasonblade.Game.Scores;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Ui;

/// <summary>Small interface pieces the score screens build in code: a label or a plain box in a rectangle.</summary>
public static class ScoreUi
{
    /// <summary>A label under a parent, anchored at a point of it (or stretched between two).</summary>
    public static TextLabel Label(Entity parent, string name, Vec2 anchorMin, Vec2 anchorMax, Vec2 pivot, Vec2 position, Vec2 size,
        string text, float fontSize, Rgba color, TextAlignment alignment)
    {
        return TextLabel.Add(Rect(parent, name, anchorMin, anchorMax, pivot, position, size), text, fontSize, color, alignment);
    }

    /// <summary>A plain coloured box under a parent (it lets the pointer through).</summary>
    public static Image Box(Entity parent, string name, Vec2 anchorMin, Vec2 anchorMax, Vec2 pivot, Vec2 position, Vec2 size, Rgba color)
    {
        var e = Rect(parent, name, anchorMin, anchorMax, pivot, position, size);
        var image = e.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    private static Entity Rect(Entity parent, string name, Vec2 anchorMin, Vec2 anchorMax, Vec2 pivot, Vec2 position, Vec2 size)
    {
        var e = parent.Runtime.CreateEntity(name, parent.Transform);
        var rect = e.AddComponent<UiRect>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = pivot;
        rect.anchoredPosition = position;
        rect.size = size;
        return e;
    }
}
