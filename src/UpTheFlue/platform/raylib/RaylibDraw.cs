using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using UpTheFlue.Platform.Text;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace UpTheFlue.Platform.Raylib;

/// <summary>Draws the world through the orthographic camera and the interface canvas over it. It only reads the game's state.</summary>
internal sealed unsafe class RaylibDraw : IDisposable
{
    // room for every picture the game paints (some 150), so a picture's first showing never grows the table
    private readonly Dictionary<PixelImage, (Texture2D Texture, int Version, Rectangle Kept)> textures = new(512, ReferenceEqualityComparer.Instance);
    private readonly List<Component> drawables = new();
    private long[] keys = new long[256];
    private GameWorld? collectedFor;
    private readonly TextDraw text;

    // the thread with the window's graphics context: only it can read a texture back
    private readonly int drawThread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// Kept as one delegate so that passing it to ReleasePixels doesn't allocate a new one at each
    /// upload.
    /// </summary>
    private readonly Func<PixelImage, byte[]> readBack;

    public RaylibDraw()
    {
        text = new TextDraw(this);
        readBack = ReadBack;
    }

    /// <summary>
    /// Whether a frame waits for the pictures it shows to be painted: the first one does (it shows only what
    /// the start painted first); after it, a picture still being painted is left out until it is ready.
    /// </summary>
    public bool WaitForPictures { get; set; } = true;

    private bool Shown(Sprite s) => WaitForPictures || s.Ready || !Sprite.PaintingAhead;

    /// <summary>Everything drawn so far (for the drawing benchmark).</summary>
    public DrawCounts Counts;

    /// <summary>Bytes of pictures' pixels let go (their textures hold them) since the backend last handed them back.</summary>
    public long ReleasedBytes;

    // the view of the frame being drawn: only what falls inside it is counted as drawn pixels
    private Rectangle clip;

    /// <summary>One textured quad, counted as a glyph or a sprite.</summary>
    internal void Quad(Texture2D tex, Rectangle src, Rectangle dest, Vector2 origin, float rotation, RlColor tint, bool glyph = false)
    {
        // Counted from the unturned dest, without origin or rotation, so a slanted trail segment
        // counts as its upright box.
        double px = Inside(dest);
        if (glyph) { Counts.Glyphs++; Counts.GlyphPixels += px; }
        else { Counts.Sprites++; Counts.SpritePixels += px; }
        DrawTexturePro(tex, src, dest, origin, rotation, tint);
    }

    /// <summary>One quad of a picture, in the picture's own pixels: only what of it went up is drawn.</summary>
    private void Quad(Picture pic, Rectangle src, Rectangle dest, Vector2 origin, float rotation, RlColor tint)
    {
        if (Crop.Map(pic.Kept, ref src, ref dest, ref origin)) Quad(pic.Texture, src, dest, origin, rotation, tint);
    }

    /// <summary>A picture's texture and the part of the picture it holds.</summary>
    private readonly record struct Picture(Texture2D Texture, Rectangle Kept);

    /// <summary>The part of a sprite's picture that is the sprite, mirrored when <paramref name="flip"/>.</summary>
    private static Rectangle Source(Sprite s, bool flip = false)
    {
        var r = s.Shows;
        return new Rectangle(r.X, r.Y, flip ? -r.Width : r.Width, r.Height);
    }

    private void Fill(Rectangle r, RlColor c)
    {
        Counts.Fills++;
        Counts.FillPixels += Inside(r);
        DrawRectangleRec(r, c);
    }

    /// <summary>
    /// Area of r that overlaps clip, or 0 when they miss each other. With a clip of 100 by 100 at
    /// the origin, a 20 by 20 rectangle at (90, 90) counts 10 * 10 = 100 pixels.
    /// </summary>
    private double Inside(Rectangle r)
    {
        float w = MathF.Min(r.X + MathF.Abs(r.Width), clip.X + clip.Width) - MathF.Max(r.X, clip.X);
        float h = MathF.Min(r.Y + MathF.Abs(r.Height), clip.Y + clip.Height) - MathF.Max(r.Y, clip.Y);
        return w > 0 && h > 0 ? (double)w * h : 0;
    }

