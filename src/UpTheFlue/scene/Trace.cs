using System.Text.Encodings.Web;
using System.Text.Json;
using UpTheFlue.Gameplay;
using UpTheFlue.Interface;
using UpTheFlue.Level;
using UpTheFlue.Platform;
using UpTheFlue.Services;

namespace UpTheFlue.Scene;

/// <summary>
/// One JSON object a frame (JSON Lines), written at the end of the frame. A trace that cannot be written
/// any more (a full disk, a closed pipe) says so in one line and stops; the game plays on.
/// </summary>
public sealed class Trace : IDisposable
{
    private readonly Stream stream;
    private readonly TextWriter log;
    private readonly string path;
    private bool failed;
    private readonly bool ownsStream;
    private readonly Utf8JsonWriter json;
    private readonly GameWorld world;
    private readonly Func<IEnumerable<string>>? overlays;

    public Trace(GameWorld world, string path, Func<IEnumerable<string>>? overlays = null, TextWriter? log = null)
    {
        this.world = world;
        this.overlays = overlays;
        this.path = path;
        this.log = log ?? TextWriter.Null;
        if (path == "-") { stream = Console.OpenStandardOutput(); ownsStream = false; }
        else
        {
            try { stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new UsageException($"--trace: cannot write '{Echo.Quote(path)}'"); }
            ownsStream = true;
        }
        json = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>The frame's line, unless the trace has failed before; a failure is said once and ends the trace.</summary>
    public void WriteSafely(long frame)
    {
        if (failed) return;
        try { Write(frame); }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException or UnauthorizedAccessException) { Fail(); }
    }

    private void Fail()
    {
        if (!failed) log.WriteLine($"up-the-flue: the trace {(path == "-" ? "on standard output" : path)} cannot be written any more; it stops here and the game goes on");
        failed = true;
    }

    /// <summary>The screen names in the trace, by the screens' objects.</summary>
    public static IEnumerable<string> Screens(UIController ui)
    {
        if (ui.menuUI.ActiveSelf) yield return "menu";
        if (ui.gameUI.ActiveSelf) yield return "game";
        if (ui.continueUI.ActiveSelf) yield return "continue";
        if (ui.statsUI.ActiveSelf) yield return "stats";
        if (ui.pauseUI.ActiveSelf) yield return "pause";
        if (ui.settingsUI.ActiveSelf) yield return "settings";
        if (ui.quitUI.ActiveSelf) yield return "quit";
        if (ui.customizeUI.ActiveSelf) yield return "customize";
        if (ui.optionsUI is { ActiveSelf: true }) yield return "options";
        if (ui.creditsUI is { ActiveSelf: true }) yield return "credits";
        if (ui.controlsUI is { ActiveSelf: true }) yield return "controls";
        // the mission panel stays active; its animation shows and hides the box inside it
        if (ui.missionsUI.ActiveSelf && ui.missionsUI.ChildCount > 0 && ui.missionsUI.GetChild(0).ActiveSelf) yield return "missions";
    }

