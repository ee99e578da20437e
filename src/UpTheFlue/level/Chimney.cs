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
        float f = Fire.Instance.GetYPosition();
        for (int i = 0; i < chimneyParts.Count; i++)
        {
            float s = chimneyParts[i].Position.Y;
            if (s + FIRE_DISTANCE_REMOVE < f) MoveToTop(i);
        }
    }

    // once the camera has moved for this frame
    public override void LateStep()
    {
        var gc = GameController.Instance;
        if (gc.GameStatus != GameStatusCode.Game || gc.GameOver) return;
        FollowView(Fire.Instance.GetYPosition());
    }

    private void MoveToTop(int i)
    {
        Place(i, (float)distanceIndex * DISTANCE);
        distanceIndex++;
    }

    /// <summary>
    /// Keeps the walls over the whole view however far below it the fire is: a segment wholly below the view
    /// goes to the top, and a view that drops below the stack (a long fall high above the fire) takes the
    /// highest segment back down to the slot under the lowest.
    /// </summary>
    private void FollowView(float fireHeight)
    {
        var camera = World.MainCamera;
        if (camera == null || chimneyParts.Count == 0) return;
        float bottom = camera.Owner.Position.Y - camera.OrthographicSize;
        const float half = DISTANCE / 2;
        for (int i = 0; i < chimneyParts.Count; i++)
        {
            if (chimneyParts[i].Position.Y + half >= bottom) continue;
            // the whole stack left behind at once (Santa put high): it starts again at the view's bottom slot
            int first = (int)MathF.Ceiling((bottom - half) / DISTANCE);
            if (distanceIndex < first) distanceIndex = first;
            MoveToTop(i);
        }
        while (true)
        {
            int low = distanceIndex - chimneyParts.Count;
            float lowY = (float)low * DISTANCE;
            // not below the first slot (the hearth's flue is there), nor where the fire would take it straight back up
            if (low <= 0 || lowY - half <= bottom || (float)(low - 1) * DISTANCE + FIRE_DISTANCE_REMOVE < fireHeight) return;
            int highest = 0;
            for (int i = 1; i < chimneyParts.Count; i++)
                if (chimneyParts[i].Position.Y > chimneyParts[highest].Position.Y) highest = i;
            distanceIndex--;
            Place(highest, (float)(low - 1) * DISTANCE);
        }
    }

    /// <summary>The y of the top edge of the highest segment.</summary>
    public float WallTop
    {
        get
        {
            float top = float.NegativeInfinity;
            foreach (var p in chimneyParts) top = MathF.Max(top, p.Position.Y + DISTANCE / 2);
            return top;
        }
    }
}
