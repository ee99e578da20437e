using System.Numerics;
using Raylib_cs;

namespace UpTheFlue.Platform.Raylib;

/// <summary>
/// A picture goes up as only the part that shows: the box around its pixels that are not wholly see-through,
/// with one clear pixel kept around it so the smoothing at its edges samples what it always did. The tree's
/// lights are a few sparks on a picture the size of the hearth; most sprites have a clear margin. Drawing maps
/// the picture's own rectangles onto the kept part, so nothing on the screen changes.
/// </summary>
internal static class Crop
{
    // a box that keeps most of the picture saves too little to be worth a picture of another shape
    private const float WorthIt = 0.8f;

    /// <summary>The part of the picture to keep, in its pixels: the whole of it when little would be cut.</summary>
    public static Rectangle Find(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int x0 = width, y0 = height, x1 = -1, y1 = -1;
        for (int y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * width * 4, width * 4);
            int first = -1, last = -1;
            for (int x = 0; x < width; x++)
                if (row[4 * x + 3] != 0) { first = x; break; }
            if (first < 0) continue;
            for (int x = width - 1; x >= first; x--)
                if (row[4 * x + 3] != 0) { last = x; break; }
            x0 = Math.Min(x0, first);
            x1 = Math.Max(x1, last);
            y0 = Math.Min(y0, y);
            y1 = y;
        }
        // a wholly clear picture keeps one pixel: it still draws, as nothing
        if (x1 < 0) return new Rectangle(0, 0, 1, 1);
        x0 = Math.Max(0, x0 - 1);
        y0 = Math.Max(0, y0 - 1);
        x1 = Math.Min(width - 1, x1 + 1);
        y1 = Math.Min(height - 1, y1 + 1);
        int w = x1 - x0 + 1, h = y1 - y0 + 1;
        if ((long)w * h > WorthIt * width * height) return new Rectangle(0, 0, width, height);
        return new Rectangle(x0, y0, w, h);
    }

    /// <summary>
    /// Turns a quad that draws <paramref name="src"/> of the whole picture (a negative width mirrors it) onto
    /// <paramref name="dest"/>, turned about <paramref name="origin"/>, into the quad that draws what of it lies
    /// in <paramref name="box"/>, from the kept part's own pixels; false when none of it does.
    /// </summary>
    public static bool Map(Rectangle box, ref Rectangle src, ref Rectangle dest, ref Vector2 origin)
    {
        bool flip = src.Width < 0;
        float sw = MathF.Abs(src.Width), sh = src.Height;
        float ix0 = MathF.Max(src.X, box.X), ix1 = MathF.Min(src.X + sw, box.X + box.Width);
        float iy0 = MathF.Max(src.Y, box.Y), iy1 = MathF.Min(src.Y + sh, box.Y + box.Height);
        if (ix1 <= ix0 || iy1 <= iy0 || sw <= 0 || sh <= 0) return false;
        // where the kept columns and rows fall on the quad, as parts of it; a mirrored picture runs right to left
        float u0 = (ix0 - src.X) / sw, u1 = (ix1 - src.X) / sw;
        float v0 = (iy0 - src.Y) / sh, v1 = (iy1 - src.Y) / sh;
        float left = flip ? 1 - u1 : u0;
        // the quad's corner stays where the turn is about: only the origin moves, so a turned quad stays put
        origin -= new Vector2(dest.Width * left, dest.Height * v0);
        dest = new Rectangle(dest.X, dest.Y, dest.Width * (u1 - u0), dest.Height * (v1 - v0));
        src = new Rectangle(ix0 - box.X, iy0 - box.Y, flip ? -(ix1 - ix0) : ix1 - ix0, iy1 - iy0);
        return true;
    }
}
