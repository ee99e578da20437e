namespace UpTheFlue.Platform;

/// <summary>The shared description of an animation controller: parameters, states and transitions.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, int> stateIds = new();
    private readonly List<AnimState> states = new();
    private readonly Dictionary<string, int> parameterIds = new();
    internal readonly List<(string Name, ParamKind Kind, int Default)> Parameters = new();
    internal readonly List<AnimTransition> Transitions = new();
    private Step[]? steps;

    public string DefaultState { get; private set; } = "";

    public AnimatorController Param(string name, ParamKind kind, int defaultValue = 0)
    {
        // a later declaration of the same name wins, as it always has
        parameterIds[name] = Parameters.Count;
        Parameters.Add((name, kind, defaultValue));
        steps = null;
        return this;
    }

    public AnimatorController State(AnimState state, bool isDefault = false)
    {
        stateIds.Add(state.Name, states.Count);
        states.Add(state);
        if (isDefault || DefaultState.Length == 0) DefaultState = state.Name;
        return this;
    }

    public AnimatorController Transition(AnimTransition t)
    {
        if (!stateIds.ContainsKey(t.To)) throw new ArgumentException($"no state '{t.To}'");
        if (t.From != null && !stateIds.ContainsKey(t.From)) throw new ArgumentException($"no state '{t.From}'");
        Transitions.Add(t);
        steps = null;
        return this;
    }

    internal AnimState State(int id) => states[id];

    internal int StateId(string name) =>
        stateIds.TryGetValue(name, out var id) ? id : throw new ArgumentException($"no state '{name}'");

    internal bool TryParameter(string name, out int id) => parameterIds.TryGetValue(name, out id);

    /// <summary>A transition with its states and parameters as numbers, so a frame compares integers only.</summary>
    internal readonly record struct Step(int From, int To, float? ExitTime, Test[] Tests);

    internal readonly record struct Test(int Parameter, Compare Compare, int Value, bool Trigger);

    /// <summary>The transitions in that form, made once (again after a change).</summary>
    internal Step[] Steps => steps ??= Transitions.Select(t => new Step(t.From == null ? -1 : StateId(t.From), StateId(t.To), t.ExitTime,
        t.Conditions.Select(c => TryParameter(c.Parameter, out int id)
            ? new Test(id, c.Test, c.Value, Parameters[id].Kind == ParamKind.Trigger)
            : throw new ArgumentException($"no parameter '{c.Parameter}'")).ToArray())).ToArray();
}
