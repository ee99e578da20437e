using System.Numerics;
using UpTheFlue.Platform;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>The scene's own runtime on a small world of its own: who steps when, contacts, animators.</summary>
public class WorldTests
{
    private sealed class Log
    {
        public List<string> Lines { get; } = new();
    }

    /// <summary>Writes its name when it steps and runs an action (switching objects) at its step.</summary>
    private sealed class Stepper(Log log, string name, Action? atStep = null) : Component
    {
        public Action? AtStep { get; set; } = atStep;

        public override void Step()
        {
            log.Lines.Add(name);
            AtStep?.Invoke();
        }

        public override void LateStep() => log.Lines.Add(name + ".late");
    }

    /// <summary>Has neither step: the frame never needs to visit it.</summary>
    private sealed class Still : Component;

    private static (GameWorld World, Log Log, SceneObject[] Objects) ThreeSteppers()
    {
        var w = new GameWorld(1, new KeyValueStore());
        var log = new Log();
        var objects = new[] { w.CreateObject("a"), w.CreateObject("b"), w.CreateObject("c") };
        foreach (var o in objects)
        {
            o.AddComponent(new Still());
            o.AddComponent(new Stepper(log, o.Name));
        }
        w.Begin();
        return (w, log, objects);
    }

    private static Stepper StepperOf(SceneObject o) => o.GetComponent<Stepper>()!;

    [Theory]
    // a step switches off one further along: it does not step this frame
    [InlineData(0, 2, false, "a b a.late b.late", "a b a.late b.late")]
    // a step switches off one before it: it stepped already; the late steps leave it out
    [InlineData(2, 0, false, "a b c b.late c.late", "b c b.late c.late")]
    // a step switches one further along back on: it steps in the same frame
    [InlineData(0, 2, true, "a b c a.late b.late c.late", "a b c a.late b.late c.late")]
    // switched back on by one after it: it waits for the next frame's steps, but its late step comes now
    [InlineData(2, 0, true, "b c a.late b.late c.late", "a b c a.late b.late c.late")]
    public void A_step_that_switches_an_object_is_seen_by_the_rest_of_the_frame_as_if_each_were_asked_in_turn(
        int actor, int target, bool on, string first, string second)
    {
        var (w, log, o) = ThreeSteppers();
        if (on) o[target].SetActive(false);
        StepperOf(o[actor]).AtStep = () => o[target].SetActive(on);
        w.RunFrame(1f / 60);
        Assert.Equal(first, string.Join(' ', log.Lines));
        log.Lines.Clear();
        StepperOf(o[actor]).AtStep = null;
        w.RunFrame(1f / 60);
        Assert.Equal(second, string.Join(' ', log.Lines));
    }

    [Fact]
    public void A_parent_switched_off_hides_what_is_below_it_and_brings_back_only_what_was_on()
    {
        var w = new GameWorld(1, new KeyValueStore());
        var log = new Log();
        var root = w.CreateObject("root");
        var kept = w.CreateObject("kept", root);
        var off = w.CreateObject("off", root);
        var deep = w.CreateObject("deep", kept);
        foreach (var o in new[] { kept, off, deep }) o.AddComponent(new Stepper(log, o.Name));
        off.SetActive(false);
        w.Begin();

        root.SetActive(false);
        Assert.False(deep.ActiveInHierarchy);
        w.RunFrame(1f / 60);
        Assert.Empty(log.Lines);

        root.SetActive(true);
        Assert.True(deep.ActiveInHierarchy);
        Assert.False(off.ActiveInHierarchy);
        w.RunFrame(1f / 60);
        Assert.Equal("kept deep kept.late deep.late", string.Join(' ', log.Lines));

        // an object made below a switched-off parent starts hidden
        kept.SetActive(false);
        Assert.False(w.CreateObject("late", deep).ActiveInHierarchy);
    }

    /// <summary>Counts its owner's trigger stays and exits, and can switch an object off at a stay.</summary>
    private sealed class Touches : Component
    {
        public int Stays, Exits;
        public SceneObject? SwitchOffAtStay { get; set; }

        public override void OnTriggerStay(BoxCollider2D other)
        {
            Stays++;
            SwitchOffAtStay?.SetActive(false);
        }

        public override void OnTriggerExit(BoxCollider2D other) => Exits++;
    }

    private static (GameWorld World, SceneObject Mover, Touches Seen, SceneObject[] Boxes) BodyAmongBoxes(
        Action<SceneObject, SceneObject[]>? more = null)
    {
        var w = new GameWorld(1, new KeyValueStore());
        w.Physics.Gravity = Vector2.Zero;
        var mover = w.CreateObject("mover");
        mover.AddComponent(new Body2D { BodyType = BodyType.Static });
        mover.AddComponent(new BoxCollider2D { Size = new Vector2(1, 1) });
        var seen = mover.AddComponent(new Touches());
        // two boxes side by side, the second scaled up through its parent
        var boxes = new SceneObject[2];
        boxes[0] = w.CreateObject("near");
        boxes[0].AddComponent(new BoxCollider2D { Size = new Vector2(1, 1) });
        var holder = w.CreateObject("holder");
        holder.LocalScale = new Vector3(2, 2, 1);
        boxes[1] = w.CreateObject("far", holder);
        boxes[1].LocalPosition = new Vector3(2, 0, 0); // centre at 4, half-size 1
        boxes[1].AddComponent(new BoxCollider2D { Size = new Vector2(1, 1) });
        more?.Invoke(mover, boxes);
        w.Begin();
        return (w, mover, seen, boxes);
    }