    public static RlColor C(Rgba32 c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The font's atlas as a texture, whole: the text draws its glyphs from their places in it.</summary>
    public Texture2D Texture(PixelImage image) => Upload(image).Texture;

    private Picture Upload(PixelImage image)
    {
        if (textures.TryGetValue(image, out var t))
        {
            if (t.Version == image.Version) return new Picture(t.Texture, t.Kept);
            // a changed picture goes up again, in whatever form its new pixels take
            UnloadTexture(t.Texture);
            textures.Remove(image);
        }
        Texture2D tex;
        Rectangle kept;
        var font = GameFont.Shared;
        if (image == font.Atlas)
        {
            kept = new Rectangle(0, 0, image.Width, image.Height);
            tex = Upload(image, image.Rgba, kept, font.TakeMipmaps(), font.MipmapLevels);
            SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else
        {
            // a picture that waited packed is unpacked into the reused buffer: its first showing makes nothing
            var pixels = image.PeekPixels(Scratch(image.ByteCount));
            kept = Crop.Find(pixels, image.Width, image.Height);
            tex = Upload(image, pixels, kept);
            SetTextureFilter(tex, TextureFilter.Bilinear);
        }
        SetTextureWrap(tex, TextureWrap.Clamp);
        textures[image] = (tex, image.Version, kept);
        // the texture holds the picture now: nothing in a window run reads its pixels again
        Release(image);
        return new Picture(tex, kept);
    }

    /// <summary>
    /// The picture as a texture in the smallest form that draws it: gray ones (the font's atlas, white with
    /// its coverage in alpha) as gray and alpha, exactly; opaque ones (the chimney's bricks) in 16 bits,
    /// whose rounding sits below what the eye sees in dark, textured brick; the rest as they are. Smaller
    /// levels made beforehand (the driver would make them on the first frame) go up with it, in its form.
    /// </summary>
    private static Texture2D Upload(PixelImage image, ReadOnlySpan<byte> rgba, Rectangle kept, byte[]? levels = null, int count = 0)
    {
        int kx = (int)kept.X, ky = (int)kept.Y, kw = (int)kept.Width, kh = (int)kept.Height;
        bool whole = kw == image.Width && kh == image.Height;
        byte* part = whole ? null : (byte*)NativeMemory.Alloc((nuint)(kw * kh * 4));
        // raylib takes every level in one block, the largest first
        byte* all = null;
        try
        {
            if (!whole)
            {
                for (int y = 0; y < kh; y++)
                    rgba.Slice(((ky + y) * image.Width + kx) * 4, kw * 4).CopyTo(new Span<byte>(part + y * kw * 4, kw * 4));
                rgba = new ReadOnlySpan<byte>(part, kw * kh * 4);
            }
            var form = FormOf(rgba);
            int per = BytesPerPixel(form), top = rgba.Length / 4 * per, rest = (levels?.Length ?? 0) / 4 * per;
            all = (byte*)NativeMemory.Alloc((nuint)(top + rest));
            Pack(rgba, kw, form, new Span<byte>(all, top));
            if (levels != null) Pack(levels, kw, form, new Span<byte>(all + top, rest));
            return LoadTextureFromImage(new Image { Data = all, Width = kw, Height = kh, Mipmaps = count + 1, Format = form });
        }
        finally
        {
            NativeMemory.Free(all);
            NativeMemory.Free(part);
        }
    }

    internal static PixelFormat FormOf(ReadOnlySpan<byte> rgba)
    {
        bool gray = true, opaque = true;
        for (int i = 0; i < rgba.Length && (gray || opaque); i += 4)
        {
            gray &= rgba[i] == rgba[i + 1] && rgba[i] == rgba[i + 2];
            opaque &= rgba[i + 3] == 255;
        }
        return gray ? PixelFormat.UncompressedGrayAlpha : opaque ? PixelFormat.UncompressedR5G6B5 : PixelFormat.UncompressedR8G8B8A8;
    }

    internal static int BytesPerPixel(PixelFormat form) => form == PixelFormat.UncompressedR8G8B8A8 ? 4 : 2;

    /// <summary>The pixels in the texture's form (16-bit words in the machine's own order, as OpenGL reads them).</summary>
    internal static void Pack(ReadOnlySpan<byte> rgba, int width, PixelFormat form, Span<byte> to)
    {
        int n = rgba.Length / 4;
        switch (form)
        {
            case PixelFormat.UncompressedGrayAlpha:
                for (int i = 0; i < n; i++)
                {
                    to[2 * i] = rgba[4 * i];
                    to[2 * i + 1] = rgba[4 * i + 3];
                }
                break;
            case PixelFormat.UncompressedR5G6B5:
                var words = MemoryMarshal.Cast<byte, ushort>(to);
                for (int i = 0; i < n; i++)
                {
                    // an ordered dither spreads the rounding, so the smooth faces of bricks show no contours
                    int d = Bayer[(i / width & 3) * 4 + (i % width & 3)];
                    words[i] = (ushort)(Level(rgba[4 * i], 31, d) << 11 | Level(rgba[4 * i + 1], 63, d) << 5 | Level(rgba[4 * i + 2], 31, d));
                }
                break;
            default:
                rgba.CopyTo(to);
                break;
        }
    }

    private static ReadOnlySpan<byte> Bayer => [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];

    // one of the fewer levels (the driver spreads them back over 0..255), the threshold moved by the dither
    private static int Level(byte v, int levels, int dither) => (v * levels * 32 + (2 * dither + 1) * 255) / (255 * 32);

    private void Release(PixelImage image)
    {
        image.ReleasePixels(readBack);
        ReleasedBytes += image.Width * image.Height * 4L;
    }

    /// <summary>A picture's pixels copied back from its texture, for the rare read after they were let go.</summary>
    private byte[] ReadBack(PixelImage image)
    {
        if (Environment.CurrentManagedThreadId != drawThread)
            throw new InvalidOperationException("a picture's pixels can only come back from its texture on the drawing thread");
        var (texture, _, kept) = textures[image];
        var img = LoadImageFromTexture(texture);
        try
        {
            // a 16-bit texture comes back as it is drawn, not as it was painted
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            int kx = (int)kept.X, ky = (int)kept.Y, kw = (int)kept.Width, kh = (int)kept.Height;
            if (img.Format != PixelFormat.UncompressedR8G8B8A8 || img.Width != kw || img.Height != kh)
                throw new InvalidOperationException("the texture came back in another shape");
            // what was cropped away was wholly clear
            var copy = new byte[image.Width * image.Height * 4];
            var from = new ReadOnlySpan<byte>(img.Data, kw * kh * 4);
            for (int y = 0; y < kh; y++) from.Slice(y * kw * 4, kw * 4).CopyTo(copy.AsSpan(((ky + y) * image.Width + kx) * 4));
            return copy;
        }
        finally
        {
            UnloadImage(img);
        }
    }

    /// <summary>
    /// Gathers the drawable components once and keeps them while the same world is passed in. World
    /// tests for active objects itself on each frame, so switching an object on or off needs no new
    /// gathering.
    /// </summary>
    private void Collect(GameWorld world)
    {
        if (collectedFor == world) return;
        collectedFor = world;
        drawables.Clear();
        foreach (var c in world.AllComponents)
            if (c is SpriteRenderer or ParticleEmitter or TrailRenderer) drawables.Add(c);
        // Guarantees room for one key per drawable, so World can fill the array without checking
        // its length.
        if (keys.Length < drawables.Count) keys = new long[drawables.Count];
    }

    private static int OrderOf(Component c) => c switch
    {
        SpriteRenderer s => s.SortingOrder,
        ParticleEmitter p => p.SortingOrder,
        TrailRenderer t => t.SortingOrder,
        _ => 0,
    };

    public void World(GameWorld world, Rectangle view)
    {
        var cam = world.MainCamera;
        if (cam == null) return;
        clip = view;
        Fill(view, C(cam.Background));
        Collect(world);
        int n = 0;
        for (int i = 0; i < drawables.Count; i++)
        {
            var d = drawables[i];
            if (!d.Owner.ActiveInHierarchy) continue;
            keys[n++] = ((long)(OrderOf(d) + 100000) << 24) | (long)i;
        }
        SortKeys(keys.AsSpan(0, n));
        float ppu = view.Height / (2f * cam.OrthographicSize);
        var cp = cam.Owner.Position;
        var frame = new Frame(view, ppu, new Vector2(cp.X, cp.Y));
        bool additive = false;
        for (int k = 0; k < n; k++)
        {
            var d = drawables[(int)(keys[k] & 0xFFFFFF)];
            bool wantAdditive = d is SpriteRenderer { Additive: true } || d is ParticleEmitter { Additive: true };
            if (wantAdditive != additive)
            {
                if (additive) EndBlendMode();
                else BeginBlendMode(BlendMode.Additive);
                additive = wantAdditive;
            }
            switch (d)
            {
                case SpriteRenderer s: DrawSprite(s, frame); break;
                case ParticleEmitter p: DrawParticles(p, frame); break;
                case TrailRenderer t: DrawTrail(t, frame); break;
            }
        }
        if (additive) EndBlendMode();
    }

    /// <summary>
    /// Drawing order, then place in the scene. The runtime's own sort makes a comparison delegate at every
    /// call in the shipped (ahead-of-time) build, 48 bytes a frame; a few hundred keys sort as quickly by
    /// insertion, with nothing made.
    /// </summary>
    internal static void SortKeys(Span<long> keys)
    {
        for (int i = 1; i < keys.Length; i++)
        {
            long k = keys[i];
            int j = i - 1;
            for (; j >= 0 && keys[j] > k; j--) keys[j + 1] = keys[j];
            keys[j + 1] = k;
        }
    }

    /// <summary>
    /// The bars beside (or above and below) a letterboxed view: the world's border picture tiled at the view's
    /// scale, drifting with the camera at half its speed, dimmed, with a shadow and a gold edge along the view.
    /// </summary>
    public void Border(GameWorld world, Rectangle window, Rectangle view)
    {
        bool sides = view.X > 0, ends = view.Y > 0;
        if ((!sides && !ends) || world.BorderTile is not Sprite tile || !Shown(tile) || world.MainCamera is not Camera cam) return;
        clip = window;
        var pic = Upload(tile.Image);
        float ppu = view.Height / (2f * cam.OrthographicSize);
        float tw = tile.Size.X * ppu, th = tile.Size.Y * ppu;
        if (tw < 1 || th < 1) return;
        var p = cam.Owner.Position;
        float ox = Wrap(view.X + view.Width / 2 - p.X * ppu * 0.5f, tw), oy = Wrap(view.Y + view.Height / 2 + p.Y * ppu * 0.5f, th);
        var src = Source(tile);
        var tint = new RlColor(125, 112, 108, 255);
        for (float y = oy - th; y < window.Height; y += th)
            for (float x = ox - tw; x < window.Width; x += tw)
            {
                var dest = new Rectangle(x, y, tw, th);
                bool inView = dest.X >= view.X && dest.X + tw <= view.X + view.Width && dest.Y >= view.Y && dest.Y + th <= view.Y + view.Height;
                if (!inView) Quad(pic, src, dest, Vector2.Zero, 0, tint);
            }
        // a soft shadow falls from the view onto the border, and a thin gold edge frames it
        void Around(float d, RlColor c)
        {
            if (sides)
            {
                Fill(new Rectangle(view.X - d, view.Y, d, view.Height), c);
                Fill(new Rectangle(view.X + view.Width, view.Y, d, view.Height), c);
            }
            if (ends)
            {
                Fill(new Rectangle(view.X, view.Y - d, view.Width, d), c);
                Fill(new Rectangle(view.X, view.Y + view.Height, view.Width, d), c);
            }
        }
        const int steps = 8;
        float reach = MathF.Max(12f, view.Height * 0.03f);
        for (int i = 0; i < steps; i++) Around(reach * (i + 1) / steps, new RlColor(0, 0, 0, (int)(60 * (1f - i / (float)steps))));
        Around(MathF.Max(2f, MathF.Round(view.Height * 0.004f)), new RlColor(214, 168, 72, 255));
    }

    /// <summary>
    /// Brings a into the range from 0 to n for negative values too, where % would keep the sign:
    /// Wrap(-30, 100) is 70.
    /// </summary>
    private static float Wrap(float a, float n) => a - n * MathF.Floor(a / n);

    private readonly record struct Frame(Rectangle View, float Ppu, Vector2 Camera)
    {
        /// <summary>
        /// The camera's position lands in the middle of the view, and Y is flipped. In a 1280 by
        /// 720 view at the origin, with 72 pixels per unit and the camera at (0, 0), the point (1,
        /// 2) lands at (712, 216).
        /// </summary>
        public Vector2 ToScreen(Vector2 w) => new(
            View.X + View.Width / 2 + (w.X - Camera.X) * Ppu,
            View.Y + View.Height / 2 - (w.Y - Camera.Y) * Ppu);

        public bool Visible(Rectangle r) =>
            r.X < View.X + View.Width && r.X + r.Width > View.X && r.Y < View.Y + View.Height && r.Y + r.Height > View.Y;
    }

    private void DrawSprite(SpriteRenderer r, Frame f)
    {
        if (!r.Enabled || r.Sprite == null || r.Color.A == 0 || !Shown(r.Sprite)) return;
        var s = r.Sprite;
        var p = r.Owner.Position;
        var sc = r.Owner.LossyScale;
        var size = s.Size * new Vector2(MathF.Abs(sc.X), MathF.Abs(sc.Y));
        bool flip = r.FlipX ^ (sc.X < 0);
        float px = flip ? 1 - s.Pivot.X : s.Pivot.X;
        var topLeft = f.ToScreen(new Vector2(p.X - px * size.X, p.Y + (1 - s.Pivot.Y) * size.Y));
        var dest = new Rectangle(topLeft.X, topLeft.Y, size.X * f.Ppu, size.Y * f.Ppu);
        if (!f.Visible(dest)) return;
        Quad(Upload(s.Image), Source(s, flip), dest, Vector2.Zero, 0, C(r.Color));
    }

    private void DrawParticles(ParticleEmitter e, Frame f)
    {
        if (e.Sprite == null || e.Count == 0 || !Shown(e.Sprite)) return;
        var pic = Upload(e.Sprite.Image);
        var src = Source(e.Sprite);
        var origin = e.WorldSpace ? Vector2.Zero : e.Owner.Position2D;
        foreach (ref readonly var p in e.Live)
        {
            float life = p.Age / p.Life;
            float alpha = life < 0.6f ? 1f : (1f - life) / 0.4f;
            var c = e.Color;
            var centre = f.ToScreen(origin + p.Position);
            float px = p.Size * f.Ppu;
            Quad(pic, src, new Rectangle(centre.X - px / 2, centre.Y - px / 2, px, px), Vector2.Zero, 0,
                new RlColor(c.R, c.G, c.B, (byte)(c.A * Math.Clamp(alpha, 0f, 1f))));
        }
    }

    private void DrawTrail(TrailRenderer t, Frame f)
    {
        if (t.Count < 2) return;
        if (t.Sprite != null && !Shown(t.Sprite)) return;
        Picture? pic = t.Sprite != null ? Upload(t.Sprite.Image) : null;
        for (int i = 0; i < t.Count - 1; i++)
        {
            var (a, ageA) = t.Get(i);
            var (b, _) = t.Get(i + 1);
            float k = Math.Clamp(1f - ageA / t.Time, 0f, 1f);
            if (k <= 0) continue;
            var sa = f.ToScreen(a);
            var sb = f.ToScreen(b);
            var d = sb - sa;
            float len = d.Length();
            if (len < 0.5f) continue;
            float width = t.Width * k * f.Ppu;
            float angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            var c = t.Color;
            var tint = new RlColor(c.R, c.G, c.B, (byte)(c.A * k));
            if (pic is Picture p && t.Sprite is Sprite strip)
                Quad(p, Source(strip), new Rectangle(sa.X, sa.Y, len, width), new Vector2(0, width / 2), angle, tint);
            else
                DrawLineEx(sa, sb, width, tint);
        }
    }

    public void Interface(GameWorld world, Rectangle view)
    {
        var canvas = world.Canvas;
        if (canvas == null) return;
        clip = view;
        DrawNode(canvas, canvas.Owner, view, new Look(1f, 1f, Vector2.Zero));
    }

    /// <summary>What the elements above a node do to its drawing: fade it and zoom it about a point.</summary>
    private readonly record struct Look(float Alpha, float Zoom, Vector2 Pivot)
    {
        public Rectangle Apply(Rectangle r) => Zoom == 1f ? r : new Rectangle(
            Pivot.X + (r.X - Pivot.X) * Zoom, Pivot.Y + (r.Y - Pivot.Y) * Zoom, r.Width * Zoom, r.Height * Zoom);
    }

    /// <summary>
    /// Draws a node and then its children, handing down the fade and zoom gathered so far. An
    /// inactive node ends its branch unless its fade is still lingering, which lets a closing panel
    /// finish fading.
    /// </summary>
    private void DrawNode(Canvas canvas, SceneObject o, Rectangle view, Look look)
    {
        var fade = o.GetComponent<UiFade>();
        if (!o.ActiveSelf && fade is not { Lingering: true }) return;
        bool hasRect = o.GetComponent<UiRect>() != null;
        // the node's place on the view, worked out once for its fade's pivot and its own rectangle
        Vector2 size = default, scale = default, c = default;
        if (fade != null || hasRect)
        {
            (var centre, size, scale) = canvas.RectOf(o);
            c = canvas.CanvasToView(centre, new Vector2(view.Width, view.Height)) + new Vector2(view.X, view.Y);
        }
        if (fade != null)
        {
            var pivot = look.Pivot + (c - look.Pivot) * look.Zoom;
            // Alpha and zoom multiply down the tree, so a fade of 0.5 inside another of 0.5 shows
            // at 0.25. Once alpha reaches zero the whole branch is skipped.
            look = new Look(look.Alpha * Math.Clamp(fade.Alpha, 0f, 1f), look.Zoom * fade.Zoom, pivot);
            if (look.Alpha <= 0f) return;
        }
        if (hasRect)
        {
            var px = size * canvas.Scale;
            var held = HeldScale(o);
            // Applied before the rectangle is built around c, so a held control shrinks towards
            // its centre.
            px *= held;
            var rect = look.Apply(new Rectangle(c.X - px.X / 2, c.Y - px.Y / 2, px.X, px.Y));
            var img = o.GetComponent<UiImage>();
            if (img != null) DrawImage(img, rect, look.Alpha);
            var label = o.GetComponent<Label>();
            if (label != null && label.Enabled && label.Chars.Length > 0)
                text.Draw(label, rect, canvas.Scale * MathF.Abs(scale.Y) * held * look.Zoom, look.Alpha);
            for (int i = 0; i < o.ChildCount; i++) DrawNode(canvas, o.GetChild(i), view, look);
            // Drawn after the children so that they can't cover the ring.
            if (canvas.FocusVisible && canvas.Focused?.Owner == o) FocusRing(rect, canvas.Scale * look.Zoom, o.World.Time, look.Alpha);
            return;
        }
        for (int i = 0; i < o.ChildCount; i++) DrawNode(canvas, o.GetChild(i), view, look);
    }

    /// <summary>
    /// The keyboard's focus: a warm gold ring just outside the control, rounded like it, over a dark edge that
    /// keeps it clear on snow and on fire, with a soft glow that breathes slowly so the eye finds it.
    /// </summary>
    private static void FocusRing(Rectangle rect, float scale, double time, float alpha)
    {
        float gap = 5 * scale, thick = MathF.Max(3, 10 * scale);
        // Swings between 0 and 1, one cycle for each 1.25 of time.
        float breath = 0.5f + 0.5f * MathF.Sin((float)(time * Math.PI * 1.6));
        // a pill around a long button, a circle around a round one, a rounded box around a picture
        float aspect = rect.Width / MathF.Max(1, rect.Height);
        // 200 by 100 and 100 by 100 both get full rounding; 130 by 100 gets 0.3.
        float roundness = aspect > 1.6f || MathF.Abs(aspect - 1) < 0.05f ? 1f : 0.3f;
        const int segments = 32;
        Rectangle Around(float pad) => new(rect.X - pad, rect.Y - pad, rect.Width + 2 * pad, rect.Height + 2 * pad);
        // a soft glow outside, the dark edge, then the gold
        DrawRectangleRoundedLinesEx(Around(gap + thick * 1.4f), roundness, segments, thick * 1.2f, new RlColor(255, 210, 90, (int)((40 + 50 * breath) * alpha)));
        DrawRectangleRoundedLinesEx(Around(gap + thick * 0.9f), roundness, segments, thick * 0.5f, new RlColor(50, 20, 8, (int)(220 * alpha)));
        DrawRectangleRoundedLinesEx(Around(gap + thick * 0.4f), roundness, segments, thick,
            new RlColor(255, (int)(206 + 30 * breath), (int)(80 + 60 * breath), (int)(255 * alpha)));
    }

    /// <summary>
    /// The nearest button, starting from the node itself, decides. The picture and label inside a
    /// held button therefore shrink with it.
    /// </summary>
    private static float HeldScale(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var b = p.GetComponent<Button>();
            if (b != null) return b.Held ? 0.95f : 1f;
        }
        return 1f;
    }

    private void DrawImage(UiImage img, Rectangle rect, float alpha)
    {
        var tint = img.Color.WithAlpha((byte)(img.Color.A * alpha));
        if (tint.A == 0) return;
        if (img.Sprite == null)
        {
            Fill(rect, C(tint));
            return;
        }
        var s = img.Sprite;
        if (!Shown(s)) return;
        var pic = Upload(s.Image);
        var src = Source(s);
        if (img.PreserveAspect)
        {
            float k = MathF.Min(rect.Width / src.Width, rect.Height / src.Height);
            float w = src.Width * k, h = src.Height * k;
            rect = new Rectangle(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
        }
        if (img.SliceBorder > 0)
        {
            float k = rect.Height / src.Height;
            int border = (int)MathF.Min(img.SliceBorder, src.Width / 2f - 1);
            if (rect.Width > border * 2 * k)
            {
                var info = new NPatchInfo { Source = src, Left = border, Right = border, Top = 0, Bottom = 0, Layout = NPatchLayout.ThreePatchHorizontal };
                // the ends keep their shape at the button's height; only the middle stretches
                DrawNPatchScaled(pic, info, rect, k, C(tint));
                return;
            }
        }
        Quad(pic, src, rect, Vector2.Zero, 0, C(tint));
    }

    private void DrawNPatchScaled(Picture tex, NPatchInfo info, Rectangle rect, float k, RlColor tint)
    {
        float end = info.Left * k;
        var src = info.Source;
        Quad(tex, new Rectangle(src.X, src.Y, info.Left, src.Height), new Rectangle(rect.X, rect.Y, end, rect.Height), Vector2.Zero, 0, tint);
        Quad(tex, new Rectangle(src.X + info.Left, src.Y, src.Width - info.Left - info.Right, src.Height),
            new Rectangle(rect.X + end, rect.Y, rect.Width - 2 * end, rect.Height), Vector2.Zero, 0, tint);
        Quad(tex, new Rectangle(src.X + src.Width - info.Right, src.Y, info.Right, src.Height),
            new Rectangle(rect.X + rect.Width - end, rect.Y, end, rect.Height), Vector2.Zero, 0, tint);
    }

    // where packed pictures are unpacked for their upload: native memory grown to the largest so far
    private byte* scratch;
    private int scratchBytes;

    private Span<byte> Scratch(int bytes)
    {
        if (bytes > scratchBytes)
        {
            scratch = (byte*)NativeMemory.Realloc(scratch, (nuint)bytes);
            scratchBytes = bytes;
        }
        return new Span<byte>(scratch, bytes);
    }

    /// <summary>A message alone on the window (the game cannot start), in the game's font.</summary>
    public void Notice(Label label, Rectangle window)
    {
        ClearBackground(new RlColor(30, 16, 12, 255));
        float margin = window.Width * 0.08f;
        text.Draw(label, new Rectangle(margin, margin, window.Width - 2 * margin, window.Height - 2 * margin), 1f);
    }

    public void Dispose()
    {
        foreach (var (tex, _, _) in textures.Values) UnloadTexture(tex);
        textures.Clear();
        NativeMemory.Free(scratch);
        scratch = null;
        scratchBytes = 0;
    }
}
