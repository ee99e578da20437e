using UpTheFlue.Platform;
using UpTheFlue.Scene.Art;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>
/// Every painter's look, held against reference copies of its pictures checked in under tests/pictures.
/// A reference is the picture shrunk by a whole factor (block means of premultiplied colour) so that the
/// longer side is at most <see cref="MaxSide"/>; small pictures are kept pixel for pixel.
/// Set PICTURES_RECORD=1 to write the references from the pictures as they are painted now, and
/// PICTURES_DUMP to a folder to have the full pictures written there to look at.
/// </summary>
public class PictureLookTests
{
    private const int MaxSide = 128;

    /// <summary>
    /// A channel of a reference pixel may move by this much: one or two levels of rounding from how a
    /// blend is worked out, and a texture's grain shifting a little within a block, stay inside it.
    /// </summary>
    private const int Level = 3;

    /// <summary>
    /// The share of reference pixels allowed beyond <see cref="Level"/>: a few anti-aliased edge pixels
    /// of a small picture whose distance is estimated a hair differently. A shape moved, grown or
    /// recoloured by as little as one pixel, or a texture painted anew, moves far more of them.
    /// </summary>
    private const double Share = 0.005;

    /// <summary>No reference pixel may move more than this: a missing eye or a dot moved is all beyond it.</summary>
    private const int Most = 48;

    private static readonly (string Name, Func<Sprite> Paint)[] pictures =
    [
        ("ui.button.red", () => UiArt.ButtonRed),
        ("ui.button.dark", () => UiArt.ButtonDark),
        ("ui.round.red", () => UiArt.RoundButton),
        ("ui.panel", () => UiArt.Panel),
        ("ui.panel.small", () => UiArt.PanelSmall),
        ("ui.selection", () => UiArt.SelectionMarker),
        ("ui.plate", () => UiArt.CaptionPlate),
        ("ui.badge", () => UiArt.MissionBadge),
        ("ui.snowflake", () => UiArt.Snowflake),
        ("ui.title", () => UiArt.TitleBanner),
        ("ui.icon.settings", () => UiArt.Settings),
        ("ui.icon.trophy", () => UiArt.Trophy),
        ("ui.icon.share", () => UiArt.Share),
        ("ui.icon.hints-on", () => UiArt.HintsOn),
        ("ui.icon.hints-off", () => UiArt.HintsOff),
        ("ui.icon.language", () => UiArt.Language),
        ("ui.icon.gift", () => UiArt.Gift),
        ("ui.icon.social-bird", () => UiArt.SocialBird),
        ("ui.icon.restart", () => UiArt.Restart),
        ("ui.promo.0", () => UiArt.Promotion(0)),
        ("ui.promo.3", () => UiArt.Promotion(3)),
        ("ui.promo.5", () => UiArt.Promotion(5)),
        ("ui.promo.7", () => UiArt.Promotion(7)),
        ("ui.promo.10", () => UiArt.Promotion(10)),
        ("env.segment.0", () => EnvironmentArt.ChimneySegment(0)),
        ("env.segment.2", () => EnvironmentArt.ChimneySegment(2)),
        ("env.side.left", () => EnvironmentArt.ChimneySideLeft),
        ("env.hearth", () => EnvironmentArt.Hearth),
        // the flames and the coals under them, as they meet in the scene
        ("env.fire.0", () => Stacked(EnvironmentArt.FireFrame(0), EnvironmentArt.FireCoals)),
        ("env.fire.glow", () => EnvironmentArt.FireGlow),
        ("env.ice", () => EnvironmentArt.Ice),
        ("env.gradient.top", () => EnvironmentArt.GradientTop),
        ("env.arrow", () => EnvironmentArt.TutorialArrow),
        ("env.soot", () => EnvironmentArt.SootDrop),
        ("env.ember", () => EnvironmentArt.Ember),
        ("env.smoke", () => EnvironmentArt.Smoke),
        ("env.trail", () => EnvironmentArt.TrailStrip),
        ("env.brick", () => EnvironmentArt.BrickTile),
        ("wall.band", () => WallArt.SignBand),
        ("wall.band.end", () => WallArt.SignBandEnd),
        ("wall.figure.3", () => WallArt.Figure(3)),
        ("wall.figure.metre", () => WallArt.Figure(10)),
        ("wall.best", () => WallArt.BestLine),
        ("wall.blotch", () => WallArt.SootBlotch),
        // the lights' picture covers only the tree: put back on the hearth's picture, where the scene puts it
        ("hearth.lights.0", () => OnHearth(HearthArt.TreeLights(0))),
        ("hearth.flame.0", () => HearthArt.HearthFlame(0)),
        ("hearth.snowflake", () => HearthArt.Snowflake),
        ("hearth.depths", () => HearthArt.FireDepths),
        .. Enumerable.Range(0, CharacterArt.SkinCount).SelectMany(Parts),
        ("char.sweat", () => CharacterArt.SweatDrop),
        ("char.alarm", () => CharacterArt.AlarmMark),
        ("char.backlight", () => CharacterArt.Backlight),
        ("kid.idle0", () => KidArt.Frame(KidFrame.Idle0)),
        ("kid.strike1", () => KidArt.Frame(KidFrame.StrikeMatch1)),
        ("kid.cheer0", () => KidArt.Frame(KidFrame.Cheer0)),
        ("rat.alive0", () => RatArt.Frame(RatFrame.Alive0)),
        ("rat.scared", () => RatArt.Frame(RatFrame.Scared)),
        ("rat.killed2", () => RatArt.Frame(RatFrame.Killed2)),
        ("effect.puff", () => EffectArt.Puff),
        ("effect.star", () => EffectArt.Star),
        ("effect.shard", () => EffectArt.Shard),
        ("effect.teeth", () => EffectArt.Teeth),
        ("effect.halo", () => EffectArt.Halo),
        ("effect.glint", () => EffectArt.Glint),
        ("effect.confetti", () => EffectArt.Confetti),
        ("effect.stamp", () => EffectArt.Stamp),
        ("effect.flash", () => EffectArt.Flash),
        ("effect.frozen", () => EffectArt.Frozen),
        ("icon.256", () => new Sprite("icon", GameIcon.Paint(256), 1f)),
    ];

