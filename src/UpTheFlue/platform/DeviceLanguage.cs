using System.Globalization;

namespace UpTheFlue.Platform;

/// <summary>The device language by its English name, from the operating system's locale.</summary>
public static class DeviceLanguage
{
    public static string FromCulture(CultureInfo culture)
    {
        var c = culture;
        while (!c.IsNeutralCulture && c.Parent != CultureInfo.InvariantCulture && c.Parent != c) c = c.Parent;
        switch (c.TwoLetterISOLanguageName)
        {
            case "nb": case "nn": case "no": return "Norwegian";
            case "iv": return "Unknown";
        }
        return c.EnglishName;
    }

    public static string Current()
    {
        // LANG / LC_ALL on Linux reach .NET as the UI culture
        try { return FromCulture(CultureInfo.CurrentUICulture); }
        catch (CultureNotFoundException) { return "Unknown"; }
    }
}
