using System.Numerics;
using System.Text;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.UI;
using Raylib_cs;
using EColor = Fennrack.Engine.Rendering.Color;
using EImage = Fennrack.Engine.UI.Image;
using RColor = Raylib_cs.Color;

namespace Fennrack.Desktop.Rendering;

/// <summary>Draws the canvases in sorting order, the focus ring, then the immediate-mode pass, with the shipped DejaVu Sans.</summary>
internal sealed unsafe class CanvasRenderer : IDisposable
{
    private readonly GpuCache _gpu;
    private readonly RoundedShapes _shapes = new();
    private readonly Font _regular, _bold;
    private const int BaseSize = 64;
    private readonly Dictionary<Label, Layout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly StringBuilder _sb = new();
    // This frame's solid panels by their place in the drawing order, each with the larger of its solid band and column.
    private readonly List<(int Index, Rectangle Solid)> _covers = new();

    private sealed class Layout
    {
        public string Text = "";
        public float Size, Width;
        public bool Bold;
        public readonly List<string> Lines = new(2);
        public readonly List<float> Widths = new(2);
    }

    public CanvasRenderer(GpuCache gpu)
    {
        _gpu = gpu;
        _regular = LoadFont("DejaVuSans.ttf");
        _bold = LoadFont("DejaVuSans-Bold.ttf");
    }

