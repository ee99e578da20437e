/*
 * Keeps the fire's height, which the chimney and ice read to decide what moves up. Init puts it at
 * -7, and Move then changes it only while a game runs and is not over. Each step handles both a
 * countdown that sets a target one unit higher and a climb toward that target.
 */
using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Platform;

namespace UpTheFlue.Level;

/// <summary>The fire that climbs the chimney in one-unit steps, one unit a second, resting between steps.</summary>
public sealed class Fire : Component
{
    [field: ThreadStatic] public static Fire Instance { get; private set; } = null!;

    private float timeToMove;
    private Vector3 newPosition;

    public float TimeToMove => timeToMove;
    public Vector3 NewPosition => newPosition;

    public override void Created() => Instance = this;

    public override void Started() => Init();

    private void Init()
    {
        Owner.Position = new Vector3(0, -7, 0);
        timeToMove = 3;
        newPosition = Owner.Position;
    }

    public void InitGame() => Init();

    public override void Step() => Move();

    private void Move()
    {
        var gc = GameController.Instance;
        if (gc.GameStatus != GameStatusCode.Game || gc.GameOver) return;
        float dt = World.DeltaTime;
        if (timeToMove > 0) timeToMove += dt * -2f;
        else
        {
            newPosition = new Vector3(0, Owner.Position.Y + 1, 0);
            // Whole-number division: levels 2 and 3 both give 3 - 1 = 2, which drains at 2 a
            // second in one second.
            timeToMove = 3 - (float)(gc.LevelUp / 2);
        }
        var p = Owner.Position;
        if (Vector3.DistanceSquared(p, newPosition) >= 1e-10f)
        {
            var m = MoveTowards(new Vector2(p.X, p.Y), new Vector2(newPosition.X, newPosition.Y), dt);
            Owner.Position = new Vector3(m, 0);
        }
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
