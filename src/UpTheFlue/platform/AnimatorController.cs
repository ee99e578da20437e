namespace UpTheFlue.Platform;

/// <summary>The shared description of an animation controller: parameters, states and transitions.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimState> states = new();
    internal readonly List<(string Name, ParamKind Kind, int Default)> Parameters = new();
    internal readonly List<AnimTransition> Transitions = new();

    public string DefaultState { get; private set; } = "";

    public AnimatorController Param(string name, ParamKind kind, int defaultValue = 0)
    {
        Parameters.Add((name, kind, defaultValue));
        return this;
    }

    public AnimatorController State(AnimState state, bool isDefault = false)
    {
        states.Add(state.Name, state);
        if (isDefault || DefaultState.Length == 0) DefaultState = state.Name;
        return this;
    }

    public AnimatorController Transition(AnimTransition t)
    {
        if (!states.ContainsKey(t.To)) throw new ArgumentException($"no state '{t.To}'");
        if (t.From != null && !states.ContainsKey(t.From)) throw new ArgumentException($"no state '{t.From}'");
        Transitions.Add(t);
        return this;
    }

    internal AnimState Get(string name) =>
        states.TryGetValue(name, out var s) ? s : throw new ArgumentException($"no state '{name}'");
}
