using System.Text;
using UpTheFlue.Platform;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>What the game writes it can read back: within the read limit, and taken back by its own reader.</summary>
public class ReadBackTests
{
    /// <summary>A preferences file of about <paramref name="bytes"/> bytes, written as the game writes it, with keys made of <paramref name="alphabet"/>.</summary>
    private static string Big(int bytes, string alphabet, bool compact)
    {
        var sb = new StringBuilder(compact ? "{" : "{\n");
        var rng = new Random(5);
        // the length in bytes, as the file holds it, is checked every so often
        for (int n = 0; n % 100 != 0 || Encoding.UTF8.GetByteCount(sb.ToString()) < bytes; n++)
        {
            var key = new StringBuilder("k").Append(n);
            for (int i = 0; i < 40; i++) key.Append(alphabet[rng.Next(alphabet.Length)]);
            if (n > 0) sb.Append(compact ? "," : ",\n");
            sb.Append(compact ? "" : "  ").Append(System.Text.Json.JsonSerializer.Serialize(key.ToString(),
                new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                .Append(compact ? ":" : ": ").Append(n);
        }
        return sb.Append(compact ? "}" : "\n}\n").ToString();
    }

    [Theory]
    // characters a serializer escapes by default for web pages, and text beyond ASCII: a file near the
    // limit keeps its size when it is written again
    [InlineData("<>&'+`")]
    [InlineData("éßø€中文🎄")]
    public void A_file_near_the_limit_with_characters_once_escaped_is_written_back_readable(string alphabet)
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.json");
        File.WriteAllText(path, Big(DataFile.Limit - 20_000, alphabet, compact: false), new UTF8Encoding(false));
        long before = new FileInfo(path).Length;
        var log = new StringWriter();
        var store = new KeyValueStore(path, log);
        store.SetInt("bestscore", 500);
        store.Save();

        Assert.Equal(1, store.Saves);
        Assert.Equal("", log.ToString());
        // the game's layout is the file's, and no character takes more room than it did
        Assert.InRange(new FileInfo(path).Length, 1, before + 100);
        var again = new KeyValueStore(path, log);
        Assert.Equal(store.Values.OrderBy(kv => kv.Key, StringComparer.Ordinal), again.Values.OrderBy(kv => kv.Key, StringComparer.Ordinal));
        Assert.Equal("", log.ToString());
    }

    [Fact]
    public void A_content_over_the_limit_keeps_the_last_good_file_and_says_so_once()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.json");
        // a compact file just within the limit grows past it in the game's own layout
        var compact = Big(DataFile.Limit - 20_000, "abc", compact: true);
        File.WriteAllText(path, compact);
        var log = new StringWriter();
        var store = new KeyValueStore(path, log);
        for (int i = 1; i <= 3; i++)
        {
            store.SetInt("bestscore", 500 + i);
            store.Save();
        }

        Assert.Equal(0, store.Saves);
        Assert.Equal(compact, File.ReadAllText(path));
        var line = Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("the last good file is kept", line);
        // the run goes on with what it has
        Assert.Equal(503, store.GetInt("bestscore"));
        Assert.NotNull(KeyValueStore.ReadFile(path));
    }

    [Fact]
    public void A_content_its_own_reader_refuses_is_not_written()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.json");
        var log = new StringWriter();
        var store = new KeyValueStore(path, log);
        store.SetInt("bestscore", 56);
        store.Save();
        var good = File.ReadAllBytes(path);
        // half a surrogate pair can be put in JSON as an escape, but it is no text: the reader refuses it
        store.SetInt("bad\uD800key", 1);
        store.SetInt("bestscore", 57);
        store.Save();

        Assert.Equal(good, File.ReadAllBytes(path));
        var line = Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("could not read it back", line);
        Assert.Equal(56, KeyValueStore.ReadFile(path)!["bestscore"]);
    }
}
