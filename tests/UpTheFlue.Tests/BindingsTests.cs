/*
 * Checks the table that turns key and gamepad presses into game actions, mostly without a game
 * running. Most tests make a Bindings, sometimes change it with Apply, and pass a press through
 * the Actions helper, which lists the names of the actions that press sets off. The name tests
 * check that keys and buttons survive being written out and read back. The last test takes a
 * changed binding into a real climb.
 */
using UpTheFlue.Gameplay;
using UpTheFlue.Platform;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>The one table of keys and gamepad buttons: what each press does, changed bindings, and their names.</summary>
public class BindingsTests
{
    /// <summary>
    /// The press goes into a fresh InputState, so no earlier press can count. Names come out in the
    /// order of Bindings.Actions, hence "tap press" for space; a press bound to nothing gives an
    /// empty string.
    /// </summary>
    private static string Actions(Bindings bind, Action<InputState> press)
    {
        var input = new InputState();
        press(input);
        return string.Join(" ", Bindings.Actions.Where(a => bind.Down(input, a)).Select(Bindings.Name));
    }

    // a key press (script names) -> the actions it sets off with the default table
    [Theory]
    [InlineData("space", "tap press")]
    [InlineData("enter", "tap press")]
    [InlineData("shift+space", "tap press")]
    [InlineData("alt+enter", "fullscreen")]
    [InlineData("f11", "fullscreen")]
    [InlineData("x", "swat")]
    [InlineData("leftctrl", "swat")]
    [InlineData("escape", "back")]
    [InlineData("p", "pause")]
    [InlineData("tab", "next")]
    [InlineData("shift+tab", "previous")]
    [InlineData("up", "up")]
    [InlineData("q", "")]
    public void Each_default_key_sets_off_its_actions(string key, string actions)
    {
        Assert.True(KeyChord.TryParse(key, out var chord));
        Assert.Equal(actions, Actions(new Bindings(), i => i.PressKey(chord)));
    }

    [Theory]
    [InlineData(PadButton.A, "tap press")]
    [InlineData(PadButton.X, "swat")]
    [InlineData(PadButton.B, "back")]
    [InlineData(PadButton.Start, "pause")]
    [InlineData(PadButton.Left, "left")]
    [InlineData(PadButton.Y, "")]
    public void Each_default_pad_button_sets_off_its_actions(PadButton pad, string actions) =>
        Assert.Equal(actions, Actions(new Bindings(), i => i.PressPad(pad)));

    [Fact]
    public void A_changed_binding_takes_the_place_of_the_default_and_the_fixed_second_key_stays()
    {
        var bind = new Bindings();
        Assert.True(bind.Apply("tap", "z", "rb"));
        Assert.Equal("tap", Actions(bind, i => i.PressKey(Key.Z)));
        // Tap and press have separate bindings that share space by default, so moving tap to z
        // leaves press on space. Enter still does both because it is tap's fixed second key.
        Assert.Equal("press", Actions(bind, i => i.PressKey(Key.Space)));
        Assert.Equal("tap press", Actions(bind, i => i.PressKey(Key.Enter)));
        Assert.Equal("press", Actions(bind, i => i.PressPad(PadButton.A)));
        Assert.Equal("tap", Actions(bind, i => i.PressPad(PadButton.RB)));
        Assert.Equal(("Z", "RB"), (bind.KeyLabel(GameAction.Tap), bind.PadLabel(GameAction.Tap)));
        Assert.Equal(new[] { ("tap", (string?)"z", (string?)"rb") }, bind.Changed());
        // an empty name is none; a missing one stays
        Assert.True(bind.Apply("swat", "", null));
        Assert.Equal("", Actions(bind, i => i.PressKey(Key.X)));
        Assert.Equal("swat", Actions(bind, i => i.PressKey(Key.LeftCtrl)));
        Assert.Equal("swat", Actions(bind, i => i.PressPad(PadButton.X)));
        bind.Reset();
        Assert.Empty(bind.Changed());
        Assert.Equal("tap press", Actions(bind, i => i.PressKey(Key.Space)));
    }

    /// <summary>
    /// Each row has one bad part: an unknown action beside a valid key and button, ctrl as a
    /// modifier, a key name given as a button, or a key that doesn't exist.
    /// </summary>
    [Theory]
    [InlineData("jump", "space", "a")]
    [InlineData("tap", "ctrl+space", null)]
    [InlineData("tap", null, "z")]
    [InlineData("tap", "f13", null)]
    public void Unknown_names_change_nothing(string action, string? key, string? pad)
    {
        var bind = new Bindings();
        Assert.False(bind.Apply(action, key, pad));
        Assert.Empty(bind.Changed());
    }

    [Fact]
    public void Every_key_and_button_name_reads_back_as_itself()
    {
        foreach (var k in Enum.GetValues<Key>().Where(k => k != Key.None))
        {
            foreach (var mods in new[] { KeyMods.None, KeyMods.Shift, KeyMods.Alt, KeyMods.Shift | KeyMods.Alt })
            {
                var c = new KeyChord(k, mods);
                Assert.True(KeyChord.TryParse(c.Name, out var back), c.Name);
                Assert.Equal(c, back);
            }
        }
        foreach (var b in Enum.GetValues<PadButton>())
        {
            Assert.True(KeyNames.TryParse(KeyNames.Name(b), out PadButton back));
            Assert.Equal(b, back);
        }
        // The round trip would pass with any consistent naming, so these four names are pinned;
        // the digit key D0 is written "0".
        Assert.Equal(("space", "0", "leftctrl", "f11"), (KeyNames.Name(Key.Space), KeyNames.Name(Key.D0), KeyNames.Name(Key.LeftCtrl), KeyNames.Name(Key.F11)));
    }

    [Fact]
    public void A_tap_bound_to_another_key_climbs_in_a_game_and_the_old_key_does_not()
    {
        var g = new TestGame();
        Assert.True(g.World.Bindings.Apply("tap", "j", null));
        g.StartClimb();
        // Space still sets off press, so Santa staying grounded with the game still running shows
        // that press alone neither jumps nor leaves the climb.
        g.Key(Key.Space);
        g.Frame();
        Assert.True(g.Santa.IsGrounded);
        Assert.Equal(GameStatusCode.Game, g.GC.GameStatus);
        g.Key(Key.J);
        g.Frame();
        Assert.False(g.Santa.IsGrounded);
    }
}
