using System.Numerics;
using UpTheFlue.Platform;
using UpTheFlue.Services;

namespace UpTheFlue.Gameplay;

/// <summary>Shakes the main camera around a rest point for a while, then puts it back exactly there.</summary>
public sealed class CameraShake : Component
{
    [field: ThreadStatic] public static CameraShake Instance { get; private set; } = null!;

    private Vector3 originalPosition;
    private float shakeAmount;
    private float shakeTimer;
    private bool isShake;

    public override void Created() => Instance = this;

    public void Shake(float time, float shakeAmount, Vector3 originalPosition)
    {
        shakeTimer = time;
        this.shakeAmount = shakeAmount;
        this.originalPosition = originalPosition;
        isShake = true;
    }

    public bool IsShake() => isShake;

    /// <summary>Santa has fallen out of the view: a jolt of a view he is not in would shake nothing the player sees.</summary>
    private static bool Unseen(Camera camera) =>
        Santa.Instance is { } santa && santa.Owner.Position.Y < camera.Owner.Position.Y - camera.OrthographicSize - 0.5f;

    public override void Step()
    {
        if (!isShake) return;
        var cam = World.MainCamera!.Owner;
        if (shakeTimer > 0)
        {
            var r = World.Random.InsideUnitSphere();
            // with the player's shake off the camera holds still; the draw is kept so the rest of the game runs the same
            bool still = PlayerOptions.Instance is { ScreenShake: false } || Unseen(World.MainCamera);
            cam.LocalPosition = still ? originalPosition : originalPosition + r * shakeAmount;
            shakeTimer -= World.DeltaTime;
        }
        else
        {
            cam.LocalPosition = originalPosition;
            isShake = false;
        }
    }
}
