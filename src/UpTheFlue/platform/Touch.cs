using System.Numerics;

namespace UpTheFlue.Platform;

/// <summary>One touch: the mouse's left button or a finger. Position in view pixels, top left 0,0.</summary>
public readonly record struct Touch(int Id, TouchPhase Phase, Vector2 Position);
