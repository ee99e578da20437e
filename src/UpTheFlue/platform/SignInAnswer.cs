namespace UpTheFlue.Platform;

/// <summary>How the local game service's sign-in is answered, from the command line.</summary>
public enum SignInAnswer
{
    /// <summary>The prompt comes up and waits for the player.</summary>
    Ask,
    /// <summary>The prompt is answered yes for the player.</summary>
    Accept,
    /// <summary>The prompt is answered no for the player.</summary>
    Decline,
}
