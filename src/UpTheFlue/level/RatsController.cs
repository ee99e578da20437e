/*
 * Spreads the rats over slots ten units apart, counted from Santa's height, and reuses them.
 * InitGame gives each rat its own slot; after that, Step looks for rats that are dead with their
 * animation over, revives them through Rat.Init and places them anew. Both paths share ratIndex
 * and Place.
 */
using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Platform;
using UpTheFlue.Services;

namespace UpTheFlue.Level;

/// <summary>The pool of rats: laid out above Santa at the start of a game; a killed rat comes back far above him.</summary>
public sealed class RatsController : Component
{
    [field: ThreadStatic] public static RatsController Instance { get; private set; } = null!;

    private readonly List<Rat> ratObjects = new();
    /// <summary>
    /// Slot number, from 1; after InitGame it stays at the rat count plus one, so each revived rat
    /// goes beyond the starting slots as measured from Santa's current height.
    /// </summary>
    private int ratIndex;

    public int RatIndex => ratIndex;
    public IReadOnlyList<Rat> Rats => ratObjects;

    public override void Created() => Instance = this;

    public override void Started() => Init();

    private void Init()
    {
        ratObjects.Clear();
        for (int i = 0; i < Owner.ChildCount; i++) ratObjects.Add(Owner.GetChild(i).GetComponent<Rat>()!);
    }

    public void InitGame(bool reward)
    {
        ratIndex = 1;
        var rng = World.Random;
        for (int i = 0; i < ratObjects.Count; i++)
        {
            var rat = ratObjects[i];
            float r = rng.Range(0f, 1f);
            rat.Init();
            if (i == 0 && GamePreferences.Instance.Tutorial == 1)
            {
                // The tutorial's first rat has a fixed spot on the right, half a unit above the
                // first ice obstacle (7 or 26).
                rat.Owner.Position = new Vector3(0.94f, reward ? 26.5f : 7.5f, 0);
                rat.Owner.LocalScale = Vector3.One;
            }
            else
            {
                int h = Santa.Instance.GetYPosition();
                int k = rng.Range(0, 8);
                // Reads Santa's height, so he must already be at his start. With h = 0, slot 2 and
                // k = 3 the rat lands at 23.
                Place(rat, r, h + ratIndex * 10 + k);
            }
            ratIndex++;
        }
    }

    internal static void Place(Rat rat, float r, int y)
    {
        bool right = r <= 0.5f;
        rat.Owner.Position = new Vector3(right ? 0.94f : -0.94f, y, 0);
        // The negative x scale mirrors the rat for the left wall.
        rat.Owner.LocalScale = right ? new Vector3(1, 1, 0) : new Vector3(-1, 1, 0);
    }

    public override void Step()
    {
        int status = GameController.Instance.GameStatus;
        if (status == 1 || status == GameStatusCode.Game) GenerateDistancePositions();
    }

    private void GenerateDistancePositions()
    {
        var rng = World.Random;
        for (int i = 0; i < ratObjects.Count; i++)
        {
            var rat = ratObjects[i];
            if (!rat.IsDead || !rat.IsAnimationOver) continue;
            float r = rng.Range(0f, 1f);
            rat.Init();
            int level = GameController.Instance.LevelUp;
            int h = Santa.Instance.GetYPosition();
            // From level 3 the narrower range keeps returning rats closer to the start of their
            // slot.
            int k = level < 3 ? rng.Range(0, 8) : rng.Range(0, 5);
            Place(rat, r, h + ratIndex * 10 + k);
        }
    }
}
