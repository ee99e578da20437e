using System.Text;
using System.Text.Json;
using UpTheFlue.Platform;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>A log that remembers which threads wrote to it.</summary>
internal sealed class ThreadLog : StringWriter
{
    public HashSet<int> Threads { get; } = new();

    public override void Write(char value)
    {
        Threads.Add(Environment.CurrentManagedThreadId);
        base.Write(value);
    }

    public override void Write(string? value)
    {
        Threads.Add(Environment.CurrentManagedThreadId);
        base.Write(value);
    }

    public override void WriteLine(string? value)
    {
        Threads.Add(Environment.CurrentManagedThreadId);
        base.WriteLine(value);
    }

    public string[] Lines => ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
}

public class FileWriterTests
{
    private static (int Best, int Other) Read(string file)
    {
        var v = KeyValueStore.ReadFile(file)!;
        return (v["bestscore"], v["other"]);
    }

    [Fact]
    public void Background_saves_never_put_an_older_state_over_a_newer_and_a_save_ends_with_the_newest()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.json");
        var store = new KeyValueStore(path, TextWriter.Null);
        int seen = 0;
        for (int round = 0; round < 20; round++)
        {
            int last = round * 100 + 50;
            for (int v = round * 100 + 1; v <= last; v++)
            {
                store.SetInt("bestscore", v);
                store.SetInt("other", -v);
                store.SaveInBackground();
                // the file on the disk meanwhile: whole, one state, never going back
                if (!File.Exists(path)) continue;
                var now = Read(path);
                Assert.Equal(-now.Best, now.Other);
                Assert.True(now.Best >= seen, $"the file went back from {seen} to {now.Best}");
                seen = now.Best;
            }
            store.Save();
            Assert.Equal((last, -last), Read(path));
            seen = last;
            if (round > 0 || File.Exists(path + ".bak"))
            {
                // some state written before the last one, and a whole one
                var bak = Read(path + ".bak");
                Assert.InRange(bak.Best, round == 0 ? 1 : round * 100 - 50, last - 1);
                Assert.Equal(-bak.Best, bak.Other);
            }
        }
        store.SetInt("bestscore", 5000);
        store.Save();
        Assert.Equal(5000, Read(path).Best);
        Assert.Equal((1950, -1950), Read(path + ".bak"));
        Assert.False(File.Exists(path + ".tmp"));
        Assert.False(File.Exists(path + ".bak.tmp"));
        Assert.Equal(5000, new KeyValueStore(path, TextWriter.Null).GetInt("bestscore"));
    }

    [Fact]
    public void A_background_save_allocates_nothing_on_the_calling_thread_once_warmed_up()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.json");
        var store = new KeyValueStore(path, TextWriter.Null);
        // more than the buffers start with, so that the warm-up has to grow them
        for (int k = 0; k < 20; k++) store.SetInt("key" + k, k);
        for (int i = 0; i < 8; i++)
        {
            store.SetInt("key0", 100_000 + i);
            store.Save();
        }

        long allocated = 0;
        for (int i = 0; i < 50; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            store.SetInt("key0", 200_000 + i);
            store.SetInt("key19", 300_000 + i);
            store.SaveInBackground();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        store.Save();
        var file = KeyValueStore.ReadFile(path)!;
        Assert.Equal(200_049, file["key0"]);
        Assert.Equal(300_049, file["key19"]);
        Assert.Equal(20, file.Count);
    }

    [Fact]
    public void A_save_waits_for_every_file_handed_over_before_it()
    {
        using var dir = new TempDir();
        var other = new SavedFile(dir.File("other.json"), null, keepBackup: false);
        var store = new KeyValueStore(dir.File("preferences.json"), TextWriter.Null);
        for (int i = 0; i < 30; i++) other.Hand(Encoding.UTF8.GetBytes($"{{ \"n\": {i} }}\n"));
        store.SetInt("bestscore", 1);
        store.Save();
        Assert.Equal("{ \"n\": 29 }\n", File.ReadAllText(dir.File("other.json")));
        Assert.InRange(other.Saves, 1, 30);
        Assert.Null(other.TakeFailure());
    }

    [Theory]
    [InlineData("bestscore")]
    [InlineData("UTF0ACH000000001")]
    [InlineData("2025-12-24")]
    [InlineData("a b-c_d.e:f")]
    [InlineData("")]
    [InlineData("say \"hi\"")]
    [InlineData("back\\slash/")]
    [InlineData("<b>&'+`")]
    [InlineData("tab\there\nline")]
    [InlineData("Schornsteinfeger Größe")]
    [InlineData("\U0001F385 on the roof")]
    public void A_string_is_written_as_JSON_that_reads_back_the_same_with_nothing_escaped_that_need_not_be(string s)
    {
        var text = new TextBytes();
        text.Append("x"u8).AppendJsonString(s);
        var written = Encoding.UTF8.GetString(text.Span);
        Assert.Equal(s, JsonSerializer.Deserialize<string>(written[1..]));
        // only the quote, the backslash and the control characters take more room than their own bytes
        int needed = s.Count(c => c is '"' or '\\' or '\t' or '\n');
        Assert.Equal(Encoding.UTF8.GetByteCount(s) + 2 + needed, text.Span.Length - 1);
    }
}