    private static IEnumerable<(string, Func<Sprite>)> Parts(int skin) =>
    [
        ($"char.{skin}.body", () => CharacterArt.Body(skin)),
        ($"char.{skin}.head", () => CharacterArt.Head(skin)),
        ($"char.{skin}.leg", () => CharacterArt.Leg(skin)),
        ($"char.{skin}.arm.left", () => CharacterArt.LeftArm(skin)),
        ($"char.{skin}.arm.right", () => CharacterArt.RightArm(skin)),
    ];

    /// <summary>A sprite on a clear picture of the hearth's, its pivot on the hearth's top-centre, as the scene places them.</summary>
    private static Sprite OnHearth(Sprite s)
    {
        var hearth = EnvironmentArt.Hearth;
        var whole = new PixelImage(hearth.Image.Width, hearth.Image.Height);
        Paste(s, whole, (int)MathF.Round(whole.Width / 2f - s.Pivot.X * s.Size.X * s.PixelsPerUnit), (int)MathF.Round((s.Pivot.Y - 1f) * s.Size.Y * s.PixelsPerUnit));
        return new Sprite(s.Name, whole);
    }

    /// <summary>The parts each sprite shows of its picture, one under the other.</summary>
    private static Sprite Stacked(params Sprite[] parts)
    {
        var whole = new PixelImage(parts.Max(p => p.Shows.Width), parts.Sum(p => p.Shows.Height));
        int top = 0;
        foreach (var p in parts)
        {
            Paste(p, whole, 0, top);
            top += p.Shows.Height;
        }
        return new Sprite(parts[0].Name, whole);
    }

    /// <summary>The part a sprite shows of its picture, copied onto another with its top-left corner at (left, top).</summary>
    private static void Paste(Sprite s, PixelImage to, int left, int top)
    {
        var r = s.Shows;
        for (int y = 0; y < r.Height; y++)
            for (int x = 0; x < r.Width; x++) to.SetPixel(left + x, top + y, s.Image.GetPixel(r.X + x, r.Y + y));
    }

    public static TheoryData<string> Names() => [.. pictures.Select(p => p.Name)];

    private static string Folder => Path.Combine(GameProcess.FindRoot(AppContext.BaseDirectory), "tests", "pictures");

