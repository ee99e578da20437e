using System.Numerics;
using Raylib_cs;

namespace UpTheFlue.Platform.Raylib;

/// <summary>What the window's devices say at one look: raylib's answers in the game, a list's in a test.</summary>
public interface IDevices
{
    /// <summary>The mouse in window pixels.</summary>
    Vector2 Mouse { get; }

    /// <summary>The left button is down now.</summary>
    bool MouseDown { get; }

    /// <summary>The left button went down since the last look (also when it is up again by now).</summary>
    bool MousePressed { get; }

    /// <summary>The left button went up since the last look.</summary>
    bool MouseReleased { get; }

    /// <summary>The keys that went down since the last look, one a call, then <see cref="KeyboardKey.Null"/>.</summary>
    KeyboardKey NextKey();

    /// <summary>The key is down now.</summary>
    bool KeyHeld(KeyboardKey k);

    /// <summary>
    /// The left button's presses over the window (true) and releases (false) one a call, in the order the
    /// system had them since the last look, then null; always null where the system does not tell them.
    /// </summary>
    bool? NextRawButton();

    /// <summary>The gamepad's button (for the directions: the D-pad or the left stick) is down now.</summary>
    bool PadDown(PadButton b);
}
