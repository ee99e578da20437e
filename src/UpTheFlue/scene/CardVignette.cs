using System.Numerics;
using UpTheFlue.Platform;

namespace UpTheFlue.Scene;

/// <summary>The sponsor card as a little film: the poster drifts close, snow falls, stars wink, the title pops in.</summary>
public sealed class CardVignette : Component
{
    /// <summary>The card's own clock, so the film starts over with every showing.</summary>
    public Func<float> elapsed = () => 0f;
    public SceneObject picture = null!;
    public SceneObject title = null!;
    public UiImage[] flakes = [];
    public UiImage[] stars = [];

    /// <summary>The picture's size on the card, in canvas units.</summary>
    public float pictureSize = 420f;

    public override void LateStep()
    {
        float t = elapsed();
        // the poster comes in close over the first second and then breathes
        float zoom = 0.82f + 0.18f * Ease.Out(Math.Clamp(t / 1.1f, 0f, 1f)) + 0.025f * MathF.Sin(t * 1.6f);
        picture.LocalScale = new Vector3(zoom, zoom, 1);
        picture.LocalPosition = new Vector3(10f * MathF.Sin(t * 0.9f), picture.LocalPosition.Y, 0);
        // the title pops in after the poster, a touch too big, and settles
        float rise = Math.Clamp((t - 0.5f) / 0.5f, 0f, 1f);
        float pop = rise < 1f ? 0.7f + 0.45f * Ease.Out(rise) : 1.15f - 0.15f * Ease.Out(Math.Clamp((t - 1f) / 0.3f, 0f, 1f));
        title.LocalScale = new Vector3(pop, pop, 1);
        var label = titleLabel ??= title.GetComponent<Label>()!;
        label.Color = label.Color.WithAlpha((byte)(255 * rise));
        float half = pictureSize / 2;
        for (int i = 0; i < flakes.Length; i++)
        {
            // each flake falls the picture's height in its own time, drifting as it goes
            float speed = 0.22f + 0.05f * (i % 4), phase = i * 0.37f;
            float k = (t * speed + phase) % 1f;
            float x = -half + pictureSize * ((i * 0.618f) % 1f) + 14f * MathF.Sin(t * 2f + i);
            flakes[i].Owner.LocalPosition = new Vector3(x, half - pictureSize * k, 0);
            flakes[i].Color = Rgba32.White.WithAlpha((byte)(230 * MathF.Sin(MathF.PI * k)));
        }
        for (int i = 0; i < stars.Length; i++)
        {
            float wink = MathF.Max(0f, MathF.Sin(t * 3.1f + i * 1.9f));
            stars[i].Owner.LocalScale = new Vector3(0.4f + 0.6f * wink, 0.4f + 0.6f * wink, 1);
            stars[i].Color = Rgba32.White.WithAlpha((byte)(255 * wink));
        }
    }

    private Label? titleLabel;
}
