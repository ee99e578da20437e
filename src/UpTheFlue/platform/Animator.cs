namespace UpTheFlue.Platform;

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
