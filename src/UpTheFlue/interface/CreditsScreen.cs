using UpTheFlue.Platform;
using UpTheFlue.Services;

namespace UpTheFlue.Interface;

/// <summary>
/// The credits, opened from the settings: the game's version, who made it, and the software it is built
/// with, each with its licence (the full texts are in the notices beside the program). Its words come
/// from its own tables (content/credits), in the game's current language.
/// </summary>
public sealed class CreditsScreen : Component
{
    [field: ThreadStatic] public static CreditsScreen Instance { get; private set; } = null!;

    /// <summary>The screen's texts, one table a language in the order of the game's languages.</summary>
    public List<Dictionary<string, string>> tables = new();

    public Label titleText = null!;
    public Label versionText = null!;
    public Label madeText = null!;
    public Label ownText = null!;
    public Label builtText = null!;
    public Label noticesText = null!;
    public List<Label> partTexts = new();

    /// <summary>Every key of the screen's tables. The version goes between the _start and _end texts.</summary>
    public static readonly string[] TextKeys =
    [
        "credits_title", "credits_version_start", "credits_version_end", "credits_made", "credits_own",
        "credits_built", "credits_public_domain", "credits_notices",
    ];

    /// <summary>
    /// What the shipped game is built with, and each part's licence; "{pd}" is the words for public domain.
    /// The notices beside the program hold each licence's text.
    /// </summary>
    public static readonly (string Part, string Licence)[] Parts =
    [
        ("raylib 5.5", "zlib"),
        ("Raylib-cs 7.0.2", "zlib"),
        (".NET 10", "MIT"),
        ("GLFW", "zlib"),
        ("miniaudio, dr_wav, dr_mp3", "MIT-0"),
        ("stb", "MIT"),
        ("cgltf, par_shapes, tinyobj, m3d", "MIT"),
        ("qoi, qoa, vox, msf_gif", "MIT"),
        ("sdefl, sinfl", "MIT"),
        ("jar_xm, jar_mod", "{pd}"),
        ("glad", "CC0 / Apache-2.0"),
    ];

    private int shownLanguage = -1;

    public override void Created() => Instance = this;

    // the labels hold real words from the start, not only once the screen has been opened
    public override void Started() => Refresh();

    public override void Step()
    {
        if (GamePreferences.Instance.Language != shownLanguage) Refresh();
    }

    /// <summary>A key's text in the game's current language; a key the table lacks comes back as itself.</summary>
    public string TextOf(string key) => TextTables.Lookup(tables, key);

    /// <summary>Writes every label in the current language.</summary>
    public void Refresh()
    {
        shownLanguage = GamePreferences.Instance.Language;
        titleText.Text = TextOf("credits_title");
        versionText.Text = TextOf("credits_version_start") + Program.Version + TextOf("credits_version_end");
        madeText.Text = TextOf("credits_made");
        ownText.Text = TextOf("credits_own");
        builtText.Text = TextOf("credits_built");
        noticesText.Text = TextOf("credits_notices");
        for (int i = 0; i < partTexts.Count; i++) partTexts[i].Text = PartLine(i);
    }

    /// <summary>One part and its licence, in the current language.</summary>
    public string PartLine(int i) => Parts[i].Part + "  ·  " + Parts[i].Licence.Replace("{pd}", TextOf("credits_public_domain"), StringComparison.Ordinal);
}
