using System.Numerics;
using Raylib_cs;
using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Desktop.Rendering;
using Walkthrough.Platform;
using Walkthrough.Platform.Ui;

namespace Walkthrough.Desktop.Overlays;

/// <summary>
/// Draws the runtime's UI into a view: screen labels and screen buttons at their places in the view's
/// text area (its viewport units: (0, 0) its top-left, (1, 1) its bottom-right), sized in nominal pixels
/// and broken into lines that fit the area; world labels and world buttons at their objects, facing the
/// viewer and sized by distance, but never smaller than the smallest legible text. Text is re-encoded only
/// when it changes.
/// </summary>
public sealed class UiOverlay
{
    private readonly Runtime runtime;
    private readonly Dictionary<Component, (string Source, NativeText Native)> texts = new();
    private readonly Dictionary<Component, WrappedText> wrapped = new();
    private readonly Dictionary<Component, WrappedText> captions = new();
    private long lastPrune;

    public UiOverlay(Runtime runtime) => this.runtime = runtime;

    /// <summary>
    /// Draws every label and button of this frame into a view of width × height pixels seen through
    /// <paramref name="camera"/> (GL) projected with <paramref name="aspect"/>, screen text inside <paramref name="area"/>,
    /// and adds where each was drawn to <paramref name="laidOut"/>.
    /// </summary>
    public void Draw(in Camera3D camera, float aspect, int width, int height, in TextSafeArea area, List<LaidOut> laidOut)
    {
        IReadOnlyList<Button> buttons = runtime.Ui.Buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            Button b = buttons[i];
            if (!b.IsActiveAndEnabled) continue;
            NativeText label = Text(b, b.Label);
            Raylib_cs.Color fill = Colors.ToRaylib(b.Interactable ? b.Color : b.Color with { A = b.Color.A * 0.4f });
            if (b.ScreenSpace)
            {
                int fs = area.FontPixels(b.FontSize);
                // At least as large as its caption; kept inside the area.
                var size = new Vector2(MathF.Max(b.ScreenSize.X * area.Width, label.Measure(fs) + fs), MathF.Max(b.ScreenSize.Y * area.Height, fs * 1.6f));
                Vector2 centre = area.At(b.ScreenPosition);
                centre.X = Math.Clamp(centre.X, area.X + size.X * 0.5f, MathF.Max(area.X + size.X * 0.5f, area.Right - size.X * 0.5f));
                centre.Y = Math.Clamp(centre.Y, area.Y + size.Y * 0.5f, MathF.Max(area.Y + size.Y * 0.5f, area.Bottom - size.Y * 0.5f));
                var rect = new Rectangle(centre - size * 0.5f, size);
                laidOut.Add(new LaidOut(b, b.Label, rect));
                Raylib.DrawRectangleRounded(rect, 0.25f, 6, fill);
                if (b.Marked) DrawMark(rect, fs);
                label.Draw((int)(centre.X - label.Measure(fs) * 0.5f), (int)(centre.Y - fs * 0.5f), fs, Colors.ToRaylib(b.TextColor));
            }
            else if (Project(camera, aspect, b.Transform.Position, width, height, out Vector2 at, out float pixelsPerMetre))
            {
                int fs = WorldFont(b.FontSize, pixelsPerMetre, area, at);
                int tw = label.Measure(fs);
                var box = new Rectangle(at.X - tw * 0.5f - fs * 0.4f, at.Y - fs * 0.7f, tw + fs * 0.8f, fs * 1.4f);
                laidOut.Add(new LaidOut(b, b.Label, box));
                Raylib.DrawRectangleRounded(box, 0.3f, 6, fill);
                if (b.Marked) DrawMark(box, fs);
                label.Draw((int)(at.X - tw * 0.5f), (int)(at.Y - fs * 0.5f), fs, Colors.ToRaylib(b.TextColor));
            }
        }
        IReadOnlyList<TextLabel> labels = runtime.Ui.Labels;
        for (int i = 0; i < labels.Count; i++)
        {
            TextLabel l = labels[i];
            if (!l.IsActiveAndEnabled || string.IsNullOrEmpty(l.Text)) continue;
            NativeText text = Text(l, l.Text);
            Raylib_cs.Color color = Colors.ToRaylib(l.Color);
            if (l.ScreenSpace) DrawScreenLabel(l, area, color, laidOut);
            else if (Project(camera, aspect, l.Transform.Position, width, height, out Vector2 at, out float pixelsPerMetre))
            {
                int fs = WorldFont(l.FontSize, pixelsPerMetre, area, at);
                int tw = text.Measure(fs);
                laidOut.Add(new LaidOut(l, l.Text, new Rectangle(at.X - tw * 0.5f, at.Y - fs * 0.5f, tw, fs)));
                text.Draw((int)(at.X - tw * 0.5f), (int)(at.Y - fs * 0.5f), fs, color);
            }
        }
        Prune();
    }

    /// <summary>
    /// A screen label in the text area: its caption (while it has text) and its text, broken into lines that fit (a
    /// word too wide shrinks the label), centred on its position or from its top-left corner (lifted to end at the
    /// area's bottom), over its background box when it has one.
    /// </summary>
    private void DrawScreenLabel(TextLabel l, in TextSafeArea area, Raylib_cs.Color color, List<LaidOut> laidOut)
    {
        int fs = area.FontPixels(l.FontSize);
        int least = area.FontPixels(TextSafeArea.MinimumFontSize);
        Vector2 at = area.At(l.ScreenPosition);
        // Centred lines may use the whole width of the area.
        int room = l.Centered ? (int)area.Width : (int)(area.Right - at.X);
        WrappedText lines = Wrapped(l).SetFitting(l.Text, room, fs, least);
        fs = lines.FontSize;
        WrappedText? caption = l.Caption.Length > 0 ? Wrapped(captions, l).SetFitting(l.Caption, room, fs, least) : null;
        if (caption != null && caption.FontSize < fs) lines = lines.SetFitting(l.Text, room, fs = caption.FontSize, least);
        int captionRows = caption?.Lines.Count ?? 0, rows = captionRows + lines.Lines.Count;
        float step = fs * 1.2f;
        float top = l.Centered ? at.Y : MathF.Max(area.Y, MathF.Min(at.Y, area.Bottom - rows * step));
        if (l.Background.A > 0f)
        {
            float widest = MathF.Max(lines.Widest, caption?.Widest ?? 0), pad = fs * 0.35f;
            float left = l.Centered ? Math.Clamp(at.X - widest * 0.5f, area.X, MathF.Max(area.X, area.Right - widest)) : at.X;
            Raylib.DrawRectangleRounded(new Rectangle(left - pad, top - pad, widest + 2f * pad, rows * step - (step - fs) + 2f * pad), 0.2f, 6, Colors.ToRaylib(l.Background));
        }
        float leftmost = area.Right, rightmost = area.X;
        for (int k = 0; k < rows; k++)
        {
            NativeText line = k < captionRows ? caption!.Lines[k] : lines.Lines[k - captionRows];
            float x = l.Centered ? Math.Clamp(at.X - line.Measure(fs) * 0.5f, area.X, area.Right - line.Measure(fs)) : at.X;
            Shadowed(line, (int)x, (int)(top + k * step), fs, color);
            leftmost = MathF.Min(leftmost, x);
            rightmost = MathF.Max(rightmost, x + line.Measure(fs));
        }
        if (rows > 0) laidOut.Add(new LaidOut(l, l.Text, new Rectangle(leftmost, top, rightmost - leftmost, (rows - 1) * step + fs)));
    }

    /// <summary>Screen text with a dark shadow below and to the right, so it reads on light and dark scenery alike.</summary>
    private static void Shadowed(NativeText text, int x, int y, int size, Raylib_cs.Color color)
    {
        int d = Math.Max(1, size / 12);
        text.Draw(x + d, y + d, size, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.8f)));
        text.Draw(x, y, size, color);
    }

    /// <summary>The mark of the choice in force: a bright frame around the caption.</summary>
    private static void DrawMark(Rectangle box, int fontPixels)
    {
        float t = MathF.Max(2f, fontPixels * 0.15f);
        var frame = new Rectangle(box.X - t * 1.5f, box.Y - t * 1.5f, box.Width + t * 3f, box.Height + t * 3f);
        Raylib.DrawRectangleRoundedLinesEx(frame, 0.3f, 6, t, MarkColour);
    }

    /// <summary>Colour of the mark of the choice in force.</summary>
    public static readonly Raylib_cs.Color MarkColour = new(255, 210, 60, 255);

    /// <summary>A world text's height in view pixels: its size in the world, but not below the smallest legible text where it lands.</summary>
    private static int WorldFont(float fontSize, float pixelsPerMetre, in TextSafeArea area, Vector2 at) =>
        (int)MathF.Max(fontSize / 100f * pixelsPerMetre, MathF.Ceiling(TextSafeArea.MinimumFontSize * area.ScaleAt(at)));

    private WrappedText Wrapped(Component owner) => Wrapped(wrapped, owner);

    private static WrappedText Wrapped(Dictionary<Component, WrappedText> cache, Component owner)
    {
        if (!cache.TryGetValue(owner, out WrappedText? w)) cache[owner] = w = new WrappedText();
        return w;
    }

    /// <summary>Where a world point lands in the view and how many pixels one metre spans there; false when it is behind the eye.</summary>
    private static bool Project(in Camera3D camera, float aspect, Vec3 world, int width, int height, out Vector2 at, out float pixelsPerMetre)
    {
        Vector3 p = WorldToGl.Point(world);
        Vector3 forward = Vector3.Normalize(camera.Target - camera.Position);
        float depth = Vector3.Dot(p - camera.Position, forward);
        at = default;
        pixelsPerMetre = 0f;
        if (depth < 0.05f) return false;
        at = WorldToGl.ViewPixel(camera, aspect, p, width, height);
        pixelsPerMetre = height / (2f * MathF.Tan(camera.FovY * 0.5f * Rotation.DegToRad) * depth);
        return true;
    }

    private NativeText Text(Component owner, string text)
    {
        if (texts.TryGetValue(owner, out var cached) && ReferenceEquals(cached.Source, text)) return cached.Native;
        if (cached.Native != null && cached.Source == text)
        {
            texts[owner] = (text, cached.Native);
            return cached.Native;
        }
        var native = new NativeText(text);
        texts[owner] = (text, native);
        return native;
    }

    /// <summary>Forgets the text of destroyed components now and then.</summary>
    private void Prune()
    {
        long frame = runtime.Time.FrameCount;
        if (frame - lastPrune < 600 || texts.Count == 0) return;
        lastPrune = frame;
        List<Component>? gone = null;
        foreach (Component c in texts.Keys)
            if (c.IsDestroyed) (gone ??= new List<Component>()).Add(c);
        if (gone != null)
            foreach (Component c in gone)
            {
                texts.Remove(c);
                wrapped.Remove(c);
                captions.Remove(c);
            }
    }
}
