namespace UpTheFlue.Platform;

/// <summary>One condition of a transition: a parameter tested against a value.</summary>
public readonly record struct Condition(string Parameter, Compare Test, int Value = 0);