    [Theory]
    [MemberData(nameof(Names))]
    public void A_picture_looks_as_its_reference(string name)
    {
        var image = pictures.Single(p => p.Name == name).Paint().Image;
        var shrunk = Shrink(image);
        string path = Path.Combine(Folder, name + ".png");
        if (Environment.GetEnvironmentVariable("PICTURES_DUMP") is { Length: > 0 } dump)
            PngFile.Save(image, Path.Combine(dump, name + ".png"));
        if (Environment.GetEnvironmentVariable("PICTURES_RECORD") == "1")
        {
            Directory.CreateDirectory(Folder);
            PngFile.Save(shrunk, path);
        }
        Assert.True(File.Exists(path), $"no reference for {name}: record it with PICTURES_RECORD=1");
        var (w, h, reference, _) = IconTests.Decode(File.ReadAllBytes(path));
        Assert.Equal((w, h), (shrunk.Width, shrunk.Height));
        var (beyond, most) = Compare(reference, shrunk.Rgba);
        int allowed = (int)(Share * w * h);
        Assert.True(beyond <= allowed && most <= Most,
            $"{name}: {beyond} of {w * h} pixels beyond {Level} levels (at most {allowed}), the largest change {most} (at most {Most})");
    }

    [Fact]
    public void The_measure_sees_a_picture_moved_by_one_pixel_or_darkened_by_five_percent()
    {
        // real pictures of each kind: a textured wall, a panel, a character part, a cover
        foreach (var sprite in new[] { EnvironmentArt.BrickTile, UiArt.PanelSmall, CharacterArt.Head(1), UiArt.Promotion(3) })
        {
            var image = sprite.Image;
            var moved = new PixelImage(image.Width, image.Height);
            var toned = new PixelImage(image.Width, image.Height);
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    moved.SetPixel(x, y, image.GetPixel(Math.Max(0, x - 1), y));
                    var c = image.GetPixel(x, y);
                    toned.SetPixel(x, y, new Rgba32((byte)(c.R * 0.95f), (byte)(c.G * 0.95f), (byte)(c.B * 0.95f), c.A));
                }
            var before = Shrink(image).Rgba;
            foreach (var changed in new[] { moved, toned })
            {
                var (beyond, most) = Compare(before, Shrink(changed).Rgba);
                Assert.True(beyond > Share * before.Length / 4 || most > Most, $"{sprite.Name}: a change went unseen ({beyond} beyond, largest {most})");
            }
        }
    }

    /// <summary>How many pixels differ by more than <see cref="Level"/> in some channel, and the largest difference.</summary>
    private static (int Beyond, int Most) Compare(byte[] a, byte[] b)
    {
        int beyond = 0, most = 0;
        for (int i = 0; i < a.Length; i += 4)
        {
            int d = 0;
            for (int k = 0; k < 4; k++) d = Math.Max(d, Math.Abs(a[i + k] - b[i + k]));
            if (d > Level) beyond++;
            most = Math.Max(most, d);
        }
        return (beyond, most);
    }

    /// <summary>Block means of premultiplied colour, so clear pixels' hidden colour counts for nothing.</summary>
    private static PixelImage Shrink(PixelImage image)
    {
        int f = (Math.Max(image.Width, image.Height) + MaxSide - 1) / MaxSide;
        int w = (image.Width + f - 1) / f, h = (image.Height + f - 1) / f;
        var small = new PixelImage(w, h);
        var px = image.Rgba;
        for (int by = 0; by < h; by++)
            for (int bx = 0; bx < w; bx++)
            {
                double r = 0, g = 0, b = 0, a = 0;
                int n = 0;
                for (int y = by * f; y < Math.Min(image.Height, by * f + f); y++)
                    for (int x = bx * f; x < Math.Min(image.Width, bx * f + f); x++)
                    {
                        int i = (y * image.Width + x) * 4;
                        double al = px[i + 3] / 255.0;
                        r += px[i] * al; g += px[i + 1] * al; b += px[i + 2] * al; a += px[i + 3];
                        n++;
                    }
                small.SetPixel(bx, by, new Rgba32((byte)Math.Round(r / n), (byte)Math.Round(g / n), (byte)Math.Round(b / n), (byte)Math.Round(a / n)));
            }
        return small;
    }
}
