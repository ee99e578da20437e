using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Level;
using UpTheFlue.Platform;

namespace UpTheFlue.Scene;

/// <summary>
/// A built-in player for long unattended runs. It looks at what is on screen (Santa, the ice, the rats,
/// the fire and which buttons are up) and acts only as a player can: it taps and presses controls. On the
/// menu it plays, it skips the intro, it taps every live rat in view before climbing on, it jumps, and in
/// the fall after each jump it grabs at the first height where hanging is safe, so it never hangs on
/// ice. A careful climber outruns the fire for ever, so each game has a height to reach (from a short
/// table, by game number); above it the player stops looking out, grabs at the top of every jump and
/// leaves the rats alone, and soon hangs on ice or runs into a rat. The best player has no such height: it
/// climbs with care for as long as it can. Both take the continue offer once a game when a sponsor card
/// is ready, watch the card to its end and close it; on the results they start again. It has no random
/// source and reads no clock, so a seed replays the same games.
/// </summary>
public sealed class Autoplay
{
    /// <summary>
    /// A player with human timing, for measuring how the climb plays: it waits its reaction time after the
    /// view has settled before it looks and jumps (or taps a rat), aims each grab at the middle of the
    /// longest safe window as the best player does, and misses that moment by a timing error drawn from a
    /// normal spread of the given width (its own seeded source, so the game's draws stay as they are). It
    /// never looks again once it has tapped, and it says no to the continue.
    /// </summary>
    /// <param name="Reaction">seconds from the view settling to the first tap</param>
    /// <param name="Noise">the spread of its timing error, in seconds</param>
    public sealed record Human(double Reaction, double Noise, ulong Seed);

    // clearance kept between Santa's box and the ice or the fire when he grabs
    private const float Margin = 0.03f;

    // game seconds a player takes to press a button on a screen that has just come up
    private const double Reaction = 0.4;

    // the score each game climbs to with care, game after game
    // made with the player: a static table would be made on its first use, in the middle of the first game
    private readonly int[] aims = [14, 22, 30, 18, 40, 26];

    private readonly GameWorld world;
    private readonly Action<long, Vector2> tap;
    private readonly Action<Button> press;
    private readonly GameController game;
    private readonly Santa santaPlayer;
    private readonly SceneObject santa;
    private readonly Vector2 santaHalfSize;
    private readonly BoxCollider2D fire;
    private readonly List<BoxCollider2D> ice = new();
    private readonly List<Rat> rats = new();
    private readonly Button play, skipIntro, jump, takeContinue, declineContinue, restart;
    private readonly Button? closeCard;
    private readonly LocalVideoService? card;
    private readonly bool best;
    // the scores of the first games only: a demo left running for days must not grow a list for ever
    private const int ScoresKept = 4096;
    private readonly List<int> scores = new(ScoresKept);

    private bool airborne;
    private float lastY, jumpY;
    private double jumpAt;
    private long busyUntil;
    private Button? waiting;
    private double shownAt;
    private int lastStatus = -1;
    private int gamesStarted;
    private bool continueTaken;

    // the best player's plan for the jump in the air: the run of physics steps it grabs in
    private readonly Reach[] reaches;
    private long stepsAtJump;
    private (float Start, float End) plan;

    private readonly Human? human;
    private readonly GameRandom? timing;
    private double readyAt = double.NaN;
    // the moment of the human player's grab, in physics steps since the jump
    private float grabAt;

    /// <param name="world">a running scene</param>
    /// <param name="tap">makes a touch at a view pixel begin in the given frame and end in the next</param>
    /// <param name="best">climb with care in every game for as long as it can, never to a set height</param>
    /// <param name="press">clicks a control as a player does (by default through the world's pending input, in the frame about to run)</param>
    /// <param name="human">plays with human timing (and with care, as the best player does)</param>
    public Autoplay(GameWorld world, Action<long, Vector2> tap, bool best = false, Action<Button>? press = null, Human? human = null)
    {
        this.human = human;
        if (human != null)
        {
            best = true;
            timing = new GameRandom(human.Seed);
        }
        this.world = world;
        this.tap = tap;
        this.press = press ?? (b => FrameLoop.Press(world.Pending, world, b));
        this.best = best;
        game = Find<GameController>(world);
        santaPlayer = Find<Santa>(world);
        santa = santaPlayer.Owner;
        santaHalfSize = santa.GetComponent<BoxCollider2D>()!.Size / 2;
        fire = Find<Fire>(world).Owner.GetComponent<BoxCollider2D>()!;
        foreach (var c in world.AllComponents)
        {
            if (c is BoxCollider2D box && box.Owner.Tag == "Ice") ice.Add(box);
            else if (c is Rat rat) rats.Add(rat);
        }
        var canvas = world.Canvas ?? throw new InvalidOperationException("the scene has no interface");
        Button Control(string name) => canvas.FindControl(name) ?? throw new InvalidOperationException($"no control {name}");
        play = Control("menu.Play");
        skipIntro = Control("game.SkipIntro");
        jump = Control("game.GameButton");
        takeContinue = Control("continue.RewardContinue");
        declineContinue = Control("continue.SkipReward");
        restart = Control("stats.Restart");
        closeCard = canvas.FindControl("video.Close");
        foreach (var c in world.AllComponents)
            if (c is ServiceOverlays o) card = o.video;
        reaches = [Reach.Of(world, santaPlayer, ice[0], Santa.StartJumpSpeed), Reach.Of(world, santaPlayer, ice[0], Santa.LevelUpJumpSpeed)];
    }

