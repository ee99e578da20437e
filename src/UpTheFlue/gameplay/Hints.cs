using UpTheFlue.Interface;
using UpTheFlue.Platform;
using UpTheFlue.Services;

namespace UpTheFlue.Gameplay;

/// <summary>The tutorial's hints in the order they show.</summary>
public enum Hint { None, Jump, Grab, Rat, Ice }

/// <summary>
/// The tutorial's hints, one at a time: jump, grab, the rat (with the arrow beside it), then the ice. A hint
/// stays until the player has done what it asks, or, once the hints are over (the rat tapped), until it has
/// been up long enough to read; the ice hint closes the tutorial after a while. A death or a new game takes
/// the hint down at once.
/// </summary>
public sealed class Hints
{
    /// <summary>The least time a hint stays up unless the player does what it asks.</summary>
    public const float Readable = 1.5f;

    /// <summary>How long the closing ice hint stays.</summary>
    public const float IceStays = 3f;

    private readonly Santa santa;
    private Hint shown;
    private float age;
    // the rat has been tapped: the hints are over but for the closing one
    private bool over;

    public Hints(Santa santa) => this.santa = santa;

    public Hint Shown => shown;

    /// <summary>How long the current hint has been up.</summary>
    public float Age => age;

    /// <summary>A new game: nothing up, the tutorial from its start.</summary>
    public void Reset()
    {
        over = false;
        Show(Hint.None);
    }

    /// <summary>Taps may count now (the intro is over or skipped, or a continue): the first hint not yet done shows.</summary>
    public void Begin()
    {
        if (GamePreferences.Instance.Tutorial != 1 || over) return;
        Show(Next(Hint.None));
    }

    /// <summary>The tutorial's rat is tapped: the hints end, the ice hint still to come.</summary>
    public void RatTapped()
    {
        if (over) return;
        over = true;
        // a hint not yet done stays until it has been read, then the ice one follows (Step)
        if (shown == Hint.Rat) Show(Hint.Ice);
    }

    /// <summary>Santa died: no hint stays up through his death.</summary>
    public void Clear() => Show(Hint.None);

    /// <summary>A frame of the running game.</summary>
    public void Step(float dt)
    {
        if (shown == Hint.None) return;
        age += dt;
        bool done = Met(shown) || (over && shown != Hint.Ice && age >= Readable);
        if (done) Show(Next(shown));
    }

    private bool Met(Hint h) => h switch
    {
        Hint.Jump => santa.TutorialTouches <= 3,
        Hint.Grab => santa.TutorialTouches <= 2,
        Hint.Rat => over,
        Hint.Ice => age >= IceStays,
        _ => true,
    };

    /// <summary>The first hint after <paramref name="h"/> that is still to be shown; once the hints are over only the ice one is.</summary>
    private Hint Next(Hint h)
    {
        for (var n = h + 1; n <= Hint.Ice; n++)
        {
            if (over && n != Hint.Ice) continue;
            if (n == Hint.Ice || !Met(n)) return n;
        }
        return Hint.None;
    }

    private void Show(Hint h)
    {
        shown = h;
        age = 0;
        var ui = UIController.Instance;
        ui.tutorialGameText.Text = Text(h);
        var arrow = santa.tutorialArrow;
        bool point = h == Hint.Rat;
        if (arrow.ActiveSelf != point) arrow.SetActive(point);
    }

    private static string Text(Hint h)
    {
        var lang = LanguageController.Instance;
        return h switch
        {
            Hint.Jump => lang.GetLanguageString(FirstKeys[Math.Clamp(GamePreferences.Instance.Character, 0, FirstKeys.Length - 1)]),
            Hint.Grab => lang.GetLanguageString("tutorial_two"),
            Hint.Rat => lang.GetLanguageString("tutorial_three"),
            Hint.Ice => lang.GetLanguageString("tutorial_four"),
            _ => "",
        };
    }

    /// <summary>The first hint of a game, one for each character, naming it.</summary>
    public static readonly string[] FirstKeys = ["tutorial_first_0", "tutorial_first_1", "tutorial_first_2", "tutorial_first_3"];
}
