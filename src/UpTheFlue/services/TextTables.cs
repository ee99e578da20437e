using System.Xml;

namespace UpTheFlue.Services;

/// <summary>
/// Texts of a screen of our own that keeps its own tables beside the game's (the services' overlays, the
/// player options): one table a language, in the order of the game's languages, read as the game's
/// string tables are.
/// </summary>
public static class TextTables
{
    /// <summary>A key's text in the game's current language; a key the table lacks comes back as itself.</summary>
    public static string Lookup(List<Dictionary<string, string>> tables, string key)
    {
        if (tables.Count == 0) return key;
        int i = GamePreferences.Instance.Language;
        // a stored index outside the tables falls back to the first, as the game's own texts do
        if (i < 0 || i >= tables.Count) i = 0;
        return tables[i].TryGetValue(key, out var t) ? t : key;
    }

    /// <summary>A table's texts by key: the first direct entry of a name counts.</summary>
    public static Dictionary<string, string> Read(string xml)
    {
        var doc = new XmlDocument();
        doc.LoadXml(xml);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        if (doc.DocumentElement?.Name != "resources") return texts;
        foreach (XmlNode n in doc.DocumentElement.ChildNodes)
            if (n is XmlElement e && e.Name == "string") texts.TryAdd(e.GetAttribute("name"), e.InnerText);
        return texts;
    }
}