    [Fact]
    public void Contacts_stay_while_boxes_overlap_and_end_when_they_part_or_one_is_switched_off()
    {
        var (w, mover, seen, boxes) = BodyAmongBoxes();
        const float step = PhysicsWorld.StepSeconds;

        w.RunFrame(step); // over the near box only
        Assert.Equal((1, 0), (seen.Stays, seen.Exits));

        mover.Position = new Vector3(3.2f, 0, 0); // only the far box, through its parent's scale
        w.RunFrame(step);
        Assert.Equal((2, 1), (seen.Stays, seen.Exits));

        mover.Position = new Vector3(6f, 0, 0); // clear of both
        w.RunFrame(step);
        Assert.Equal((2, 2), (seen.Stays, seen.Exits));

        // a handler switches off the box it touches: the contact ends at the same step's end
        mover.Position = Vector3.Zero;
        seen.SwitchOffAtStay = boxes[0];
        w.RunFrame(step);
        Assert.Equal((3, 3), (seen.Stays, seen.Exits));
        w.RunFrame(step);
        Assert.Equal((3, 3), (seen.Stays, seen.Exits));
    }

    [Fact]
    public void A_handler_that_moves_the_body_is_seen_by_the_pairs_tested_after_it()
    {
        // the near box, when touched, sends the body over the far one: the same step finds that contact too
        var (w, _, seen, _) = BodyAmongBoxes((mover, boxes) => boxes[0].AddComponent(new MoveAtStay(mover, new Vector3(3.5f, 0, 0))));
        w.RunFrame(PhysicsWorld.StepSeconds);
        Assert.Equal(2, seen.Stays);
    }

    private sealed class MoveAtStay(SceneObject body, Vector3 to) : Component
    {
        public override void OnTriggerStay(BoxCollider2D other)
        {
            // as the game's own code does when it lands a body: the pose comes from the object
            body.Position = to;
            body.GetComponent<Body2D>()!.BodyType = BodyType.Dynamic;
            body.GetComponent<Body2D>()!.BodyType = BodyType.Static;
        }
    }

    private static AnimatorController Door() => new AnimatorController()
        .Param("open", ParamKind.Trigger)
        .Param("locks", ParamKind.Int)
        .State(new AnimState("Shut", 1f, true), isDefault: true)
        .State(new AnimState("Opening", 0.5f, false))
        .State(new AnimState("Open", 1f, true))
        .State(new AnimState("Jammed", 1f, true))
        .Transition(new AnimTransition("Shut", "Opening", null, new Condition("open", Compare.IsTrue), new Condition("locks", Compare.Equals, 0)))
        .Transition(new AnimTransition("Opening", "Open", 1f))
        .Transition(new AnimTransition(null, "Jammed", null, new Condition("locks", Compare.Greater, 2)));

    [Fact]
    public void An_animator_takes_transitions_by_trigger_exit_time_and_from_any_state()
    {
        var w = new GameWorld(1, new KeyValueStore());
        var door = w.CreateObject("door").AddComponent(new Animator(Door()));
        w.Begin();
        void Frames(int n) { for (int i = 0; i < n; i++) w.RunFrame(0.1f); }

        door.SetInteger("locks", 1);
        door.SetTrigger("open");
        Frames(1);
        Assert.Equal("Shut", door.CurrentStateName); // locked: the trigger waits

        door.Set(door.ParameterId("locks", ParamKind.Int), 0);
        Frames(1);
        Assert.Equal("Opening", door.CurrentStateName);
        Assert.Equal(0, door.Get(door.ParameterId("open", ParamKind.Trigger))); // used up by the transition

        Frames(4);
        Assert.Equal("Opening", door.CurrentStateName);
        Frames(2);
        Assert.Equal("Open", door.CurrentStateName); // after one whole play of Opening

        door.SetInteger("locks", 3);
        Frames(1);
        Assert.Equal("Jammed", door.CurrentStateName);
        Frames(3);
        Assert.Equal("Jammed", door.CurrentStateName); // an any-state transition does not restart its own state
        Assert.Equal(0.3f, door.NormalizedTime, 4);

        door.Rebind();
        Assert.Equal(("Shut", 0), (door.CurrentStateName, door.GetInteger("locks")));
    }

    [Theory]
    [InlineData("open", ParamKind.Bool)]
    [InlineData("locks", ParamKind.Trigger)]
    [InlineData("missing", ParamKind.Int)]
    public void An_animator_refuses_a_parameter_it_does_not_have_as_that_kind(string name, ParamKind kind)
    {
        var door = new Animator(Door());
        var e = Assert.Throws<ArgumentException>(() => door.ParameterId(name, kind));
        Assert.Contains($"'{name}'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_transition_on_a_parameter_never_declared_is_refused_when_the_animator_is_made()
    {
        var c = new AnimatorController().State(new AnimState("A", 1f, true)).State(new AnimState("B", 1f, true))
            .Transition(new AnimTransition("A", "B", null, new Condition("nowhere", Compare.IsTrue)));
        Assert.Throws<ArgumentException>(() => new Animator(c));
    }
}
