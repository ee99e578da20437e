namespace UpTheFlue.Platform;

/// <summary>A change of state when every condition holds (and, with an exit time, once the state has played that far).</summary>
public sealed class AnimTransition
{
    /// <summary>The state it leaves; null for "from any state".</summary>
    public string? From { get; }
    public string To { get; }
    public Condition[] Conditions { get; }
    public float? ExitTime { get; }

    public AnimTransition(string? from, string to, float? exitTime = null, params Condition[] conditions)
    {
        From = from;
        To = to;
        ExitTime = exitTime;
        Conditions = conditions;
    }
}
