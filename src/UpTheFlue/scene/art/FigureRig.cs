using System.Numerics;

namespace UpTheFlue.Scene.Art;

/// <summary>The three poses of the climber, and where the worry marks float (pivot positions, same frame).</summary>
public sealed record FigureRig(FigurePose Brace, FigurePose Tuck, FigurePose Slump, Vector2 SweatDrop, Vector2 AlarmMark);
