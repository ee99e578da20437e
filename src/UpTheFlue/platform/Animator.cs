namespace UpTheFlue.Platform;

public enum ParamKind
{
    Bool,
    Int,
    Trigger,
}

public enum Compare
{
    IsTrue,
    IsFalse,
    Equals,
    NotEquals,
    Greater,
    Less,
}

/// <summary>One condition of a transition: a parameter tested against a value.</summary>
public readonly record struct Condition(string Parameter, Compare Test, int Value = 0);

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

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its owner: parameters, the current state and its time,
/// transitions, speed, play-by-name and rebind. The pose of the current state is applied every frame.
/// Parameters are held by number; <see cref="ParameterId"/> gives a name's number once for callers that
/// set one often.
/// </summary>
public sealed class Animator : Component
{
    private readonly int[] values;
    private int current;
    private float time;

    public AnimatorController Controller { get; }
    public float Speed { get; set; } = 1f;

    public Animator(AnimatorController controller)
    {
        Controller = controller;
        values = new int[controller.Parameters.Count];
        // the numbered transitions are made with the scene, not in its first frame
        _ = controller.Steps;
        Rebind();
    }

    public string CurrentStateName => Controller.State(current).Name;

    /// <summary>Plays of the current state so far: 1 means played once to its end; keeps counting past 1.</summary>
    public float NormalizedTime => time / Controller.State(current).Length;

    /// <summary>Back to the default state with every parameter at its default.</summary>
    public void Rebind()
    {
        var parameters = Controller.Parameters;
        for (int i = 0; i < parameters.Count; i++) values[i] = parameters[i].Default;
        current = Controller.StateId(Controller.DefaultState);
        time = 0;
    }

    public void Play(string state)
    {
        current = Controller.StateId(state);
        time = 0;
    }

    /// <summary>The number of a parameter of the given kind; throws when the controller has none.</summary>
    public int ParameterId(string name, ParamKind kind)
    {
        if (!Controller.TryParameter(name, out int id) || Controller.Parameters[id].Kind != kind)
            throw new ArgumentException($"animator has no {kind} parameter '{name}'");
        return id;
    }

    public void SetBool(string name, bool v) => values[ParameterId(name, ParamKind.Bool)] = v ? 1 : 0;
    public bool GetBool(string name) => values[ParameterId(name, ParamKind.Bool)] != 0;
    public void SetInteger(string name, int v) => values[ParameterId(name, ParamKind.Int)] = v;
    public int GetInteger(string name) => values[ParameterId(name, ParamKind.Int)];
    public void SetTrigger(string name) => values[ParameterId(name, ParamKind.Trigger)] = 1;
    public void ResetTrigger(string name) => values[ParameterId(name, ParamKind.Trigger)] = 0;

    /// <summary>Sets a parameter by the number <see cref="ParameterId"/> gave (a bool or a trigger is 0 or 1).</summary>
    public void Set(int id, int v) => values[id] = v;

    public int Get(int id) => values[id];

    public override void LateStep()
    {
        Advance(World.DeltaTime);
    }

    /// <summary>Moves time on, takes at most one transition, and applies the pose.</summary>
    internal void Advance(float dt)
    {
        time += dt * Speed;
        var steps = Controller.Steps;
        for (int i = 0; i < steps.Length; i++)
        {
            var t = steps[i];
            if (t.From >= 0 && t.From != current) continue;
            if (t.From < 0 && t.To == current) continue;
            if (t.ExitTime is float exit && NormalizedTime < exit) continue;
            if (!Holds(t.Tests)) continue;
            foreach (var c in t.Tests)
                if (c.Trigger) values[c.Parameter] = 0;
            current = t.To;
            time = 0;
            break;
        }
        ApplyPose();
    }

    internal void ApplyPose()
    {
        var s = Controller.State(current);
        if (s.Pose == null) return;
        float n = time / s.Length;
        float t = s.Loop ? n - MathF.Floor(n) : MathF.Min(n, 1f);
        s.Pose(this, t);
    }

    private bool Holds(AnimatorController.Test[] tests)
    {
        foreach (var c in tests)
        {
            int v = values[c.Parameter];
            bool ok = c.Compare switch
            {
                Compare.IsTrue => v != 0,
                Compare.IsFalse => v == 0,
                Compare.Equals => v == c.Value,
                Compare.NotEquals => v != c.Value,
                Compare.Greater => v > c.Value,
                Compare.Less => v < c.Value,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }
}
