using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Platform;

namespace UpTheFlue.Level;

/// <summary>The endless chimney: wall segments stacked every 12.9 units; a segment far below the fire moves to the top.</summary>
public sealed class Chimney : Component
{
    [field: ThreadStatic] public static Chimney Instance { get; private set; } = null!;

    /// <summary>Height of one segment of wall; the segments stack at this spacing.</summary>
    public const float DISTANCE = 12.9f;
    /// <summary>Distance of each side wall's centre from the middle of the shaft.</summary>
    public const float SideWallX = 2.52f;
    public const int FIRE_DISTANCE_REMOVE = 10;

    public SceneObject chimney = null!;
    public SceneObject chimneyLeftBackground = null!;
    public SceneObject chimneyRightBackground = null!;

    private readonly List<SceneObject> chimneyParts = new();
    private readonly List<SceneObject> chimneyLeftBackgroundParts = new();
    private readonly List<SceneObject> chimneyRightBackgroundParts = new();
    private int distanceIndex;

    public int DistanceIndex => distanceIndex;
    public IReadOnlyList<SceneObject> Parts => chimneyParts;

    public override void Created() => Instance = this;

    public override void Started() => Init();

    private void Init()
    {
        Fill(chimneyParts, chimney);
        Fill(chimneyLeftBackgroundParts, chimneyLeftBackground);
        Fill(chimneyRightBackgroundParts, chimneyRightBackground);
    }

    private static void Fill(List<SceneObject> list, SceneObject parent)
    {
        list.Clear();
        for (int i = 0; i < parent.ChildCount; i++) list.Add(parent.GetChild(i));
    }

    public void InitGame()
    {
        Init();
        for (int i = 0; i < chimneyParts.Count; i++) Place(i, (float)i * DISTANCE);
        distanceIndex = chimneyParts.Count;
    }

    private void Place(int i, float y)
    {
        chimneyParts[i].Position = new Vector3(0, y, 0);
        chimneyLeftBackgroundParts[i].Position = new Vector3(-SideWallX, y, 0);
        chimneyRightBackgroundParts[i].Position = new Vector3(SideWallX, y, 0);
    }

    public override void Step()
    {
        var gc = GameController.Instance;
        if (gc.GameStatus != GameStatusCode.Game || gc.GameOver) return;
        for (int i = 0; i < chimneyParts.Count; i++)
        {
            float s = chimneyParts[i].Position.Y;
            float f = Fire.Instance.GetYPosition();
            if (s + FIRE_DISTANCE_REMOVE < f)
            {
                Place(i, (float)distanceIndex * DISTANCE);
                distanceIndex++;
            }
        }
    }
}
