/*
 * Draws one of nine keys, ego_text_0 to ego_text_8, and returns its text through
 * LanguageController, which gives back the key itself if the current table lacks it.
 */
using UpTheFlue.Platform;

namespace UpTheFlue.Services;

/// <summary>Picks a random praise line in the current language.</summary>
public sealed class EgoController : Component
{
    [field: ThreadStatic] public static EgoController Instance { get; private set; } = null!;

    private static readonly string[] Keys = Enumerable.Range(0, 9).Select(i => "ego_text_" + i).ToArray();

    public override void Created() => Instance = this;

    public string GetEgoText()
    {
        int n = World.Random.Range(0, 9);
        return LanguageController.Instance.GetLanguageString(Keys[n]);
    }
}