    /// <summary>
    /// Told of every jump the best player plans: the height it jumps from and the longest run of physics
    /// time in which a grab is safe, in game seconds (0 when none), before it jumps.
    /// </summary>
    public Action<float, float>? Planned { get; set; }

    private Reach ReachNow()
    {
        foreach (var r in reaches)
            if (r.Force == santaPlayer.JumpSpeed) return r;
        return Reach.Of(world, santaPlayer, ice[0], santaPlayer.JumpSpeed);
    }

    /// <summary>The score of every game it has finished, in order (the first few thousand).</summary>
    public IReadOnlyList<int> Scores => scores;

    /// <summary>The score the current game climbs to with care (the best player has none).</summary>
    public int Aim => best ? int.MaxValue : aims[Math.Max(gamesStarted - 1, 0) % aims.Length];

    /// <summary>Continues taken, one at most in each game.</summary>
    public int Continues { get; private set; }

    private static T Find<T>(GameWorld world) where T : Component
    {
        foreach (var c in world.AllComponents)
            if (c is T t) return t;
        throw new InvalidOperationException($"the scene has no {typeof(T).Name}");
    }

    /// <summary>Looks and acts; call before each frame runs.</summary>
    public void Act(long frame)
    {
        int status = game.GameStatus;
        if (status != lastStatus)
        {
            if (status == GameStatusCode.Stats && scores.Count < ScoresKept) scores.Add(game.Score);
            // a game begins from the menu or the results; back from a pause or a continue it goes on
            if (status == GameStatusCode.Game && lastStatus != GameStatusCode.Pause && lastStatus != GameStatusCode.Continue)
            {
                gamesStarted++;
                continueTaken = false;
            }
            lastStatus = status;
            airborne = false;
            waiting = null;
        }
        if (frame < busyUntil) return;

        switch (status)
        {
            case GameStatusCode.Menu: PressWhenShown(play); break;
            case GameStatusCode.Continue: Continue(); break;
            case GameStatusCode.Stats: PressWhenShown(restart); break;
            case GameStatusCode.Game: Climb(frame); break;
        }
    }

    /// <summary>Takes the offer once a game, watches the sponsor card to its end and closes it.</summary>
    private void Continue()
    {
        // a card it cannot watch (not the game's own) is declined, and a human player's game ends at its death
        if (card == null || closeCard == null || human != null) { PressWhenShown(declineContinue); return; }
        if (card.Showing)
        {
            if (card.Finished) PressWhenShown(closeCard);
            return;
        }
        if (!continueTaken && PressWhenShown(takeContinue))
        {
            continueTaken = true;
            Continues++;
        }
    }

    /// <summary>Presses the button a moment after it has come up; true when it pressed it.</summary>
    private bool PressWhenShown(Button b)
    {
        if (!b.Available) { waiting = null; return false; }
        if (waiting != b) { waiting = b; shownAt = world.Time; return false; }
        if (world.Time - shownAt < Reaction) return false;
        waiting = null;
        press(b);
        return true;
    }

