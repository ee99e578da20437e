using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Platform;

namespace UpTheFlue.Level;

/// <summary>The fire that climbs the chimney in one-unit steps, one unit a second, resting between steps.</summary>
public sealed class Fire : Component
{
    [field: ThreadStatic] public static Fire Instance { get; private set; } = null!;

    private const float LongestFrame = 1f / 3f;

    private float timeToMove;
    private Vector3 newPosition;
    // where this step last left the fire: a different position was set from outside (the intro's skip, a continue)
    private Vector3 placed;

    public float TimeToMove => timeToMove;
    public Vector3 NewPosition => newPosition;

    public override void Created() => Instance = this;

    public override void Started() => Init();

    private void Init()
    {
        Owner.Position = new Vector3(0, -7, 0);
        timeToMove = 3;
        newPosition = Owner.Position;
        placed = Owner.Position;
    }

    public void InitGame() => Init();

    public override void Step() => Move();

    private void Move()
    {
        var gc = GameController.Instance;
        if (gc.GameStatus != GameStatusCode.Game || gc.GameOver) return;
        TakePlacement();
        float reset = 3 - (float)(gc.LevelUp / 2);
        // a stalled frame plays as the longest one the window lets through, as it does for Santa's physics:
        // a leap of the clock is not a leap of the fire
        float left = MathF.Min(World.DeltaTime, LongestFrame);
        // the frame is played out piece by piece at the moments the countdown runs out, so the fire stands
        // where the same game time puts it whatever the frame rate
        while (true)
        {
            if (timeToMove > 0)
            {
                float piece = MathF.Min(left, timeToMove / 2);
                timeToMove -= piece * 2;
                if (piece >= left) { Climb(left); break; }
                timeToMove = 0;
                Climb(piece);
                left -= piece;
            }
            else
            {
                newPosition = new Vector3(0, Owner.Position.Y + 1, 0);
                // a countdown that cannot run sets a new target every frame
                if (reset <= 0) { timeToMove = reset; Climb(left); break; }
                timeToMove = reset;
            }
        }
        placed = Owner.Position;
    }

    /// <summary>
    /// A position set from outside is the fire's new place: it stands there and goes on with the step it
    /// was in from there, never sliding back to the old target.
    /// </summary>
    private void TakePlacement()
    {
        var p = Owner.Position;
        if (p == placed) return;
        float ahead = Math.Clamp(newPosition.Y - placed.Y, 0, 1);
        newPosition = new Vector3(0, p.Y + ahead, 0);
        placed = p;
    }

    private void Climb(float dt)
    {
        var p = Owner.Position;
        if (dt <= 0 || Vector3.DistanceSquared(p, newPosition) < 1e-10f) return;
        var m = MoveTowards(new Vector2(p.X, p.Y), new Vector2(newPosition.X, newPosition.Y), dt);
        Owner.Position = new Vector3(m, 0);
    }

    private static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxStep)
    {
        var d = target - current;
        float sq = d.LengthSquared();
        // A zero distance returns here, ahead of the division by its root; a step long enough to
        // arrive lands exactly on the target.
        if (sq == 0 || (maxStep >= 0 && sq <= maxStep * maxStep)) return target;
        return current + d / MathF.Sqrt(sq) * maxStep;
    }

    public void ContinueGame()
    {
        int h = Santa.Instance.GetYPosition();
        Owner.Position = new Vector3(0, h - 7, 0);
    }

    /// <summary>
    /// The cast cuts toward zero: -6.4 gives -6, 3.9 gives 3.
    /// </summary>
    public int GetYPosition() => (int)Owner.Position.Y;
}
