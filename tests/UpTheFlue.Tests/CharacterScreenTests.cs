using UpTheFlue.Platform;
using UpTheFlue.Scene.Art;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>The character screen shows the chosen climber whole, between its title and its list.</summary>
public class CharacterScreenTests
{
    [Theory]
    [InlineData("English")]
    [InlineData("Slovak")]
    public void The_chosen_climber_stands_whole_between_the_title_and_the_list(string language)
    {
        var g = new TestGame(language: language);
        g.Press("menu.Customize");
        g.Frame();
        var canvas = g.World.Canvas!;
        var preview = g.UI.customizeUI.FindChild("Preview")!;
        string[] parts = ["LeftLeg", "RightLeg", "LeftArm", "RightArm", "Body", "Head"];
        float titleBottom = canvas.RectOf(g.UI.customizeText.Owner).Centre.Y - canvas.RectOf(g.UI.customizeText.Owner).Size.Y / 2;
        var firstRow = canvas.RectOf(g.UI.customizeCharacterSantaText.Owner.Parent!);
        float listTop = firstRow.Centre.Y + firstRow.Size.Y / 2;
        for (int skin = CharacterArt.SkinCount - 1; skin >= 0; skin--)
        {
            g.Press("customize.ChangeCharacter." + skin);
            g.Frame();
            Sprite?[] expected = [CharacterArt.LeftLeg(skin), CharacterArt.Leg(skin), CharacterArt.LeftArm(skin),
                CharacterArt.RightArm(skin), CharacterArt.Body(skin), CharacterArt.Head(skin)];
            float top = float.MinValue, bottom = float.MaxValue;
            for (int i = 0; i < parts.Length; i++)
            {
                var o = preview.FindChild(parts[i])!;
                Assert.Same(expected[i], o.GetComponent<UiImage>()!.Sprite);
                var (c, size, _) = canvas.RectOf(o);
                // each part at its own size: a head of the figure, not a face the size of a button
                Assert.True(size.X > 20 && size.Y > 20, $"{parts[i]} is {size}");
                top = MathF.Max(top, c.Y + size.Y / 2);
                bottom = MathF.Min(bottom, c.Y - size.Y / 2);
            }
            Assert.True(top <= titleBottom && bottom >= listTop, $"skin {skin}: the figure spans {bottom:0}..{top:0}, the room {listTop:0}..{titleBottom:0}");
            Assert.True(top - bottom > 90, $"skin {skin}: the figure is only {top - bottom:0} tall");
        }
    }
}
