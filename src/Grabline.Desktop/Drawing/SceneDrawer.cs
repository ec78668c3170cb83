using System.Numerics;
using Grabline.Engine;
using Raylib_cs;
using Color = Grabline.Engine.Color;
using Image = Grabline.Engine.Image;
using Material = Grabline.Engine.Material;
using RColor = Raylib_cs.Color;
using Transform = Grabline.Engine.Transform;

namespace Grabline.Desktop;

/// <summary>
/// Draws a scene through the main camera: world renderers and root canvases sorted together back to
/// front by sorting layer, order and creation; inside a canvas its elements in hierarchy order. Drawing
/// starts at the topmost interface image that hides the whole screen (<see cref="FrameContents"/>), so a
/// cover such as the start-up fade costs one rectangle. The lists are reused from frame to frame, so a
/// frame allocates nothing once the scene is steady; Raylib batches consecutive quads of the same
/// texture into one draw call.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    // A laid-out text keeps its run strings, so their UTF-8 bytes are made once, not at every draw.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<string, byte[]> utf8 = new();
    private readonly TextureCache textures = new();
    private readonly FrameContents frame = new();
    private readonly Stack<Rectangle> clips = new();
    private ScreenMap map;
    private float pixelsPerUnit;
    private int framesDrawn;
    private readonly List<Sprite> coveredPictures = new();
    private readonly Action<Sprite?> addCovered;
    private readonly Action<Sprite?> wantNow;

    public SceneDrawer()
    {
        wantNow = textures.Want;
        addCovered = s =>
        {
            if (s != null)
            {
                coveredPictures.Add(s);
            }
        };
        Fonts = new FontSet();
        // Already in place when the first frame was laid out before the window opened: keeping it keeps those layouts.
        if (!ReferenceEquals(TextMetrics.Measurer, Fonts.Measurer))
        {
            TextMetrics.Measurer = Fonts.Measurer;
        }
    }

    public FontSet Fonts { get; }

    /// <summary>Draw calls issued in the last frame (sprites, images, text runs, line segments ...).</summary>
    public int LastItemCount { get; private set; }

    public void Draw(Scene scene)
    {
        var cam = scene.MainCamera;
        Raylib.ClearBackground(ToRay(cam?.backgroundColor ?? Color.Black));
        if (cam == null || cam.IsDestroyed)
        {
            return;
        }
        map = ScreenMap.Of(cam, scene);
        pixelsPerUnit = map.Height / (2f * cam.OrthographicSize);
        frame.Collect(scene, map);
        // The first frame loads only what it shows; from the next one on, what a cover hides is loaded
        // too, so the frame that uncovers it has nothing left to load.
        LoadNewPictures(includeCovered: framesDrawn > 0);
        if (framesDrawn == 0)
        {
            StartupTrace.Mark("first frame's pictures uploaded");
        }
        framesDrawn++;
        var count = 0;
        for (var i = frame.CoverItem; i < frame.Items.Count; i++)
        {
            switch (frame.Items[i].Item)
            {
                case Canvas:
                    count += DrawCanvas(frame.ElementsOf(i), i == frame.CoverItem ? frame.CoverElement : 0);
                    break;
                case Renderer r:
                    DrawRenderer(r, 1f);
                    count++;
                    break;
            }
        }
        LastItemCount = count;
    }

    /// <summary>
    /// The pictures this frame shows for the first time are loaded together before it draws (decoded in
    /// parallel: a level's or a screen's first frame). With <paramref name="includeCovered"/>, the
    /// pictures and the font of everything under a cover are loaded ahead while the cover still hides
    /// them (decoded on a worker unless start-up has, uploaded once decoded); the very first frame leaves
    /// them out.
    /// </summary>
    private void LoadNewPictures(bool includeCovered)
    {
        CollectPictures(includeCovered);
        textures.LoadWanted();
    }

    private void CollectPictures(bool includeCovered)
    {
        coveredPictures.Clear();
        for (var i = 0; i < frame.Items.Count; i++)
        {
            var item = frame.Items[i].Item;
            if (item is not Canvas)
            {
                SortPictures(item, frame.IsCovered(i, 0), includeCovered);
                continue;
            }
            var elements = frame.ElementsOf(i);
            for (var j = 0; j < elements.Count; j++)
            {
                SortPictures(elements[j], frame.IsCovered(i, j), includeCovered);
            }
        }
        if (coveredPictures.Count > 0)
        {
            Fonts.Upload();
            textures.LoadAhead(coveredPictures);
        }
    }

    private void SortPictures(Component c, bool covered, bool includeCovered)
    {
        if (!covered)
        {
            WantPictures(c, wantNow);
        }
        else if (covered && includeCovered)
        {
            WantPictures(c, addCovered);
        }
    }

    /// <summary>The pictures a renderer or an interface image draws, to <paramref name="want"/>.</summary>
    private static void WantPictures(Component c, Action<Sprite?> want)
    {
        switch (c)
        {
            case SpriteRenderer s:
                want(s.sprite);
                break;
            case ParticleBurst p:
                want(p.sprite);
                break;
            case SkeletonAnimation figure:
                foreach (var bone in figure.bones)
                {
                    want(bone.sprite);
                }
                break;
            case Image { sprite: { } image } shown when shown.DrawColor.a > 0.001f:
                want(image);
                break;
        }
    }

    /// <summary>
    /// Every picture the scene's first frames show as it stands: world renderers, figures' bones and the
    /// interface's images, also those a cover hides for now. Needs no window: start-up decodes them while
    /// the window opens, so the frames that show them only upload them.
    /// </summary>
    public static List<Sprite> PicturesShown(Scene scene)
    {
        var shown = new List<Sprite>();
        for (var i = 0; i < scene.AllComponents.Count; i++)
        {
            if (scene.AllComponents[i] is { IsActiveAndEnabled: true } c && (c is not Renderer r || r.IsVisible))
            {
                WantPictures(c, s =>
                {
                    if (s != null)
                    {
                        shown.Add(s);
                    }
                });
            }
        }
        return shown;
    }

    // ---- world ----

    private Vector2 ToScreen(Vector3 world) => map.ToScreen(world);

    private void DrawRenderer(Renderer renderer, float alpha)
    {
        switch (renderer)
        {
            case SpriteRenderer s:
                DrawSprite(s, alpha);
                break;
            case LineRenderer l:
                DrawLine(l, alpha);
                break;
            case ParticleBurst p:
                DrawParticles(p, alpha);
                break;
            default:
                ExtraRenderers.Draw(this, renderer, alpha);
                break;
        }
    }

    /// <summary>A picture centred on a world point, sized in world units, rotated in world degrees.</summary>
    internal void DrawWorldPicture(Sprite? sprite, Vector2 worldCenter, Vector2 worldSize, float rotation, bool flipX, Color color) =>
        DrawPicture(sprite, ToScreen(new Vector3(worldCenter, 0f)), worldSize.X * pixelsPerUnit, worldSize.Y * pixelsPerUnit, -rotation, flipX, false, color);

    private void DrawSprite(SpriteRenderer s, float alpha)
    {
        var t = s.Transform;
        var scale = t.LossyScale;
        var size = s.DrawSize;
        var w = size.X * scale.X * pixelsPerUnit;
        var h = size.Y * scale.Y * pixelsPerUnit;
        var color = s.color;
        color.a *= alpha;
        var center = ToScreen(t.Position);
        if (s.material is { } material)
        {
            if (material.HasOutline && s.sprite != null)
            {
                DrawOutline(s, material, center, w, h, -t.Rotation, color.a);
            }
            color = new Color(color.r * material.color.r, color.g * material.color.g, color.b * material.color.b, color.a * material.color.a);
        }
        if (s.sliced && s.sprite is { HasBorder: true } sprite && color.a > 0.001f && textures.Get(sprite) is { } tex)
        {
            // The border's pixels at the sprite's own scale, so a wall's ends look the same at any length.
            var unit = pixelsPerUnit * MathF.Abs(scale.Y) / sprite.PixelsPerUnit;
            DrawSliced(tex, sprite, center, MathF.Abs(w), MathF.Abs(h), unit, color, -t.Rotation);
            return;
        }
        DrawPicture(s.sprite, center, w, h, -t.Rotation, s.flipX, s.flipY, color);
    }

    private static readonly Vector2[] outlineDirections = MakeOutlineDirections();

    private static Vector2[] MakeOutlineDirections()
    {
        var d = new Vector2[8];
        for (var i = 0; i < d.Length; i++)
        {
            var (sin, cos) = MathF.SinCos(i * MathF.PI / 4f);
            d[i] = new Vector2(cos, sin);
        }
        return d;
    }

    /// <summary>
    /// The material's outline: the picture's silhouette in the outline colour, shifted all round by the
    /// outline width, with a fainter ring twice as far out so it reads as a glow.
    /// </summary>
    private void DrawOutline(SpriteRenderer s, Material material, Vector2 center, float w, float h, float rotation, float alpha)
    {
        if (textures.GetSilhouette(s.sprite!) is not { } silhouette)
        {
            return;
        }
        var flipX = s.flipX ^ w < 0;
        var flipY = s.flipY ^ h < 0;
        w = MathF.Abs(w);
        h = MathF.Abs(h);
        var px = material.outlineWidth * pixelsPerUnit;
        var rim = material.outlineColor;
        rim.a *= alpha;
        for (var ring = 2; ring >= 1; ring--)
        {
            var c = ring == 1 ? rim : rim.WithAlpha(rim.a * 0.35f);
            foreach (var d in outlineDirections)
            {
                DrawTexture(silhouette, center + d * px * ring, w, h, rotation, flipX, flipY, c);
            }
        }
    }

    /// <summary>A picture centred on a screen point; negative sizes mirror it, like the flips.</summary>
    internal void DrawPicture(Sprite? sprite, Vector2 center, float w, float h, float rotation, bool flipX, bool flipY, Color color)
    {
        if (color.a <= 0.001f || w == 0 || h == 0)
        {
            return;
        }
        flipX ^= w < 0;
        flipY ^= h < 0;
        w = MathF.Abs(w);
        h = MathF.Abs(h);
        var dest = new Rectangle(center.X, center.Y, w, h);
        var origin = new Vector2(w * 0.5f, h * 0.5f);
        var tint = ToRay(color);
        var texture = sprite == null ? null : textures.Get(sprite);
        if (texture is { } tex)
        {
            DrawTexture(tex, center, w, h, rotation, flipX, flipY, color);
        }
        else if (sprite == null)
        {
            Raylib.DrawRectanglePro(dest, origin, rotation, tint);
        }
        else
        {
            DrawPlaceholder(sprite.Name, dest, origin, rotation, color);
        }
    }

    private static void DrawTexture(Texture2D tex, Vector2 center, float w, float h, float rotation, bool flipX, bool flipY, Color color)
    {
        if (color.a <= 0.001f)
        {
            return;
        }
        var src = new Rectangle(0, 0, flipX ? -tex.Width : tex.Width, flipY ? -tex.Height : tex.Height);
        Raylib.DrawTexturePro(tex, src, new Rectangle(center.X, center.Y, w, h), new Vector2(w * 0.5f, h * 0.5f), rotation, ToRay(color));
    }

    /// <summary>A missing picture shows as a rounded tile in a colour of its name, labelled with the name.</summary>
    private void DrawPlaceholder(string name, Rectangle dest, Vector2 origin, float rotation, Color color)
    {
        var hash = 0u;
        foreach (var ch in name)
        {
            hash = hash * 31 + ch;
        }
        var fill = new Color(0.35f + (hash & 0xFF) / 510f, 0.35f + ((hash >> 8) & 0xFF) / 510f, 0.35f + ((hash >> 16) & 0xFF) / 510f, color.a);
        if (rotation == 0)
        {
            var r = new Rectangle(dest.X - origin.X, dest.Y - origin.Y, dest.Width, dest.Height);
            Raylib.DrawRectangleRounded(r, 0.3f, 6, ToRay(fill));
            var size = Math.Clamp(dest.Height / 5f, 8f, 24f);
            var label = Path.GetFileName(name);
            var width = Fonts.Measurer.Width(label, 0, label.Length, size);
            Raylib.DrawTextEx(Fonts.Font, label, new Vector2(r.X + (r.Width - width) / 2, r.Y + (r.Height - size) / 2), size, Fonts.Spacing(size), ToRay(Color.Black.WithAlpha(color.a)));
        }
        else
        {
            Raylib.DrawRectanglePro(dest, origin, rotation, ToRay(fill));
        }
    }

    private void DrawLine(LineRenderer line, float alpha)
    {
        var n = line.positionCount;
        if (n < 2)
        {
            return;
        }
        var segments = line.loop ? n : n - 1;
        var previous = ToScreen(line.WorldPosition(0));
        var first = previous;
        for (var i = 1; i <= segments; i++)
        {
            var next = i < n ? ToScreen(line.WorldPosition(i)) : first;
            var t = (i - 0.5f) / segments;
            var width = (line.startWidth + (line.endWidth - line.startWidth) * t) * pixelsPerUnit;
            var color = Color.Lerp(line.startColor, line.endColor, t);
            color.a *= alpha;
            var c = ToRay(color);
            Raylib.DrawLineEx(previous, next, Math.Max(1f, width), c);
            if (i < segments || line.loop)
            {
                // Round joints so bends have no notches.
                Raylib.DrawCircleV(next, Math.Max(0.5f, width * 0.5f), c);
            }
            previous = next;
        }
    }

    private void DrawParticles(ParticleBurst burst, float alpha)
    {
        foreach (ref readonly var p in burst.Particles)
        {
            var (size, color) = burst.Look(p);
            color.a *= alpha;
            var px = size * pixelsPerUnit;
            DrawPicture(burst.sprite, ToScreen(new Vector3(p.Position, 0)), px, px, -p.Rotation, false, false, color);
        }
    }

    /// <summary>A strip of quads through screen points with a width per point (the arm).</summary>
    internal void DrawStrip(ReadOnlySpan<Vector3> worldPoints, float worldWidth, Color color)
    {
        if (worldPoints.Length < 2 || color.a <= 0.001f)
        {
            return;
        }
        var c = ToRay(color);
        var width = Math.Max(1f, worldWidth * pixelsPerUnit);
        var previous = ToScreen(worldPoints[0]);
        Raylib.DrawCircleV(previous, width * 0.5f, c);
        for (var i = 1; i < worldPoints.Length; i++)
        {
            var next = ToScreen(worldPoints[i]);
            Raylib.DrawLineEx(previous, next, width, c);
            Raylib.DrawCircleV(next, width * 0.5f, c);
            previous = next;
        }
    }

    internal Vector2 WorldToScreen(Vector3 world) => ToScreen(world);

    internal float PixelsPerUnit => pixelsPerUnit;

    // ---- UI ----

    /// <summary>A root canvas's elements (collected in hierarchy order), from <paramref name="from"/> on.</summary>
    private int DrawCanvas(List<Component> elements, int from)
    {
        var count = 0;
        var screen = new ScreenBox(0, 0, map.Width, map.Height);
        ScreenBox? scissor = null;
        for (var i = from; i < elements.Count; i++)
        {
            var c = elements[i];
            // Changing the scissor flushes Raylib's batch, so it changes only between masks.
            var clip = map.ClipOf(c.Transform);
            if (clip != scissor)
            {
                if (scissor != null)
                {
                    Raylib.EndScissorMode();
                }
                if (clip is { } b)
                {
                    Raylib.BeginScissorMode(b.X, b.Y, b.W, b.H);
                }
                scissor = clip;
            }
            // Elements scrolled out of their mask or off the screen cost nothing.
            if (c is Graphic graphic && !map.BoxOf(graphic.Rect).Overlaps(clip ?? screen))
            {
                continue;
            }
            switch (c)
            {
                case Image image:
                    DrawImage(image);
                    break;
                case Text text:
                    DrawText(text);
                    break;
                case Renderer r:
                    DrawRenderer(r, CanvasGroup.AlphaAt(r.Transform));
                    break;
                case Graphic g:
                    ExtraRenderers.DrawGraphic(this, g);
                    break;
            }
            count++;
        }
        if (scissor != null)
        {
            Raylib.EndScissorMode();
        }
        return count;
    }

    /// <summary>The element's rect on screen: centre, size in pixels (signed by scale) and rotation.</summary>
    private (Vector2 Center, float W, float H, float Rotation, float UnitPixels) ScreenRect(RectTransform rect)
    {
        var t = rect.Transform;
        var scale = t.LossyScale;
        var size = rect.Size;
        var center = ToScreen(rect.WorldCenter);
        return (center, size.X * scale.X * pixelsPerUnit, size.Y * scale.Y * pixelsPerUnit, -t.Rotation, MathF.Abs(scale.Y) * pixelsPerUnit);
    }

    private void DrawImage(Image image)
    {
        var color = image.DrawColor;
        if (color.a <= 0.001f)
        {
            return;
        }
        var (center, w, h, rotation, unit) = ScreenRect(image.Rect);
        if (w == 0 || h == 0)
        {
            return;
        }
        var sprite = image.sprite;
        if (sprite == null)
        {
            var aw = MathF.Abs(w);
            var ah = MathF.Abs(h);
            var dest = new Rectangle(center.X, center.Y, aw, ah);
            if (image.cornerRadius > 0 && rotation == 0)
            {
                var radius = Math.Min(image.cornerRadius * unit, Math.Min(aw, ah) * 0.5f);
                var r = new Rectangle(center.X - aw / 2, center.Y - ah / 2, aw, ah);
                Raylib.DrawRectangleRounded(r, radius * 2 / Math.Min(aw, ah), 8, ToRay(color));
            }
            else
            {
                Raylib.DrawRectanglePro(dest, new Vector2(aw / 2, ah / 2), rotation, ToRay(color));
            }
            return;
        }
        if (image.preserveAspect && sprite.Height > 0)
        {
            var aspect = (float)sprite.Width / sprite.Height;
            if (MathF.Abs(w) / MathF.Abs(h) > aspect)
            {
                w = MathF.Sign(w) * MathF.Abs(h) * aspect;
            }
            else
            {
                h = MathF.Sign(h) * MathF.Abs(w) / aspect;
            }
        }
        if (image.type == ImageType.Sliced && sprite.HasBorder && rotation == 0 && textures.Get(sprite) is { } tex)
        {
            DrawSliced(tex, sprite, center, MathF.Abs(w), MathF.Abs(h), unit * image.pixelsPerUnitMultiplier, color);
            return;
        }
        DrawPicture(sprite, center, w, h, rotation, false, false, color);
    }

    /// <summary>
    /// Nine-slice: corners at their own size (border pixels times <paramref name="unit"/>), edges and centre
    /// stretched; the nine pieces turn together about the centre by <paramref name="rotation"/> degrees.
    /// </summary>
    private static void DrawSliced(Texture2D tex, Sprite sprite, Vector2 center, float w, float h, float unit, Color color, float rotation = 0f)
    {
        var b = sprite.Border;
        float l = b.X, bottom = b.Y, r = b.Z, top = b.W;
        var scaleDown = Math.Min(1f, Math.Min(w / Math.Max(0.001f, (l + r) * unit), h / Math.Max(0.001f, (top + bottom) * unit)));
        var dl = l * unit * scaleDown;
        var dr = r * unit * scaleDown;
        var dt = top * unit * scaleDown;
        var db = bottom * unit * scaleDown;
        var x0 = center.X - w / 2;
        var y0 = center.Y - h / 2;
        Span<float> sx = stackalloc float[] { 0, l, tex.Width - r, tex.Width };
        Span<float> sy = stackalloc float[] { 0, top, tex.Height - bottom, tex.Height };
        Span<float> dx = stackalloc float[] { x0, x0 + dl, x0 + w - dr, x0 + w };
        Span<float> dy = stackalloc float[] { y0, y0 + dt, y0 + h - db, y0 + h };
        var tint = ToRay(color);
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var dw = dx[col + 1] - dx[col];
                var dh = dy[row + 1] - dy[row];
                if (dw <= 0 || dh <= 0)
                {
                    continue;
                }
                var src = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                if (rotation == 0)
                {
                    Raylib.DrawTexturePro(tex, src, new Rectangle(dx[col], dy[row], dw, dh), Vector2.Zero, 0, tint);
                }
                else
                {
                    // Placed at the centre, with the origin at the centre's offset inside the piece.
                    var origin = new Vector2(center.X - dx[col], center.Y - dy[row]);
                    Raylib.DrawTexturePro(tex, src, new Rectangle(center.X, center.Y, dw, dh), origin, rotation, tint);
                }
            }
        }
    }

    private void DrawText(Text text)
    {
        var color = text.DrawColor;
        if (color.a <= 0.001f || string.IsNullOrEmpty(text.text))
        {
            return;
        }
        var layout = text.Layout;
        var t = text.Transform;
        var unit = MathF.Abs(t.LossyScale.Y) * pixelsPerUnit;
        var size = layout.FontSize * unit;
        if (size < 1f)
        {
            return;
        }
        var rotation = -t.Rotation;
        // Glyph boxes are one size tall; centre them in the taller line.
        var inset = layout.FontSize * (TextMetrics.LineHeight - 1f) * 0.5f;
        for (var iLine = 0; iLine < layout.Lines.Count; iLine++)
        {
            var line = layout.Lines[iLine];
            for (var iRun = 0; iRun < line.Runs.Count; iRun++)
            {
                var run = line.Runs[iRun];
                var runColor = run.Color is { } rc ? new Color(rc.r, rc.g, rc.b, rc.a * color.a) : color;
                var position = ToScreen(t.TransformPoint(new Vector3(run.X, line.Top - inset, 0)));
                var bytes = utf8.GetValue(run.Text, static t => System.Text.Encoding.UTF8.GetBytes(t + "\0"));
                fixed (byte* text0 = bytes)
                {
                    Raylib.DrawTextPro(Fonts.Font, (sbyte*)text0, position, Vector2.Zero, rotation, size, Fonts.Spacing(size), ToRay(runColor));
                }
                if (run.Link >= 0)
                {
                    var under = ToScreen(t.TransformPoint(new Vector3(run.X, line.Top - inset - layout.FontSize * 1.02f, 0)));
                    var end = ToScreen(t.TransformPoint(new Vector3(run.X + run.Width, line.Top - inset - layout.FontSize * 1.02f, 0)));
                    Raylib.DrawLineEx(under, end, Math.Max(1f, size / 16f), ToRay(runColor));
                }
            }
        }
    }

    internal TextureCache Textures => textures;

    public static RColor ToRay(Color c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    public void Dispose()
    {
        textures.Dispose();
        Fonts.Dispose();
        TextMetrics.Measurer = new EstimatedTextMeasurer();
    }
}
