namespace UpTheFlue.Platform;

/// <summary>
/// How an interface element and everything under it is drawn while it comes and goes: see-through by
/// <see cref="Alpha"/>, drawn larger or smaller about its centre by <see cref="Zoom"/>, and still drawn for a
/// moment after it has been hidden while <see cref="Lingering"/>. Only drawing reads it: the pointer finds the
/// element where its layout puts it, and a hidden element catches nothing.
/// </summary>
public sealed class UiFade : Component
{
    public float Alpha { get; set; } = 1f;
    public float Zoom { get; set; } = 1f;
    public bool Lingering { get; set; }
}
