namespace UpTheFlue.Platform;

/// <summary>A state: how long one play lasts, and what it shows at a normalized time.</summary>
public sealed class AnimState
{
    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }

    /// <summary>Puts the owner's sprites and parts into this state's pose at normalized time t.</summary>
    public Action<Animator, float>? Pose { get; }

    public AnimState(string name, float length, bool loop, Action<Animator, float>? pose = null)
    {
        if (length <= 0) throw new ArgumentOutOfRangeException(nameof(length));
        Name = name;
        Length = length;
        Loop = loop;
        Pose = pose;
    }
}
