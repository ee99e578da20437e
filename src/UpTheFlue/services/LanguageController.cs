using System.Xml;
using UpTheFlue.Platform;

namespace UpTheFlue.Services;

/// <summary>
/// The string tables, one XML text a language, and the lookups into the current one. The device language
/// picks the table at a start unless the player picked one with the language button, which the options keep.
/// </summary>
public sealed class LanguageController : Component
{
    [field: ThreadStatic] public static LanguageController Instance { get; private set; } = null!;

    /// <summary>The nine languages by the English name the device reports, in table order.</summary>
    public static readonly string[] LanguageNames =
        { "English", "Slovak", "Czech", "Spanish", "Portuguese", "Italian", "Norwegian", "Romanian", "German" };

    private static readonly Dictionary<string, int> languageIndex = BuildIndex();

    /// <summary>One XML text a language, in the order of <see cref="LanguageNames"/>.</summary>
    public List<string> stringsXmls = new();

    private XmlDocument doc = new();

    // the first text of every key in the current table, filled when a table loads; a lookup is then
    // the same as selecting resources/string[@name=key] in the document
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    public override void Created()
    {
        Instance = this;
        doc = new XmlDocument();
        SelectLanguage();
    }

    public static int IndexOf(string deviceLanguage)
    {
        return languageIndex.TryGetValue(deviceLanguage, out var i) ? i : 0;
    }

    private static Dictionary<string, int> BuildIndex()
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < LanguageNames.Length; i++) d[LanguageNames[i]] = i;
        return d;
    }

    public void SelectLanguage()
    {
        doc.RemoveAll();
        // the language the player picked, kept in the options, else the system's
        var picked = PlayerOptions.Instance?.PickedLanguage;
        GamePreferences.Instance.Language = IndexOf(picked ?? World.DeviceLanguageName);
        Load(GamePreferences.Instance.Language);
    }

    public void SwitchLanguage(int index)
    {
        GamePreferences.Instance.Language = index;
        if (PlayerOptions.Instance != null && index >= 0 && index < LanguageNames.Length) PlayerOptions.Instance.PickedLanguage = LanguageNames[index];
        doc.RemoveAll();
        Load(GamePreferences.Instance.Language);
    }

    private void Load(int index)
    {
        texts.Clear();
        // a stored index outside the tables falls back to the first table rather than failing
        if (index < 0 || index >= stringsXmls.Count) index = 0;
        if (stringsXmls.Count == 0) return;
        doc.LoadXml(stringsXmls[index]);
        var root = doc.DocumentElement;
        if (root == null || root.Name != "resources") return;
        foreach (XmlNode n in root.ChildNodes)
        {
            if (n is XmlElement e && e.Name == "string")
            {
                var name = e.GetAttribute("name");
                if (!texts.ContainsKey(name)) texts[name] = e.InnerText;
            }
        }
    }

    /// <summary>The text of a key in the current table; a key the table lacks comes back as itself.</summary>
    public string GetLanguageString(string name) => texts.TryGetValue(name, out var t) ? t : name;

    public int NumberOfLanguages() => stringsXmls.Count;

    /// <summary>Checks a table: well-formed, root "resources", and every required key present.</summary>
    public static IReadOnlyList<string> MissingKeys(string xml, IEnumerable<string> required)
    {
        var d = new XmlDocument();
        d.LoadXml(xml);
        var have = new HashSet<string>(StringComparer.Ordinal);
        if (d.DocumentElement?.Name == "resources")
            foreach (XmlNode n in d.DocumentElement.ChildNodes)
                if (n is XmlElement e && e.Name == "string") have.Add(e.GetAttribute("name"));
        return required.Where(k => !have.Contains(k)).ToList();
    }
}
