using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace UpTheFlue.Bench;

/// <summary>
/// The yardstick for the game's window: a window made with the game's flags (vsync off) that clears and
/// draws, every frame, as many textured quads, glyph quads and flat fills as an average game frame, each
/// covering the same number of pixels, from one picture texture and one mipmapped glyph atlas, and
/// nothing else. It reports on standard error as the game does with UPTHEFLUE_BENCH=1.
/// </summary>
public static class BareLoop
{
    public sealed class Setup
    {
        public int Frames { get; set; } = 600;
        public int Width { get; set; } = 540;
        public int Height { get; set; } = 960;
        public int Sprites { get; set; }
        public int Glyphs { get; set; }
        public int Fills { get; set; }
        public double SpritePixels { get; set; }
        public double GlyphPixels { get; set; }
        public double FillPixels { get; set; }
        /// <summary>Frames a second at most (raylib's own wait), 0 for none: with vsync, the game's paced window.</summary>
        public int Fps { get; set; }

        public static Setup Parse(string[] args)
        {
            var s = new Setup();
            for (int i = 0; i + 1 < args.Length; i += 2)
            {
                double v = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
                switch (args[i])
                {
                    case "--frames": s.Frames = (int)v; break;
                    case "--width": s.Width = (int)v; break;
                    case "--height": s.Height = (int)v; break;
                    case "--sprites": s.Sprites = (int)Math.Round(v); break;
                    case "--glyphs": s.Glyphs = (int)Math.Round(v); break;
                    case "--fills": s.Fills = (int)Math.Round(v); break;
                    case "--sprite-px": s.SpritePixels = v; break;
                    case "--glyph-px": s.GlyphPixels = v; break;
                    case "--fill-px": s.FillPixels = v; break;
                    case "--fps": s.Fps = (int)v; break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            return s;
        }
    }

    public static int Run(string[] args)
    {
        var s = Setup.Parse(args);
        var clock = Stopwatch.StartNew();
        SetTraceLogLevel(TraceLogLevel.Error);
        // the game's window flags: paced, as a player's window is, or unsynchronised for the drawing figures
        SetConfigFlags(s.Fps > 0 ? ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint : ConfigFlags.ResizableWindow);
        InitWindow(s.Width, s.Height, "bare loop");
        if (!IsWindowReady()) { Console.Error.WriteLine("bare loop: cannot open a window"); return 1; }
        SetTargetFPS(s.Fps);

        // a picture the size of a typical sprite and an atlas the size of the game's font atlas
        var pictureImage = GenImageChecked(256, 256, 16, 16, Color.Orange, Color.Brown);
        var picture = LoadTextureFromImage(pictureImage);
        UnloadImage(pictureImage);
        SetTextureFilter(picture, TextureFilter.Bilinear);
        var atlasImage = GenImageChecked(2048, 1024, 8, 8, Color.White, new Color(255, 255, 255, 0));
        var atlas = LoadTextureFromImage(atlasImage);
        UnloadImage(atlasImage);
        GenTextureMipmaps(ref atlas);
        SetTextureFilter(atlas, TextureFilter.Trilinear);

        float spriteSide = s.Sprites > 0 ? (float)Math.Sqrt(s.SpritePixels / s.Sprites) : 0;
        float glyphArea = s.Glyphs > 0 ? (float)(s.GlyphPixels / s.Glyphs) : 0;
        float glyphW = MathF.Sqrt(glyphArea * 0.75f), glyphH = glyphW > 0 ? glyphArea / glyphW : 0;
        float fillH = s.Fills > 0 ? MathF.Min(s.Height, (float)(s.FillPixels / s.Fills / s.Width)) : 0;

        double firstAt = -1, openedAt = 0, lastAt = 0, openedCpu = 0, lastCpu = 0;
        long counted = 0;
        for (int frame = 0; frame < s.Frames && !WindowShouldClose(); frame++)
        {
            BeginDrawing();
            ClearBackground(Color.Black);
            for (int i = 0; i < s.Fills; i++) DrawRectangleRec(new Rectangle(0, 0, s.Width, fillH), new Color(20, 12, 10, 255));
            var src = new Rectangle(0, 0, 256, 256);
            for (int i = 0; i < s.Sprites; i++)
            {
                // spread over the window and moving a little, as the climb's sprites do
                float x = (i * 97 + frame) % Math.Max(1f, s.Width - spriteSide);
                float y = (i * 61 + frame * 2) % Math.Max(1f, s.Height - spriteSide);
                DrawTexturePro(picture, src, new Rectangle(x, y, spriteSide, spriteSide), Vector2.Zero, 0, Color.White);
            }
            for (int i = 0; i < s.Glyphs; i++)
            {
                var glyph = new Rectangle(i * 44 % 2000, i * 7 % 15 * 64, 40, 54);
                float x = (i * 37) % Math.Max(1f, s.Width - glyphW);
                float y = (i * 53) % Math.Max(1f, s.Height - glyphH);
                DrawTexturePro(atlas, glyph, new Rectangle(x, y, glyphW, glyphH), Vector2.Zero, 0, Color.White);
            }
            EndDrawing();

            double now = clock.Elapsed.TotalSeconds;
            if (firstAt < 0)
            {
                firstAt = now;
                Console.Error.WriteLine("bench first-frame");
                Console.Error.Flush();
            }
            else if (now - firstAt >= 1.0)
            {
                double cpu = Environment.CpuUsage.TotalTime.TotalSeconds;
                if (openedAt == 0) { openedAt = now; openedCpu = cpu; }
                else counted++;
                lastAt = now;
                lastCpu = cpu;
            }
        }

        double us = counted == 0 ? 0 : (lastAt - openedAt) * 1e6 / counted;
        double cpuUs = counted == 0 ? 0 : (lastCpu - openedCpu) * 1e6 / counted;
        long peakKb = Process.GetCurrentProcess().PeakWorkingSet64 / 1024;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench draw frames {counted} frame-us {us:0.0} cpu-us {cpuUs:0.0} sprites {s.Sprites} glyphs {s.Glyphs} fills {s.Fills} peak-kb {peakKb}"));
        UnloadTexture(picture);
        UnloadTexture(atlas);
        CloseWindow();
        return 0;
    }
}
