using System.Numerics;

namespace UpTheFlue.Platform;

/// <summary>A fading trail behind a moving object.</summary>
public sealed class TrailRenderer : Component
{
    private readonly Vector2[] points = new Vector2[48];
    private readonly float[] ages = new float[48];
    private int head;
    private int count;

    public string SortingLayer { get; set; } = "Default";
    public int SortingOrder { get; set; }

    /// <summary>Seconds a point of the trail lasts.</summary>
    public float Time { get; set; } = 0.35f;
    public float Width { get; set; } = 0.5f;
    public Rgba32 Color { get; set; } = new(255, 240, 200, 160);
    public Sprite? Sprite { get; set; }
    public float MinDistance { get; set; } = 0.05f;

    public int Count => count;

    /// <summary>Point i, 0 the newest, with its age in seconds.</summary>
    public (Vector2 Point, float Age) Get(int i)
    {
        int k = (head - 1 - i + points.Length * 2) % points.Length;
        return (points[k], ages[k]);
    }

    public void Clear() => count = 0;

    public override void LateStep()
    {
        float dt = World.DeltaTime;
        for (int i = 0; i < points.Length; i++) ages[i] += dt;
        while (count > 0 && Get(count - 1).Age > Time) count--;
        var p = Owner.Position2D;
        if (count > 0 && Vector2.DistanceSquared(Get(0).Point, p) < MinDistance * MinDistance) return;
        points[head] = p;
        ages[head] = 0;
        head = (head + 1) % points.Length;
        if (count < points.Length) count++;
    }
}