    private void Climb(long frame)
    {
        var s = santa.Position;
        if (game.GameOver || santaPlayer.IsEnd) { airborne = false; return; }
        if (skipIntro.Available) { PressWhenShown(skipIntro); return; }
        bool careful = game.Score < Aim;

        if (airborne)
        {
            // a jump the game did not take (he was not ready yet): he still hangs where he was
            if (s.Y == jumpY && world.Time - jumpAt > 0.25) { airborne = false; return; }
            if (human != null)
            {
                HumanGrab();
                return;
            }
            if (best && plan.End > plan.Start)
            {
                if (GrabInPlan()) return;
                // the plan is lost (a frame far longer than the physics step): the first safe height will do
                plan = default;
            }
            // in the fall, the first safe height is the highest one below the top of the jump
            bool falling = s.Y < lastY;
            lastY = s.Y;
            // a grab takes the pose he is drawn in when the frame begins
            if (falling && (!careful || SafeToHang(s.X, s.Y)))
            {
                press(jump);
                airborne = false;
            }
            return;
        }

        // hanging: wait until the view has caught up with him, as a player does before the first jump
        var camera = world.MainCamera!;
        if (MathF.Abs(camera.Owner.Position.Y - s.Y - 1f) > 0.05f) return;
        if (human != null)
        {
            // and a human player takes its reaction time to see what is there
            if (double.IsNaN(readyAt)) readyAt = world.Time + human.Reaction;
            if (world.Time < readyAt) return;
            readyAt = double.NaN;
        }

        var rat = careful ? RatInView(camera, s.Y) : null;
        if (rat != null)
        {
            var p = rat.Owner.Position;
            tap(frame, camera.WorldToScreen(new Vector2(p.X, p.Y)));
            busyUntil = frame + 2; // the touch ends in the next frame; a new one can begin after that
            return;
        }

        if (best)
        {
            Span<float> blocks = stackalloc float[ice.Count];
            int n = 0;
            foreach (var box in ice)
                if (box.Enabled && box.Owner.ActiveInHierarchy) blocks[n++] = box.Owner.Position.Y;
            var reach = ReachNow();
            plan = reach.Best(s.Y, blocks[..n]);
            Planned?.Invoke(s.Y, reach.Seconds(plan));
            stepsAtJump = world.Physics.StepCount;
            if (human != null)
            {
                // the middle of its window, or the top of the jump when it sees none, missed by its timing error
                float middle = plan.End > plan.Start ? (plan.Start + plan.End) / 2 : ApexStep(reach);
                grabAt = middle + (float)(Gaussian(timing!) * human.Noise / PhysicsWorld.StepSeconds);
            }
        }
        press(jump);
        airborne = true;
        lastY = jumpY = s.Y;
        jumpAt = world.Time;
    }

    /// <summary>The human player's grab: in the first frame at or past the moment it aimed at, whatever is there.</summary>
    private void HumanGrab()
    {
        float step = PhysicsWorld.StepSeconds;
        long k = world.Physics.StepCount - stepsAtJump;
        float now = k - 1 + world.Physics.Carried / step;
        if (now < grabAt) return;
        press(jump);
        airborne = false;
    }

    private static float ApexStep(Reach reach)
    {
        int top = 1;
        for (int k = 1; reach.Rise(k) >= reach.Rise(top) && k < 1000; k++) top = k;
        return top;
    }

    /// <summary>A draw from the standard normal spread.</summary>
    private static double Gaussian(GameRandom random)
    {
        double u = Math.Max(random.Range(0f, 1f), 1e-7), v = random.Range(0f, 1f);
        return Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v);
    }

    /// <summary>
    /// The grab of the best player: a grab takes the pose he is drawn in as the frame begins, which runs along
    /// the line through the physics steps; it taps in the frame nearest the middle of its run, or in the last
    /// one inside it when the next frame would be past it. True while the plan holds.
    /// </summary>
    private bool GrabInPlan()
    {
        float step = PhysicsWorld.StepSeconds;
        long k = world.Physics.StepCount - stepsAtJump;
        // where the drawn pose is along the jump, in steps, and where the next frame will have it
        float now = k - 1 + world.Physics.Carried / step, next = now + world.DeltaTime / step;
        if (now > plan.End) return false;
        if (now < plan.Start) return true;
        float middle = (plan.Start + plan.End) / 2;
        // the frame nearest the middle, or the last one inside the run
        if ((MathF.Abs(now - middle) <= MathF.Abs(next - middle) || next > plan.End) && SafeToHang(santa.Position.X, santa.Position.Y))
        {
            press(jump);
            airborne = false;
            plan = default;
        }
        return true;
    }

    /// <summary>A live rat that is on screen and not below Santa.</summary>
    private Rat? RatInView(Camera camera, float y)
    {
        float top = camera.Owner.Position.Y + camera.OrthographicSize;
        foreach (var r in rats)
        {
            if (r.IsDead || !r.Owner.ActiveInHierarchy) continue;
            float ry = r.Owner.Position.Y;
            if (ry < top - 0.2f && ry > y - 1f) return r;
        }
        return null;
    }

    /// <summary>Whether Santa's box, held at (x, y), would touch no ice, no live rat and not the fire.</summary>
    private bool SafeToHang(float x, float y)
    {
        var half = santaHalfSize + new Vector2(Margin);
        var min = new Vector2(x, y) - half;
        var max = new Vector2(x, y) + half;
        if (Touches(fire, min, max)) return false;
        foreach (var box in ice)
            if (box.Enabled && box.Owner.ActiveInHierarchy && Touches(box, min, max)) return false;
        foreach (var r in rats)
            if (!r.IsDead && r.Owner.ActiveInHierarchy && Touches(r.Collider, min, max)) return false;
        return true;
    }

    private static bool Touches(BoxCollider2D box, Vector2 min, Vector2 max)
    {
        var (bmin, bmax) = box.Bounds;
        return min.X < bmax.X && bmin.X < max.X && min.Y < bmax.Y && bmin.Y < max.Y;
    }
}
