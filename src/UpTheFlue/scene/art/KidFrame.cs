namespace UpTheFlue.Scene.Art;

/// <summary>The kid's intro frames, in the order the intro plays them.</summary>
public enum KidFrame
{
    Idle0,
    Idle1,
    Tiptoe0,
    Tiptoe1,
    Crouch,
    StrikeMatch0,
    StrikeMatch1,
    Cheer0,
    Cheer1,
}
