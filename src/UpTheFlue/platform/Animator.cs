namespace UpTheFlue.Platform;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its owner: parameters, the current state and its time,
/// transitions, speed, play-by-name and rebind. The pose of the current state is applied every frame.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, int> values = new();
    private readonly Dictionary<string, ParamKind> kinds = new();
    private AnimState? current;
    private float time;

    public AnimatorController Controller { get; }
    public float Speed { get; set; } = 1f;

    public Animator(AnimatorController controller)
    {
        Controller = controller;
        foreach (var (name, kind, _) in controller.Parameters) kinds[name] = kind;
        Rebind();
    }

    public string CurrentStateName => current!.Name;

    /// <summary>Plays of the current state so far: 1 means played once to its end; keeps counting past 1.</summary>
    public float NormalizedTime => time / current!.Length;

    /// <summary>Back to the default state with every parameter at its default.</summary>
    public void Rebind()
    {
        foreach (var (name, _, def) in Controller.Parameters) values[name] = def;
        current = Controller.Get(Controller.DefaultState);
        time = 0;
    }

    public void Play(string state)
    {
        current = Controller.Get(state);
        time = 0;
    }

    public void SetBool(string name, bool v) => Set(name, ParamKind.Bool, v ? 1 : 0);
    public bool GetBool(string name) => Get(name, ParamKind.Bool) != 0;
    public void SetInteger(string name, int v) => Set(name, ParamKind.Int, v);
    public int GetInteger(string name) => Get(name, ParamKind.Int);
    public void SetTrigger(string name) => Set(name, ParamKind.Trigger, 1);
    public void ResetTrigger(string name) => Set(name, ParamKind.Trigger, 0);

    private void Set(string name, ParamKind kind, int v)
    {
        Check(name, kind);
        values[name] = v;
    }

    private int Get(string name, ParamKind kind)
    {
        Check(name, kind);
        return values[name];
    }

    private void Check(string name, ParamKind kind)
    {
        if (!kinds.TryGetValue(name, out var k) || k != kind)
            throw new ArgumentException($"animator has no {kind} parameter '{name}'");
    }

    public override void LateStep()
    {
        Advance(World.DeltaTime);
    }

    /// <summary>Moves time on, takes at most one transition, and applies the pose.</summary>
    internal void Advance(float dt)
    {
        time += dt * Speed;
        foreach (var t in Controller.Transitions)
        {
            if (t.From != null && t.From != current!.Name) continue;
            if (t.From == null && t.To == current!.Name) continue;
            if (t.ExitTime is float exit && NormalizedTime < exit) continue;
            if (!Holds(t.Conditions)) continue;
            foreach (var c in t.Conditions)
                if (kinds[c.Parameter] == ParamKind.Trigger) values[c.Parameter] = 0;
            current = Controller.Get(t.To);
            time = 0;
            break;
        }
        ApplyPose();
    }

    internal void ApplyPose()
    {
        var s = current!;
        if (s.Pose == null) return;
        float n = NormalizedTime;
        float t = s.Loop ? n - MathF.Floor(n) : MathF.Min(n, 1f);
        s.Pose(this, t);
    }

    private bool Holds(Condition[] conditions)
    {
        foreach (var c in conditions)
        {
            int v = values[c.Parameter];
            bool ok = c.Test switch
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
