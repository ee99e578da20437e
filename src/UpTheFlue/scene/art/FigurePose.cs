using System.Numerics;

namespace UpTheFlue.Scene.Art;

/// <summary>
/// Where each part's pivot sits in one pose, in units from the figure origin (the centre of the body).
/// Arm pivots are the shoulders, leg pivots the hips, the head pivot the middle of the face. The right
/// leg is <see cref="CharacterArt.Leg"/> as painted, the left leg the same sprite flipped. Draw back to
/// front: legs, arms, body, head.
/// </summary>
public readonly record struct FigurePose(Vector2 Body, Vector2 Head, Vector2 LeftArm, Vector2 RightArm, Vector2 LeftLeg, Vector2 RightLeg);
