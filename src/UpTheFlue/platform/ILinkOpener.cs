namespace UpTheFlue.Platform;

/// <summary>Opens an address outside the game.</summary>
public interface ILinkOpener
{
    void Open(string address);
}
