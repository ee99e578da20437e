using UpTheFlue.Platform;

namespace UpTheFlue.Services;

/// <summary>
/// Everything the game remembers between runs, one integer a key in the store. Nothing is cached: every
/// read and write goes to the store. The store is flushed when the app goes to the background or quits.
/// </summary>
public sealed class GamePreferences : Component
{
    [field: ThreadStatic] public static GamePreferences Instance { get; private set; } = null!;

    /// <summary>The keys in the order their defaults are written, with their defaults.</summary>
    public static readonly (string Key, int Default)[] Keys =
    {
        ("bestscore", 0),
        ("gamesplayed", 0),
        ("sound", 1),
        ("tutorial", 1),
        ("language", 0),
        ("googleplayserviceslogin", 1),
        ("missionindex", 0),
        ("firstgame", 0),
        ("character", 0),
        ("newgame", 0),
    };

    private KeyValueStore Store => World.Store;

    public override void Created()
    {
        Instance = this;
        foreach (var (key, def) in Keys)
            if (!Store.HasKey(key)) Store.SetInt(key, def);
    }

    public int BestScore { get => Store.GetInt("bestscore"); set => Store.SetInt("bestscore", value); }
    public int GamesPlayed { get => Store.GetInt("gamesplayed"); set => Store.SetInt("gamesplayed", value); }
    public int Sound { get => Store.GetInt("sound"); set => Store.SetInt("sound", value); }
    public int Tutorial { get => Store.GetInt("tutorial"); set => Store.SetInt("tutorial", value); }
    public int Language { get => Store.GetInt("language"); set => Store.SetInt("language", value); }
    public int GooglePlayServicesLogIn { get => Store.GetInt("googleplayserviceslogin"); set => Store.SetInt("googleplayserviceslogin", value); }
    public int MissionIndex { get => Store.GetInt("missionindex"); set => Store.SetInt("missionindex", value); }
    public int FirstGame { get => Store.GetInt("firstgame"); set => Store.SetInt("firstgame", value); }
    public int Character { get => Store.GetInt("character"); set => Store.SetInt("character", value); }
    public int NewGame { get => Store.GetInt("newgame"); set => Store.SetInt("newgame", value); }

    /// <summary>Saves the store to disk now.</summary>
    public void Flush() => Store.Save();

    public override void OnBackground(bool background)
    {
        if (!background) return;
        PlayServicesController.Instance.SaveGPServicesLogInStatus();
        Flush();
    }

    public override void OnQuit()
    {
        PlayServicesController.Instance.SaveGPServicesLogInStatus();
        Flush();
    }
}
