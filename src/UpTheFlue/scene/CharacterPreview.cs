using System.Numerics;
using UpTheFlue.Platform;
using UpTheFlue.Scene.Art;
using UpTheFlue.Services;

namespace UpTheFlue.Scene;

/// <summary>
/// The chosen character whole on the character screen, hanging braced as it does in the chimney and
/// breathing while it waits. Each part is an interface picture laid out from the climber's own rig.
/// </summary>
public sealed class CharacterPreview : Component
{
    /// <summary>Canvas units to one world unit of the figure.</summary>
    public float unit = 85f;

    public UiImage body = null!, head = null!, leftArm = null!, rightArm = null!, leftLeg = null!, rightLeg = null!;

    private float time;

    /// <summary>The skin on show.</summary>
    public int Skin { get; private set; } = -1;

    public override void LateStep()
    {
        time += World.DeltaTime;
        int skin = Math.Clamp(GamePreferences.Instance.Character, 0, CharacterArt.SkinCount - 1);
        if (skin != Skin)
        {
            Skin = skin;
            body.Sprite = CharacterArt.Body(skin);
            head.Sprite = CharacterArt.Head(skin);
            leftArm.Sprite = CharacterArt.LeftArm(skin);
            rightArm.Sprite = CharacterArt.RightArm(skin);
            leftLeg.Sprite = CharacterArt.LeftLeg(skin);
            rightLeg.Sprite = CharacterArt.Leg(skin);
            // a part's size follows its picture, so it changes only with the skin
            Fit(body); Fit(head); Fit(leftArm); Fit(rightArm); Fit(leftLeg); Fit(rightLeg);
        }
        var pose = CharacterArt.Rig.Brace;
        // the idle hang: the body rises and falls a little, the head a touch more
        float breathe = 0.025f * MathF.Sin(time * 2.4f);
        Place(leftLeg, pose.LeftLeg);
        Place(rightLeg, pose.RightLeg);
        Place(leftArm, pose.LeftArm + new Vector2(0, breathe * 0.5f));
        Place(rightArm, pose.RightArm + new Vector2(0, breathe * 0.5f));
        Place(body, pose.Body + new Vector2(0, breathe));
        Place(head, pose.Head + new Vector2(0, breathe * 1.4f));
    }

    private void Fit(UiImage part)
    {
        if (part.Sprite != null) part.Owner.GetComponent<UiRect>()!.Size = part.Sprite.Size * unit;
    }

    /// <summary>Puts a part's picture so that its sprite's pivot lands on the joint.</summary>
    private void Place(UiImage part, Vector2 joint)
    {
        var s = part.Sprite;
        if (s == null) return;
        var size = s.Size;
        var centre = joint + (new Vector2(0.5f, 0.5f) - s.Pivot) * size;
        part.Owner.LocalPosition = new Vector3(centre * unit, 0);
    }
}
