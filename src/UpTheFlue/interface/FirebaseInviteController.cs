using UpTheFlue.Platform;

namespace UpTheFlue.Interface;

/// <summary>Inviting a friend is not offered on the desktop: the control does nothing.</summary>
public sealed class FirebaseInviteController : Component
{
    [field: ThreadStatic] public static FirebaseInviteController Instance { get; private set; } = null!;

    public override void Created() => Instance = this;

    public void SendInvite() { }
}
