using System.Numerics;
using UpTheFlue.Level;
using UpTheFlue.Platform;
using UpTheFlue.Scene.Art;

namespace UpTheFlue.Scene;

/// <summary>The effects of the game's moments, made after the level so they draw over its animators' work.</summary>
public static class EffectsScene
{
    public const int PoolSize = 128;

    public static ImpactEffects Build(GameWorld world, LevelScene.Refs level)
    {
        var root = world.CreateObject("Effects");
        var fx = FxPool.Build(world, root, PoolSize);
        var flashObj = world.CreateObject("HitFlash", root);
        // far larger than any view: it only ever shows for a few frames
        flashObj.LocalScale = new Vector3(60, 60, 1);
        var flash = flashObj.AddComponent(new SpriteRenderer { Sprite = EffectArt.Flash, SortingOrder = LevelScene.OrderOverlay + 5 });

        var santa = level.Santa;
        var figure = santa.Owner.FindChild("Figure")!;
        SceneObject Part(string name) => figure.FindChild(name)!;
        var parts = new Animations.FigureParts
        {
            Figure = figure, Body = Part("Body"), Head = Part("Head"), LeftArm = Part("LeftArm"), RightArm = Part("RightArm"),
            LeftLeg = Part("LeftLeg"), RightLeg = Part("RightLeg"), Sweat = Part("Sweat"), Alarm = Part("Alarm"),
        };
        var rats = world.Roots.First(o => o.Name == "Rats").Children.Select(o => o.GetComponent<Rat>()!).ToArray();
        return root.AddComponent(new ImpactEffects
        {
            santa = santa, figure = parts, santaLooks = [santa.body, santa.head, santa.leftArm, santa.righArm, santa.leftLeg, santa.rightLeg],
            trail = santa.trailSanta, fx = fx, flash = flash, rats = rats,
        });
    }
}
