using UpTheFlue.Platform;

namespace UpTheFlue.Scene.Art;

/// <summary>A colour family for a raised, candy-like surface.</summary>
internal readonly record struct Tone(Rgba32 Light, Rgba32 Base, Rgba32 Dark, Rgba32 Edge);
