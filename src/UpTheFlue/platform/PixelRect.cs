namespace UpTheFlue.Platform;

/// <summary>A rectangle of whole pixels in a picture, from its top-left corner.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);
