using UpTheFlue.Platform;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>The sponsor card plays as a short film, not a still poster.</summary>
public class CardVignetteTests
{
    [Fact]
    public void The_card_moves_while_it_plays()
    {
        var video = new LocalVideoService(available: true);
        var store = new KeyValueStore();
        store.SetInt("firstgame", 1); // the higher start is offered to a player who has played before
        store.SetInt("googleplayserviceslogin", 0);
        var g = new TestGame(store: store, video: video);
        g.Frame(90); // the video has loaded
        var o = g.Scene.Overlays;
        var picture = o.videoPicture.Owner;
        var flake = o.videoUI.FindChild("Film")!.FindChild("Flake0")!;
        (float Zoom, float FlakeY, byte TitleAlpha) Look() => (picture.LocalScale.X, flake.LocalPosition.Y, o.videoTitle.Color.A);

        g.Press("menu.RewardStart");
        g.Frame(2);
        Assert.Equal("video", o.Shown);
        var start = Look();
        g.Frame(90);
        var later = Look();
        // the poster comes in closer, the snow falls, the title has appeared
        Assert.True(later.Zoom > start.Zoom + 0.05f, $"zoom {start.Zoom} then {later.Zoom}");
        Assert.True(later.FlakeY < start.FlakeY, $"the flake went from {start.FlakeY} to {later.FlakeY}");
        Assert.True(start.TitleAlpha < 60 && later.TitleAlpha == 255, $"title alpha {start.TitleAlpha} then {later.TitleAlpha}");
    }
}
