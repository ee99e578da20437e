using UpTheFlue.Platform;

namespace UpTheFlue.Scene.Art;

/// <summary>Colour at a point of a picture, in pixels from the top left.</summary>
internal abstract class Paint
{
    public abstract Rgba32 At(float x, float y);

    /// <summary>The same colour all along each row, so a row can be filled in one go.</summary>
    public virtual bool AlongRows => false;

    public static Paint Of(Func<float, float, Rgba32> at) => new FuncPaint(at);

    public static implicit operator Paint(Rgba32 c) => new RowPaint(_ => c);

    private sealed class FuncPaint(Func<float, float, Rgba32> at) : Paint
    {
        public override Rgba32 At(float x, float y) => at(x, y);
    }

    /// <summary>A paint that changes only from row to row.</summary>
    public sealed class RowPaint(Func<float, Rgba32> at) : Paint
    {
        public override bool AlongRows => true;

        public override Rgba32 At(float x, float y) => at(y);
    }
}