    private static Font LoadFont(string file)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", file);
        if (!File.Exists(path)) return Raylib.GetFontDefault();
        // Latin-1: the game's texts and player names.
        var cps = new int[224];
        // Covers code points 32 to 255; characters beyond that have no glyph in the loaded font.
        for (int i = 0; i < cps.Length; i++) cps[i] = 32 + i;
        var f = Raylib.LoadFontEx(path, BaseSize, cps, cps.Length);
        // Trilinear filtering blends between mipmap levels, so they must exist before the filter
        // is set; they keep text smooth when drawn well below 64 pixels.
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    /// <summary>
    /// Marks in the depth buffer, before the world is drawn, where opaque panels will cover it (a dialog over the
    /// showroom, the mode cards), so the world's pixels there fail the depth test instead of being shaded and then
    /// painted over. Only solid, fully opaque images count, without their rounded corners. A world drawn at another
    /// size (<paramref name="scale"/> of the window's) is marked in its own image, two of its pixels in from each edge,
    /// since its pixels there are blended into the window's just outside the panel.
    /// </summary>
    public void MaskWorld(UISystem ui, int h, float scale = 1f)
    {
        ui.Relayout();
        var items = ui.Items;
        bool masking = false;
        for (int i = 0; i < items.Count; i++)
        {
            if (!SolidPanel(items[i], h, out var band, out var column)) continue;
            if (!masking)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.EnableDepthTest();
                Rlgl.EnableDepthMask();
                Rlgl.Begin(DrawMode.Quads);
                masking = true;
            }
            MaskQuad(Scaled(column, scale));
            MaskQuad(Scaled(band, scale));
        }
        if (!masking) return;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// A solid, fully opaque, unturned panel without a sprite: the parts of it that are surely solid on the screen,
    /// between its rounded corners (a band across and a column down), cut to its clip.
    /// </summary>
    private static bool SolidPanel(in UIItem it, int h, out Rectangle band, out Rectangle column)
    {
        band = column = default;
        if (it.Graphic is not EImage { Sprite: null, Type: ImageType.Simple } img || it.Alpha < 0.999f || img.DrawColor.A < 0.999f) return false;
        if (MathF.Abs(it.Rotation) > 0.01f) return false;
        var r = ToScreen(it.Rect, h);
        if (r.Width <= 0 || r.Height <= 0) return false;
        // As the panel is drawn: its corners are those of its whole rectangle, however it is clipped.
        float radius = MathF.Min(img.CornerRadius * it.Unit, MathF.Min(r.Width, r.Height) / 2f);
        column = new Rectangle(r.X + radius, r.Y, r.Width - 2 * radius, r.Height);
        band = new Rectangle(r.X, r.Y + radius, r.Width, r.Height - 2 * radius);
        if (it.Clipped)
        {
            var clip = ToScreen(it.Clip, h);
            column = Intersect(column, clip);
            band = Intersect(band, clip);
        }
        return column.Width > 0 && column.Height > 0 || band.Width > 0 && band.Height > 0;
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), x1 = MathF.Min(a.X + a.Width, b.X + b.Width);
        float y0 = MathF.Max(a.Y, b.Y), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return x1 > x0 && y1 > y0 ? new Rectangle(x0, y0, x1 - x0, y1 - y0) : default;
    }

    private static float Area(Rectangle r) => r.Width * r.Height;

    private static bool Inside(Rectangle r, Rectangle cover)
        => r.X >= cover.X && r.Y >= cover.Y && r.X + r.Width <= cover.X + cover.Width && r.Y + r.Height <= cover.Y + cover.Height;

    /// <summary>
    /// Of the solid panels drawn after item <paramref name="index"/>, the part of the one that hides most of
    /// <paramref name="r"/>; empty when none does. What lies under it need not be drawn: the panel paints it over.
    /// </summary>
    private Rectangle CoverOver(int index, Rectangle r)
    {
        Rectangle best = default;
        float most = 0f;
        foreach (var (at, solid) in _covers)
        {
            if (at <= index) continue;
            float a = Area(Intersect(r, solid));
            if (a > most) { most = a; best = solid; }
        }
        return best;
    }

    private static Rectangle Scaled(Rectangle r, float scale)
    {
        if (scale == 1f) return r;
        const float edge = 2f;
        return new Rectangle(r.X * scale + edge, r.Y * scale + edge, r.Width * scale - 2 * edge, r.Height * scale - 2 * edge);
    }

    /// <summary>A quad at the near end of the 2D depth range: nearer than anything the cameras draw.</summary>
    private static void MaskQuad(Rectangle r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        const float z = -0.0001f;
        Rlgl.Vertex3f(r.X, r.Y, z);
        Rlgl.Vertex3f(r.X, r.Y + r.Height, z);
        Rlgl.Vertex3f(r.X + r.Width, r.Y + r.Height, z);
        Rlgl.Vertex3f(r.X + r.Width, r.Y, z);
    }

    public void Draw(UISystem ui, int w, int h)
    {
        DrawGui(ui.Gui, GuiLayer.World);
        ui.Relayout();
        var items = ui.Items;
        _covers.Clear();
        for (int i = 0; i < items.Count; i++)
            if (SolidPanel(items[i], h, out var band, out var column)) _covers.Add((i, Area(band) >= Area(column) ? band : column));
        bool scissor = false;
        Rect clip = default;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Alpha <= 0.003f) continue;
            if (it.Clipped != scissor || (it.Clipped && clip != it.Clip))
            {
                if (scissor) Raylib.EndScissorMode();
                scissor = it.Clipped;
                clip = it.Clip;
                if (scissor) Raylib.BeginScissorMode((int)clip.X, (int)(h - clip.YMax), (int)clip.Width, (int)clip.Height);
            }
            var r = ToScreen(it.Rect, h);
            // A turned sprite may reach past its rectangle: it is drawn whole.
            var cover = MathF.Abs(it.Rotation) > 0.01f ? default : CoverOver(i, it.Clipped ? Intersect(r, ToScreen(it.Clip, h)) : r);
            switch (it.Graphic)
            {
                case EImage img: DrawImage(img, it, r, cover); break;
                case Label label: DrawLabel(label, it, r, cover); break;
            }
        }
        if (scissor) Raylib.EndScissorMode();
        float ringAlpha = ui.Selected is { } focused ? ui.AlphaOf(focused) : 0f;
        if (ringAlpha > 0.003f && ui.Selected?.RectTransform is RectTransform sel)
        {
            sel.Compute(out var sr, out float unit);
            var r = ToScreen(sr, h);
            float pad = 4f * unit;
            var ring = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
            _shapes.Outline(ring, (UIStyle.ButtonCornerRadius + 4) * unit, MathF.Max(2f, 3f * unit), Tint(UIStyle.Accent, ringAlpha));
        }
        DrawGui(ui.Gui, GuiLayer.Overlay);
    }

    private static Rectangle ToScreen(Rect r, int h) => new(r.X, h - r.YMax, r.Width, r.Height);

    private static RColor Tint(EColor c, float alpha) => SceneRenderer.Rgba(c.WithAlpha(c.A * alpha));

    /// <summary>An image, leaving out what lies under <paramref name="cover"/> (a solid panel drawn over it later).</summary>
    private void DrawImage(EImage img, UIItem it, Rectangle r, Rectangle cover)
    {
        var color = Tint(img.DrawColor, it.Alpha);
        if (img.Sprite is null)
        {
            var rr = img.Type == ImageType.Filled ? Fill(r, img) : r;
            if (Inside(rr, cover)) return;
            _shapes.Fill(rr, img.CornerRadius > 0 ? img.CornerRadius * it.Unit : 0f, color, cover);
            return;
        }
        var sprite = img.Sprite;
        var tex = _gpu.TextureOf(sprite.Texture);
        var src = new Rectangle(sprite.Region.X, sprite.Region.Y, sprite.Region.Width, sprite.Region.Height);
        var dst = r;
        if (img.PreserveAspect && src.Height > 0 && dst.Height > 0)
        {
            float a = src.Width / src.Height, b = dst.Width / dst.Height;
            if (a > b) { float nh = dst.Width / a; dst.Y += (dst.Height - nh) / 2; dst.Height = nh; }
            else { float nw = dst.Height * a; dst.X += (dst.Width - nw) / 2; dst.Width = nw; }
        }
        if (img.Type == ImageType.Filled && img.FillMethod != FillMethod.Radial360)
        {
            float f = Math.Clamp(img.FillAmount, 0f, 1f);
            if (img.FillMethod == FillMethod.Horizontal) { src.Width *= f; dst.Width *= f; }
            else { float cut = 1f - f; src.Y += src.Height * cut; src.Height *= f; dst.Y += dst.Height * cut; dst.Height *= f; }
        }
        if (img.Type == ImageType.Sliced && sprite.Border != Vector4.Zero)
        {
            DrawSliced(tex, src, sprite.Border, dst, it.Unit, color);
            return;
        }
        if (MathF.Abs(it.Rotation) > 0.01f)
        {
            // Turned about the pivot; the screen's y runs down, so counter-clockwise is a negative angle there.
            var origin = new Vector2(dst.Width * it.Pivot.X, dst.Height * (1f - it.Pivot.Y));
            dst.X += origin.X; dst.Y += origin.Y;
            Raylib.DrawTexturePro(tex, src, dst, origin, -it.Rotation, color);
            return;
        }
        if (!Trim(_gpu.VisibleRegion(sprite.Texture), ref src, ref dst) || Inside(dst, cover)) return;
        if (src.Width <= 0 || src.Height <= 0 || dst.Width <= 0 || dst.Height <= 0)
        {
            Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, color);
            return;
        }
        // Each piece with the part of the texture that lands on it.
        Span<Rectangle> pieces = stackalloc Rectangle[4];
        int n = RoundedShapes.Minus(dst, cover, pieces);
        float sx = src.Width / dst.Width, sy = src.Height / dst.Height;
        for (int i = 0; i < n; i++)
        {
            var p = pieces[i];
            var ps = new Rectangle(src.X + (p.X - dst.X) * sx, src.Y + (p.Y - dst.Y) * sy, p.Width * sx, p.Height * sy);
            Raylib.DrawTexturePro(tex, ps, p, Vector2.Zero, 0f, color);
        }
    }

    /// <summary>
    /// Nine pieces of <paramref name="src"/>: the borders (left, bottom, right, top in texels) at the canvas's scale, shrunk
    /// together when the rectangle is smaller than they are, so a rounded corner stays round at any size; the middle stretches.
    /// </summary>
    private static void DrawSliced(Texture2D tex, Rectangle src, Vector4 border, Rectangle dst, float unit, RColor color)
    {
        float k = unit;
        if (border.X + border.Z > 0) k = MathF.Min(k, dst.Width / (border.X + border.Z));
        if (border.Y + border.W > 0) k = MathF.Min(k, dst.Height / (border.Y + border.W));
        Span<float> sx = [src.X, src.X + border.X, src.X + src.Width - border.Z, src.X + src.Width];
        Span<float> sy = [src.Y, src.Y + border.W, src.Y + src.Height - border.Y, src.Y + src.Height];
        Span<float> dx = [dst.X, dst.X + border.X * k, dst.X + dst.Width - border.Z * k, dst.X + dst.Width];
        Span<float> dy = [dst.Y, dst.Y + border.W * k, dst.Y + dst.Height - border.Y * k, dst.Y + dst.Height];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (dx[i + 1] - dx[i] <= 0 || dy[j + 1] - dy[j] <= 0) continue;
                var piece = new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
                Raylib.DrawTexturePro(tex, piece, new Rectangle(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]), Vector2.Zero, 0f, color);
            }
    }

    /// <summary>Narrows a source region and its place on the screen to the texels that can show; false when none can.</summary>
    private static bool Trim(Rectangle visible, ref Rectangle src, ref Rectangle dst)
    {
        if (src.Width <= 0 || src.Height <= 0) return true;
        float x0 = MathF.Max(src.X, visible.X), x1 = MathF.Min(src.X + src.Width, visible.X + visible.Width);
        float y0 = MathF.Max(src.Y, visible.Y), y1 = MathF.Min(src.Y + src.Height, visible.Y + visible.Height);
        if (x1 <= x0 || y1 <= y0) return false;
        float sx = dst.Width / src.Width, sy = dst.Height / src.Height;
        dst = new Rectangle(dst.X + (x0 - src.X) * sx, dst.Y + (y0 - src.Y) * sy, (x1 - x0) * sx, (y1 - y0) * sy);
        src = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    private static Rectangle Fill(Rectangle r, EImage img)
    {
        float f = Math.Clamp(img.FillAmount, 0f, 1f);
        // Vertical fill grows upwards from the bottom edge: at 0.25 a box 80 high draws its lowest
        // 20.
        return img.FillMethod == FillMethod.Vertical ? new Rectangle(r.X, r.Y + r.Height * (1 - f), r.Width, r.Height * f) : new Rectangle(r.X, r.Y, r.Width * f, r.Height);
    }

    /// <summary>A label, not drawn at all when its lines and their shadow lie wholly under <paramref name="cover"/>.</summary>
    private void DrawLabel(Label label, UIItem it, Rectangle r, Rectangle cover)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        float size = MathF.Max(MathF.Max(1f, label.MinPixelSize), label.FontSize * it.Unit);
        var font = label.Bold ? _bold : _regular;
        var layout = LayoutOf(label, font, size, label.WordWrap ? r.Width : float.MaxValue);
        float lineH = size * 1.18f;
        float total = lineH * layout.Lines.Count;
        int row = (int)label.Alignment / 3, col = (int)label.Alignment % 3;
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - total) / 2, _ => r.Y + r.Height - total };
        if (cover.Width > 0)
        {
            float widest = 0f;
            for (int i = 0; i < layout.Widths.Count; i++) widest = MathF.Max(widest, layout.Widths[i]);
            float left = col switch { 0 => r.X, 1 => r.X + (r.Width - widest) / 2, _ => r.X + r.Width - widest };
            // Room round the lines for glyphs that reach past their advance and the rounding of each line's place, and
            // the shadow below.
            float pad = 2f + size * 0.15f;
            var inked = new Rectangle(left - pad, y - pad, widest + 2 * pad, total + 2 * pad + MathF.Max(1, size * 0.06f));
            if (Inside(inked, cover)) return;
        }
        var color = Tint(label.DrawColor, it.Alpha);
        var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.55f));
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            float lw = layout.Widths[i];
            float x = col switch { 0 => r.X, 1 => r.X + (r.Width - lw) / 2, _ => r.X + r.Width - lw };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y + i * lineH + (lineH - size) / 2));
            if (label.Shadow) Raylib.DrawTextEx(font, layout.Lines[i], pos + new Vector2(0, MathF.Max(1, size * 0.06f)), size, 0, shadow);
            Raylib.DrawTextEx(font, layout.Lines[i], pos, size, 0, color);
        }
    }

    /// <summary>Lines of a label, measured once per change of text, size or width.</summary>
    private Layout LayoutOf(Label label, Font font, float size, float width)
    {
        if (!_layouts.TryGetValue(label, out var l)) { l = _spareLayouts.Count > 0 ? _spareLayouts.Pop() : new Layout(); _layouts[label] = l; }
        if (ReferenceEquals(l.Text, label.Text) && l.Size == size && l.Width == width && l.Bold == label.Bold) return l;
        l.Text = label.Text; l.Size = size; l.Width = width; l.Bold = label.Bold;
        l.Lines.Clear(); l.Widths.Clear();
        // A single line that fits (counters, titles) is the text itself: a score changing every frame lays out
        // without making strings.
        if (!label.Text.Contains('\n'))
        {
            float whole = Raylib.MeasureTextEx(font, label.Text, size, 0).X;
            if (whole <= width + 0.5f || !label.Text.Contains(' '))
            {
                l.Lines.Add(label.Text);
                l.Widths.Add(whole);
                return l;
            }
        }
        foreach (var para in label.Text.Split('\n'))
        {
            _sb.Clear();
            foreach (var word in para.Split(' '))
            {
                string trial = _sb.Length == 0 ? word : _sb + " " + word;
                if (_sb.Length > 0 && Raylib.MeasureTextEx(font, trial, size, 0).X > width + 0.5f)
                {
                    Add(_sb.ToString());
                    _sb.Clear().Append(word);
                }
                else _sb.Clear().Append(trial);
            }
            Add(_sb.ToString());
        }
        return l;

        void Add(string line)
        {
            l.Lines.Add(line);
            l.Widths.Add(Raylib.MeasureTextEx(font, line, size, 0).X);
        }
    }

    // Layouts made ahead for labels that come later than their scene's load (built by a behaviour's start).
    private const int LayoutsAhead = 32;
    private readonly Stack<Layout> _spareLayouts = new(LayoutsAhead);

    /// <summary>
    /// Makes room for laying out every label of the scene just loaded, shown or not, and a few more, so a label first
    /// shown in the middle of play (a warning, a bonus) is measured without allocating.
    /// </summary>
    public void Prepare(IReadOnlyList<GameObject> live)
    {
        foreach (var go in live)
        {
            if (go.IsDestroyed) continue;
            foreach (var c in go.Components)
                if (c is Label label && !_layouts.ContainsKey(label)) _layouts[label] = new Layout();
        }
        while (_spareLayouts.Count < LayoutsAhead) _spareLayouts.Push(new Layout());
    }

    /// <summary>Forgets layouts of labels that are gone (after a scene change); they serve new labels.</summary>
    public void Prune()
    {
        List<Label>? dead = null;
        foreach (var k in _layouts.Keys) if (k.IsDestroyed) (dead ??= new()).Add(k);
        if (dead is null) return;
        foreach (var k in dead)
        {
            if (!_layouts.Remove(k, out var l)) continue;
            l.Text = "";
            l.Size = -1f; // laid out afresh for its next label
            l.Lines.Clear();
            l.Widths.Clear();
            if (_spareLayouts.Count < LayoutsAhead) _spareLayouts.Push(l);
        }
    }

    private void DrawGui(Gui gui, GuiLayer layer)
    {
        // By index: a foreach over the read-only list would box an enumerator every frame.
        var commands = gui.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Layer != layer) continue;
            var r = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
            switch (c.Kind)
            {
                case GuiCommandKind.Box:
                    _shapes.Fill(r, 6, Tint(UIStyle.Panel, c.Color.A));
                    GuiText(c, r, centre: true);
                    break;
                case GuiCommandKind.Button:
                    _shapes.Fill(r, 6, Tint(c.Hot ? UIStyle.Accent : UIStyle.PanelLight, c.Color.A));
                    GuiText(c, r, centre: true);
                    break;
                case GuiCommandKind.Label:
                    GuiText(c, r, centre: false);
                    break;
                case GuiCommandKind.Texture when c.Texture is not null:
                    var tex = _gpu.TextureOf(c.Texture);
                    var origin = new Vector2(r.Width / 2, r.Height / 2);
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(r.X + origin.X, r.Y + origin.Y, r.Width, r.Height), origin, c.Rotation, SceneRenderer.Rgba(c.Color));
                    break;
            }
        }
    }

    private void GuiText(GuiCommand c, Rectangle r, bool centre)
    {
        if (string.IsNullOrEmpty(c.Text)) return;
        float size = c.FontSize * 1.2f;
        var m = Raylib.MeasureTextEx(_regular, c.Text, size, 0);
        var pos = centre ? new Vector2(r.X + (r.Width - m.X) / 2, r.Y + (r.Height - m.Y) / 2) : new Vector2(r.X, r.Y);
        // A command's own colour is used only when it is translucent; at full alpha the style's
        // text colour replaces it.
        Raylib.DrawTextEx(_regular, c.Text, pos, size, 0, SceneRenderer.Rgba(c.Color.A < 1 ? c.Color : UIStyle.Text));
    }

    public void Dispose()
    {
        Raylib.UnloadFont(_regular);
        Raylib.UnloadFont(_bold);
        _shapes.Dispose();
    }
}
