using System.Numerics;
using UpTheFlue.Platform;

namespace UpTheFlue.Level;

/// <summary>The pool of ice obstacles: laid out in a column above Santa's start, recycled above the top as the fire passes.</summary>
public sealed class Ice : Component
{
    [field: ThreadStatic] public static Ice Instance { get; private set; } = null!;

    private readonly List<SceneObject> iceObjects = new();
    private int iceIndex;

    public int IceIndex => iceIndex;
    public IReadOnlyList<SceneObject> Objects => iceObjects;

    public override void Created() => Instance = this;

    public override void Started() => Init();

    private void Init()
    {
        iceObjects.Clear();
        for (int i = 0; i < Owner.ChildCount; i++) iceObjects.Add(Owner.GetChild(i));
    }

    public void InitGame(bool reward)
    {
        iceIndex = iceObjects.Count - 1;
        GenerateInitPositions(reward);
    }

    private void GenerateInitPositions(bool reward)
    {
        int b = reward ? 27 : 7;
        var rng = World.Random;
        for (int i = 0; i < iceObjects.Count; i++)
        {
            var o = iceObjects[i];
            var sprite = o.GetComponent<SpriteRenderer>();
            if (i == 0)
            {
                o.Position = new Vector3(0, reward ? 26 : 7, 0);
                if (sprite != null) sprite.FlipX = false;
                continue;
            }
            int m = i < 15 ? 2 : 1;
            int a = rng.Range(m, 3);
            o.Position = new Vector3(0, a * i + b, 0);
            bool flip = rng.Range(0, 2) == 1;
            if (sprite != null) sprite.FlipX = flip;
        }
    }

    public override void Step() => GenerateDistancePositions();

    private void GenerateDistancePositions()
    {
        for (int i = 0; i < iceObjects.Count; i++)
        {
            float s = iceObjects[i].Position.Y;
            float t = Fire.Instance.GetYPosition() - 3;
            if (s <= t)
            {
                float top = iceObjects[iceIndex].Position.Y;
                int d = World.Random.Range(1, 3);
                iceObjects[i].Position = new Vector3(0, top + d, 0);
                iceIndex++;
                if (iceIndex == iceObjects.Count) iceIndex = 0;
            }
        }
    }
}
