using System.Numerics;
using UpTheFlue.Platform;

namespace UpTheFlue.Scene;

/// <summary>
/// Short-lived pictures in the world (puffs, stars, shards, teeth): each moves, grows and fades on its own
/// and then hides. The pictures are made with the scene and reused; nothing here touches the game's state
/// or its random draws.
/// </summary>
public sealed class FxPool : Component
{
    /// <summary>One picture's flight.</summary>
    public struct Bit
    {
        public Sprite Sprite;
        public Vector2 Position, Velocity, Gravity;
        /// <summary>Share of the speed lost each second (0 none, 1 all).</summary>
        public float Drag;
        public float Life;
        /// <summary>Size (x and y scale of the picture) at birth and at the end of its life.</summary>
        public Vector2 From, To;
        public Rgba32 Color;
        public int Order;
        public bool Additive;
        /// <summary>Seconds of fading in; the last 40% of its life it fades out.</summary>
        public float FadeIn;
        /// <summary>Seconds before it shows (a burst spread over time).</summary>
        public float Delay;
        /// <summary>Carried along with this object (its position then is an offset from it).</summary>
        public SceneObject? Follow;
        internal float Age;
        internal Vector2 Anchor;
        internal bool Live;
    }

    private readonly SceneObject[] objects;
    private readonly SpriteRenderer[] looks;
    private readonly Bit[] bits;
    private Xorshift rng = new(0x2545F491u);

    /// <summary>Pictures in flight hold still (the hit's freeze).</summary>
    public bool Held { get; set; }

    public FxPool(SceneObject[] objects, SpriteRenderer[] looks)
    {
        this.objects = objects;
        this.looks = looks;
        bits = new Bit[objects.Length];
        foreach (var l in looks) l.Enabled = false;
    }

    /// <summary>Made by the scene description: <paramref name="count"/> hidden pictures under <paramref name="parent"/>.</summary>
    public static FxPool Build(GameWorld world, SceneObject parent, int count)
    {
        var objects = new SceneObject[count];
        var looks = new SpriteRenderer[count];
        for (int i = 0; i < count; i++)
        {
            objects[i] = world.CreateObject("Fx" + i, parent);
            looks[i] = objects[i].AddComponent(new SpriteRenderer());
        }
        return parent.AddComponent(new FxPool(objects, looks));
    }

    /// <summary>A float in [0, 1) from the pool's own source.</summary>
    public float Next() => rng.Next();

    public float Range(float a, float b) => rng.Range(a, b);

    /// <summary>Starts a picture; when every one is in flight the oldest gives way.</summary>
    public void Spawn(in Bit bit)
    {
        int slot = -1;
        float oldest = -1;
        for (int i = 0; i < bits.Length; i++)
        {
            if (!bits[i].Live) { slot = i; break; }
            float age = bits[i].Age / bits[i].Life;
            if (age > oldest) { oldest = age; slot = i; }
        }
        bits[slot] = bit;
        bits[slot].Age = 0;
        if (bit.Follow != null) bits[slot].Anchor = bit.Follow.Position2D;
        bits[slot].Live = true;
        var look = looks[slot];
        look.Sprite = bit.Sprite;
        look.SortingOrder = bit.Order;
        look.Additive = bit.Additive;
        Show(slot);
    }

    /// <summary>Ends at once every picture carried along with <paramref name="carrier"/>.</summary>
    public void Drop(SceneObject carrier)
    {
        for (int i = 0; i < bits.Length; i++)
        {
            if (!bits[i].Live || bits[i].Follow != carrier) continue;
            bits[i].Live = false;
            looks[i].Enabled = false;
        }
    }

    public override void LateStep()
    {
        float dt = Held ? 0 : World.DeltaTime;
        for (int i = 0; i < bits.Length; i++)
        {
            ref var b = ref bits[i];
            if (!b.Live) continue;
            b.Age += dt;
            if (b.Age >= b.Delay + b.Life)
            {
                b.Live = false;
                looks[i].Enabled = false;
                continue;
            }
            if (b.Age > b.Delay)
            {
                b.Velocity += b.Gravity * dt;
                b.Velocity *= MathF.Max(0, 1 - b.Drag * dt);
                b.Position += b.Velocity * dt;
            }
            Show(i);
        }
    }

    private void Show(int i)
    {
        ref var b = ref bits[i];
        var look = looks[i];
        float age = b.Age - b.Delay;
        if (age < 0) { look.Enabled = false; return; }
        float t = Math.Clamp(age / b.Life, 0f, 1f);
        float alpha = t > 0.6f ? (1 - t) / 0.4f : 1f;
        if (b.FadeIn > 0) alpha *= Math.Clamp(age / b.FadeIn, 0f, 1f);
        var size = Vector2.Lerp(b.From, b.To, 1 - (1 - t) * (1 - t));
        var at = b.Position;
        if (b.Follow != null) at += b.Follow.Position2D - b.Anchor;
        objects[i].Position = new Vector3(at, 0);
        objects[i].LocalScale = new Vector3(size, 1);
        look.Color = b.Color.WithAlpha((byte)(b.Color.A * Math.Clamp(alpha, 0f, 1f)));
        look.Enabled = true;
    }
}
