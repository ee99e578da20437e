namespace UpTheFlue.Scene;

/// <summary>The curve things settle on: quick at first, slowing to a stop at 1.</summary>
public static class Ease
{
    public static float Out(float t) => 1 - (1 - t) * (1 - t) * (1 - t);
}
