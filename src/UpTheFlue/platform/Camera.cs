using System.Numerics;

namespace UpTheFlue.Platform;

/// <summary>An orthographic camera: it sees <see cref="OrthographicSize"/> units above and below its position.</summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Width / height of the view, set by the host from the window.</summary>
    public float Aspect { get; set; } = 9f / 16f;

    /// <summary>Size of the view in pixels, set by the host.</summary>
    public Vector2 ViewPixels { get; set; } = new(540, 960);

    public Rgba32 Background { get; set; } = new(20, 12, 10);

    /// <summary>A point of the view in pixels (top left 0,0; y down) to the world; z is kept.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var p = Owner.Position;
        float halfH = OrthographicSize, halfW = OrthographicSize * Aspect;
        float x = p.X + (screen.X / ViewPixels.X * 2f - 1f) * halfW;
        float y = p.Y + (1f - screen.Y / ViewPixels.Y * 2f) * halfH;
        return new Vector3(x, y, screen.Z);
    }

    /// <summary>A world point to view pixels (top left 0,0; y down).</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        var p = Owner.Position;
        float halfH = OrthographicSize, halfW = OrthographicSize * Aspect;
        float sx = ((world.X - p.X) / halfW + 1f) * 0.5f * ViewPixels.X;
        float sy = (1f - (world.Y - p.Y) / halfH) * 0.5f * ViewPixels.Y;
        return new Vector2(sx, sy);
    }
}
