namespace UpTheFlue.Platform;

/// <summary>A clickable control bound to a handler, named "screen.Handler[.argument]".</summary>
public sealed class Button : Component
{
    public string ControlName { get; }
    public Action OnClick { get; }
    public bool Interactable { get; set; } = true;

    /// <summary>
    /// The action whose keys click the control while it is on screen: the back action closes a box; the tap
    /// makes the control the screen's tap, and its screen has no focus ring (but for a control that is
    /// focusable in play).
    /// </summary>
    public GameAction? Hotkey { get; set; }

    /// <summary>Takes the focus while the game's tap is on screen (the intro's skip button).</summary>
    public bool FocusInPlay { get; set; }

    /// <summary>The screen's main control: the keyboard's and the gamepad's focus starts on it.</summary>
    public bool Primary { get; set; }

    /// <summary>Drawn a little smaller while the pointer holds it.</summary>
    public bool Held { get; internal set; }

    public Button(string controlName, Action onClick)
    {
        ControlName = controlName;
        OnClick = onClick;
    }

    /// <summary>On screen and clickable.</summary>
    public bool Available => Interactable && Owner.ActiveInHierarchy;

    /// <summary>Whether it has a place on the canvas (a control that only a key reaches has none).</summary>
    public bool HasRect => Owner.GetComponent<UiRect>() is { Size: { X: > 0, Y: > 0 } };
}