    public void Write(long frame)
    {
        var gc = GameController.Instance;
        var santa = Santa.Instance;
        var ui = UIController.Instance;
        var w = json;
        w.WriteStartObject();
        w.WriteNumber("frame", frame);
        w.WriteNumber("t", Math.Round(world.Time, 4));
        w.WriteNumber("status", gc.GameStatus);
        w.WriteStartArray("screens");
        foreach (var s in Screens(ui)) w.WriteStringValue(s);
        if (overlays != null) foreach (var s in overlays()) w.WriteStringValue(s);
        w.WriteEndArray();
        w.WriteBoolean("gameOver", gc.GameOver);
        w.WriteBoolean("gameStarted", gc.GameStarted);
        w.WriteNumber("score", gc.Score);
        w.WriteNumber("levelUp", gc.LevelUp);
        w.WriteStartObject("santa");
        var p = santa.Owner.Position;
        w.WriteNumber("x", Math.Round(p.X, 4));
        w.WriteNumber("y", Math.Round(p.Y, 4));
        w.WriteString("body", santa.Body.BodyType.ToString());
        w.WriteBoolean("grounded", santa.IsGrounded);
        w.WriteBoolean("end", santa.IsEnd);
        w.WriteEndObject();
        w.WriteStartObject("fire");
        w.WriteNumber("y", Math.Round(Fire.Instance.Owner.Position.Y, 4));
        w.WriteEndObject();
        WriteIce(w);
        w.WriteStartObject("shaft");
        w.WriteNumber("iceAhead", Ice.Instance.CountAhead(p.Y));
        w.WriteNumber("wallTop", Math.Round(Chimney.Instance.WallTop, 4));
        w.WriteEndObject();
        var c = world.MainCamera!.Owner.Position;
        w.WriteStartObject("camera");
        w.WriteNumber("x", Math.Round(c.X, 4));
        w.WriteNumber("y", Math.Round(c.Y, 4));
        w.WriteNumber("z", Math.Round(c.Z, 4));
        w.WriteEndObject();
        w.WriteStartArray("sounds");
        foreach (var s in world.Events.Sounds) w.WriteNumberValue(s);
        w.WriteEndArray();
        w.WriteStartArray("links");
        foreach (var l in world.Events.Links) w.WriteStringValue(l);
        w.WriteEndArray();
        w.WriteStartObject("labels");
        w.WriteString("score", ui.scoreText.Text);
        w.WriteString("tutorial", ui.tutorialGameText.Text);
        w.WriteString("ego", ui.egoText.Text);
        w.WriteString("mission", ui.missionText.Text);
        w.WriteString("result", ui.resultScoreText.Text);
        w.WriteString("newRecord", ui.newRecordText.Text);
        w.WriteEndObject();
        var focus = world.Canvas?.FocusName;
        if (focus != null) w.WriteString("focus", focus);
        else w.WriteNull("focus");
        w.WriteStartObject("prefs");
        foreach (var (key, _) in GamePreferences.Keys) w.WriteNumber(key, world.Store.GetInt(key));
        w.WriteEndObject();
        w.WriteStartObject("options");
        foreach (var o in PlayerOptions.Instance.table)
        {
            if (o.IsNumber) w.WriteNumber(o.Key, PlayerOptions.Instance.Read(o.Key));
            else if (PlayerOptions.Instance.RawOf(o.Key) is { } raw)
            {
                w.WritePropertyName(o.Key);
                w.WriteRawValue(raw);
            }
            else w.WriteNull(o.Key);
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        stream.WriteByte((byte)'\n');
        w.Reset(stream);
    }

    public void Dispose()
    {
        Quietly(() =>
        {
            if (failed) return;
            json.Flush();
            stream.Flush();
        });
        // after a failure what the buffers still hold cannot reach the disk either; that was said once
        Quietly(json.Dispose);
        if (ownsStream) Quietly(stream.Dispose);
    }

    private void Quietly(Action step)
    {
        try { step(); }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException or UnauthorizedAccessException) { Fail(); }
    }

    /// <summary>The heights of the blocks of ice in view (their contact areas reach into it), lowest first.</summary>
    private void WriteIce(Utf8JsonWriter w)
    {
        var ice = Ice.Instance.Objects;
        var camera = world.MainCamera!;
        float bottom = camera.Owner.Position.Y - camera.OrthographicSize, top = camera.Owner.Position.Y + camera.OrthographicSize;
        Span<float> seen = stackalloc float[ice.Count];
        int n = 0;
        foreach (var o in ice)
        {
            if (!o.ActiveInHierarchy || o.GetComponent<BoxCollider2D>() is not { } box) continue;
            var (min, max) = box.Bounds;
            if (max.Y > bottom && min.Y < top) seen[n++] = o.Position.Y;
        }
        seen[..n].Sort();
        w.WriteStartArray("ice");
        foreach (float y in seen[..n]) w.WriteNumberValue(Math.Round(y, 4));
        w.WriteEndArray();
    }
}
