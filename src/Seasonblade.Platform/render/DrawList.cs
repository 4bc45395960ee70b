namespace Seasonblade.Platform.Render;

using System;
using Seasonblade.Platform.Core;

/// <summary>
/// The draw commands of one frame in the order they are drawn. The list is reused from frame to frame: it grows
/// to the largest frame seen and then allocates nothing.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] items = new DrawCommand[256];
    private int count;

    /// <summary>The screen size in pixels the commands were placed for.</summary>
    public Vec2 ScreenSize { get; private set; }

    /// <summary>Number of commands.</summary>
    public int Count => count;

    /// <summary>The commands in drawing order.</summary>
    public ReadOnlySpan<DrawCommand> Commands => new(items, 0, count);

    /// <summary>A command by its place in the drawing order.</summary>
    public ref readonly DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), index, "No draw command has this index.");
            return ref items[index];
        }
    }

    internal void Reset(Vec2 screenSize)
    {
        // Drop last frame's references so a destroyed component is not kept alive by the list.
        Array.Clear(items, 0, count);
        count = 0;
        ScreenSize = screenSize;
    }

    internal void Add(in DrawCommand command)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = command;
    }
}
