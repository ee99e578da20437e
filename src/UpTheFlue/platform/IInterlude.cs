namespace UpTheFlue.Platform;

/// <summary>
/// Something that runs in the window in place of the game's frames for a while (a replay being watched):
/// the game's own scene waits, unchanged, until it is over.
/// </summary>
public interface IInterlude
{
    /// <summary>Whether it runs in place of the game's next frame (it may begin here, when the game asked for it).</summary>
    bool Active { get; }

    /// <summary>One frame of it, with the window's input and the frame's time: it draws and sounds through the backend itself.</summary>
    void Step(InputState input, float dt, IBackend backend);
}
