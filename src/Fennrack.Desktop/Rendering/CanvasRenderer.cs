using System.Numerics;
using System.Text;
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

    private sealed class Layout
    {
        public string Text = "";
        public float Size, Width;
        public bool Bold;
        public readonly List<string> Lines = new();
        public readonly List<float> Widths = new();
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
        for (int i = 0; i < cps.Length; i++) cps[i] = 32 + i;
        var f = Raylib.LoadFontEx(path, BaseSize, cps, cps.Length);
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    /// <summary>
    /// Marks in the depth buffer, before the world is drawn, where opaque panels will cover it (a dialog over the
    /// showroom, the mode cards), so the world's pixels there fail the depth test instead of being shaded and then
    /// painted over. Only solid, fully opaque images count, without their rounded corners.
    /// </summary>
    public void MaskWorld(UISystem ui, int h)
    {
        ui.Relayout();
        var items = ui.Items;
        bool masking = false;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Graphic is not EImage { Sprite: null, Type: ImageType.Simple } img || it.Alpha < 0.999f || img.DrawColor.A < 0.999f) continue;
            if (MathF.Abs(it.Rotation) > 0.01f) continue;
            var rect = it.Clipped ? it.Rect.Intersect(it.Clip) : it.Rect;
            if (rect.Width <= 0 || rect.Height <= 0) continue;
            if (!masking)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.EnableDepthTest();
                Rlgl.EnableDepthMask();
                Rlgl.Begin(DrawMode.Quads);
                masking = true;
            }
            var r = ToScreen(rect, h);
            float radius = MathF.Min(img.CornerRadius * it.Unit, MathF.Min(r.Width, r.Height) / 2f);
            MaskQuad(new Rectangle(r.X + radius, r.Y, r.Width - 2 * radius, r.Height));
            if (radius > 0) MaskQuad(new Rectangle(r.X, r.Y + radius, r.Width, r.Height - 2 * radius));
        }
        if (!masking) return;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableDepthTest();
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
        bool scissor = false;
        Rect clip = default;
        foreach (var it in items)
        {
            if (it.Alpha <= 0.003f) continue;
            if (it.Clipped != scissor || (it.Clipped && clip != it.Clip))
            {
                if (scissor) Raylib.EndScissorMode();
                scissor = it.Clipped;
                clip = it.Clip;
                if (scissor) Raylib.BeginScissorMode((int)clip.X, (int)(h - clip.YMax), (int)clip.Width, (int)clip.Height);
            }
            var r = ToScreen(it.Rect, h);
            switch (it.Graphic)
            {
                case EImage img: DrawImage(img, it, r); break;
                case Label label: DrawLabel(label, it, r); break;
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

    private void DrawImage(EImage img, UIItem it, Rectangle r)
    {
        var color = Tint(img.DrawColor, it.Alpha);
        if (img.Sprite is null)
        {
            var rr = img.Type == ImageType.Filled ? Fill(r, img) : r;
            if (img.CornerRadius > 0) _shapes.Fill(rr, img.CornerRadius * it.Unit, color);
            else Raylib.DrawRectangleRec(rr, color);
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
            var b = sprite.Border;
            var patch = new NPatchInfo { Source = src, Left = (int)b.X, Bottom = (int)b.Y, Right = (int)b.Z, Top = (int)b.W, Layout = NPatchLayout.NinePatch };
            Raylib.DrawTextureNPatch(tex, patch, dst, Vector2.Zero, 0f, color);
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
        if (!Trim(_gpu.VisibleRegion(sprite.Texture), ref src, ref dst)) return;
        Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, color);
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
        return img.FillMethod == FillMethod.Vertical ? new Rectangle(r.X, r.Y + r.Height * (1 - f), r.Width, r.Height * f) : new Rectangle(r.X, r.Y, r.Width * f, r.Height);
    }

    private void DrawLabel(Label label, UIItem it, Rectangle r)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        float size = MathF.Max(1f, label.FontSize * it.Unit);
        var font = label.Bold ? _bold : _regular;
        var layout = LayoutOf(label, font, size, label.WordWrap ? r.Width : float.MaxValue);
        float lineH = size * 1.18f;
        float total = lineH * layout.Lines.Count;
        int row = (int)label.Alignment / 3, col = (int)label.Alignment % 3;
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - total) / 2, _ => r.Y + r.Height - total };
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
        if (!_layouts.TryGetValue(label, out var l)) { l = new Layout(); _layouts[label] = l; }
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

    /// <summary>Forgets layouts of labels that are gone (after a scene change).</summary>
    public void Prune()
    {
        List<Label>? dead = null;
        foreach (var k in _layouts.Keys) if (k.IsDestroyed) (dead ??= new()).Add(k);
        if (dead is not null) foreach (var k in dead) _layouts.Remove(k);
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
        Raylib.DrawTextEx(_regular, c.Text, pos, size, 0, SceneRenderer.Rgba(c.Color.A < 1 ? c.Color : UIStyle.Text));
    }

    public void Dispose()
    {
        Raylib.UnloadFont(_regular);
        Raylib.UnloadFont(_bold);
        _shapes.Dispose();
    }
}
