/*
 * Walks the flat list that UIFrame builds each frame and paints it with raylib in list order, so
 * later items cover earlier ones. Draw owns the pass: it turns bottom-left rectangles into
 * raylib's top-left ones, opens and closes the clip region as items change, and hands each graphic
 * to DrawImage or DrawText. Text goes through Layout, which leaves its line ranges in a shared
 * list that DrawText reads straight afterwards. The selection frame is slipped in between items,
 * while debug labels and the cursor come last, outside the items' clipping.
 */
using System.Numerics;
using Zarnok.Engine;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Zarnok.Desktop.Backend;

/// <summary>Draws the canvases over the 3D view: coloured and sprite images (simple, 9-slice, filled), text with colour runs, carets and the virtual cursor.</summary>
internal sealed class RaylibUI
{
    private readonly TextureCache textures;
    private readonly FontCache fonts;
    /// <summary>
    /// Scratch list reused between texts: Layout clears and refills it, so its ranges hold only
    /// until the next Layout call. Start is inclusive, end exclusive, both indexes into the string
    /// last laid out.
    /// </summary>
    private readonly List<(int start, int end)> lines = new();

    public RaylibUI(TextureCache textures, FontCache fonts)
    {
        this.textures = textures;
        this.fonts = fonts;
    }

    /// <summary>
    /// Needs raylib drawing to be begun already. The height is what flips y throughout, so it must
    /// be that of the surface being drawn to.
    /// </summary>
    public void Draw(int screenHeight)
    {
        UIFrame.Build();
        var items = UIFrame.Items;
        var scissor = false;
        var scissorRect = default(Zarnok.Engine.Rect);
        // The selected widget is framed right after its own graphics: over it, under whatever is drawn above it.
        var selected = EventSystem.current?.shownSelection?.transform;
        // Relies on the selected widget's graphics standing together in the list: the first item
        // outside them after one inside triggers the frame, and selected is then nulled so it is
        // drawn once.
        var inSelected = false;
        var selectedClipped = false;
        var selectedClip = default(Zarnok.Engine.Rect);
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            var g = item.graphic;
            // Skipped items never reach the selection test below, so a selected widget with
            // nothing visible gets no frame.
            if (g.IsDestroyed || item.alpha <= 0.001f)
            {
                continue;
            }
            if (selected != null)
            {
                var inside = g.transform.IsChildOf(selected);
                if (inside && !inSelected)
                {
                    inSelected = true;
                    // The frame takes the clip of the widget's first visible graphic, since by the
                    // time it is drawn the current item belongs to something else.
                    selectedClipped = item.clipped;
                    selectedClip = item.clip;
                }
                else if (!inside && inSelected)
                {
                    // This may close the open clip region and clear scissor, so it has to run
                    // before the comparison below, which then reopens the region for the current
                    // item.
                    DrawSelection(selected, selectedClipped, selectedClip, screenHeight, ref scissor);
                    selected = null;
                }
            }
            // The region is switched only when clipping starts, stops or changes rectangle;
            // neighbours under the same mask share one.
            if (item.clipped != scissor || (item.clipped && !item.clip.Equals(scissorRect)))
            {
                if (scissor)
                {
                    EndScissorMode();
                }
                scissor = item.clipped;
                scissorRect = item.clip;
                if (scissor)
                {
                    BeginScissorMode((int)item.clip.x, (int)(screenHeight - item.clip.y - item.clip.height), (int)MathF.Ceiling(item.clip.width), (int)MathF.Ceiling(item.clip.height));
                }
            }
            var r = item.rect;
            // The top edge is the screen height less the rectangle's upper side: with height 720,
            // y 100 and h 50 it lands at 570.
            var dest = new Rl.Rectangle(r.x, screenHeight - r.y - r.height, r.width, r.height);
            var scale = g.rectTransform.RootCanvas()?.scaleFactor ?? 1f;
            switch (g)
            {
                case Image img:
                    DrawImage(img, dest, item.alpha);
                    break;
                case Text text:
                    DrawText(text, dest, item.alpha, scale);
                    var field = text.transform.parent?.GetComponent<InputField>();
                    // The textComponent test keeps the caret off other texts under the same field.
                    // Drawn here, it shares the text's clip region.
                    if (field != null && field.textComponent == text && field.caretVisible)
                    {
                        DrawCaret(field, text, dest, item.alpha, scale);
                    }
                    break;
            }
        }
        // Reached when the widget's graphics were the last visible ones, so no outside item came
        // to trigger the frame.
        if (selected != null && inSelected)
        {
            DrawSelection(selected, selectedClipped, selectedClip, screenHeight, ref scissor);
        }
        if (scissor)
        {
            EndScissorMode();
        }
        DrawDebugOverlay();
        var cursor = VirtualCursor.current;
        if (cursor != null && cursor.isActiveAndEnabled && cursor.visible)
        {
            var p = new Vector2(cursor.position.X, screenHeight - cursor.position.Y);
            // raylib fills a triangle only when its corners run counter-clockwise on screen: tip,
            // straight down, then right. Reordering them makes the fill vanish.
            DrawTriangle(p, p + new Vector2(0, 22), p + new Vector2(15, 16), new Rl.Color(255, 255, 255, 255));
            DrawTriangleLines(p, p + new Vector2(0, 22), p + new Vector2(15, 16), new Rl.Color(0, 0, 0, 255));
        }
    }

    /// <summary>
    /// The frame round the selected widget: a white line with a dark edge outside it, so it shows on dark panels
    /// and light text fields alike, breathing slowly so the eye finds it. Clipped as the widget is (a list's mask,
    /// a little wider).
    /// </summary>
    private static void DrawSelection(Transform selected, bool clipped, Zarnok.Engine.Rect clip, int screenHeight, ref bool scissor)
    {
        if (selected.GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }
        // The frame needs a clip of its own, or none. Clearing the caller's flag tells Draw that
        // nothing is open any more.
        if (scissor)
        {
            EndScissorMode();
            scissor = false;
        }
        if (clipped)
        {
            // The list's mask, widened by the frame's own width: an entry filling the list's width keeps its frame.
            const float margin = 6f;
            BeginScissorMode((int)(clip.x - margin), (int)(screenHeight - clip.y - clip.height - margin), (int)MathF.Ceiling(clip.width + 2f * margin), (int)MathF.Ceiling(clip.height + 2f * margin));
        }
        var r = rt.screenRect;
        // Swings between 0.5 and 1, so the white line's alpha runs from 127 to 255 and the dark
        // one's from 85 to 170.
        var pulse = 0.75f + 0.25f * MathF.Sin(Time.unscaledTime * 5f);
        // Dark goes first: the two bands overlap, and the white must win there.
        Outline(r, 5f, 2f, new Rl.Color(0, 0, 0, (int)(170 * pulse)), screenHeight);
        Outline(r, 3f, 3f, new Rl.Color(255, 255, 255, (int)(255 * pulse)), screenHeight);
        if (clipped)
        {
            EndScissorMode();
        }
    }

    // A rounded outline <paramref name="outset"/> pixels outside the rectangle (bottom-left origin).
    private static void Outline(Zarnok.Engine.Rect r, float outset, float thickness, Rl.Color color, int screenHeight)
    {
        var dest = new Rl.Rectangle(r.x - outset, screenHeight - r.y - r.height - outset, r.width + 2f * outset, r.height + 2f * outset);
        // At least 1, because the next line divides by it.
        var shorter = MathF.Max(1f, MathF.Min(dest.Width, dest.Height));
        // raylib's roundness is the corner radius over half the shorter side, so this asks for a
        // radius of 8 + outset. With outset 3 and a shorter side of 44 that is 22 / 44 = 0.5, an
        // 11 pixel radius. The cap at 1 covers rectangles too small for it.
        DrawRectangleRoundedLinesEx(dest, MathF.Min(1f, 2f * (8f + outset) / shorter), 8, thickness, color);
    }

    private void DrawImage(Image img, Rl.Rectangle dest, float alpha)
    {
        var tint = Handedness.Color(img.drawColor, alpha);
        if (tint.A == 0)
        {
            return;
        }
        var sprite = img.sprite;
        // Cut before the sprite check, so a plain coloured bar fills too. Horizontal keeps the
        // left part; otherwise the bottom part stays: height 100 at 0.3 moves Y down 70 and leaves
        // 30.
        if (img.type == ImageType.Filled)
        {
            if (img.fillMethod == FillMethod.Horizontal)
            {
                dest.Width *= img.fillAmount;
            }
            else
            {
                dest.Y += dest.Height * (1f - img.fillAmount);
                dest.Height *= img.fillAmount;
            }
        }
        if (sprite == null)
        {
            DrawRectangleRec(dest, tint);
            return;
        }
        var tex = textures.Get(sprite.texture);
        var src = new Rl.Rectangle(sprite.rect.x, sprite.rect.y, sprite.rect.width, sprite.rect.height);
        switch (img.type)
        {
            // A sliced image without borders falls through to the default case and is stretched or
            // aspect-fitted like a simple one.
            case ImageType.Sliced when sprite.border != Vector4.Zero:
                var info = new Rl.NPatchInfo
                {
                    Source = src,
                    Left = (int)sprite.border.X,
                    Bottom = (int)sprite.border.Y,
                    Right = (int)sprite.border.Z,
                    Top = (int)sprite.border.W,
                    Layout = Rl.NPatchLayout.NinePatch,
                };
                DrawTextureNPatch(tex, info, dest, Vector2.Zero, 0f, tint);
                break;
            case ImageType.Filled:
                // The source is cropped by the same fraction as the destination, so filling
                // uncovers the picture instead of squeezing it.
                if (img.fillMethod == FillMethod.Horizontal)
                {
                    src.Width *= img.fillAmount;
                }
                else
                {
                    src.Y += src.Height * (1f - img.fillAmount);
                    src.Height *= img.fillAmount;
                }
                DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, tint);
                break;
            default:
                // Fits the sprite inside the box and centres it: 200x100 in a 100x100 box gives
                // aspect 2, w 100, h 50 and a 25 pixel gap above and below. The height test guards
                // the division.
                if (img.preserveAspect && src.Height > 0 && dest.Height > 0)
                {
                    var aspect = src.Width / src.Height;
                    var w = MathF.Min(dest.Width, dest.Height * aspect);
                    var h = w / aspect;
                    dest = new Rl.Rectangle(dest.X + (dest.Width - w) / 2, dest.Y + (dest.Height - h) / 2, w, h);
                }
                DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, tint);
                break;
        }
    }

    private void DrawText(Text text, Rl.Rectangle dest, float alpha, float scale)
    {
        var visible = text.visibleText;
        if (visible.Length == 0)
        {
            return;
        }
        // DrawCaret repeats this size formula; change both together or the caret drifts from the
        // letters.
        var px = Math.Max(6, (int)MathF.Round(text.fontSize * scale));
        var font = fonts.Get(px);
        Layout(visible, font, px, text.wrap ? dest.Width : float.MaxValue);
        var lineHeight = px * 1.2f;
        var total = lines.Count * lineHeight;
        // The alignment value is read as a 3x3 grid, row = a / 3 and column = a % 3: 5 means
        // middle row, right column.
        var a = (int)text.alignment;
        var vy = (a / 3) switch { 0 => 0f, 1 => (dest.Height - total) / 2f, _ => dest.Height - total };
        var hx = (a % 3) switch { 0 => 0f, 1 => 0.5f, _ => 1f };
        var runs = text.Runs;
        for (var l = 0; l < lines.Count; l++)
        {
            var (start, end) = lines[l];
            var lineText = visible[start..end];
            var width = MeasureTextEx(font, lineText, px, FontCache.Spacing).X;
            var x = dest.X + (dest.Width - width) * hx;
            var y = dest.Y + vy + l * lineHeight + (lineHeight - px) / 2f;
            foreach (var run in runs)
            {
                var s = Math.Max(start, run.start);
                var e = Math.Min(end, run.start + run.length);
                if (e <= s)
                {
                    continue;
                }
                var piece = visible[s..e];
                var baseColor = text.drawColor;
                // A run's colour replaces the text's, but its alpha is multiplied by the text's,
                // so fading the text fades its coloured parts too.
                var c = run.color.HasValue ? run.color.Value with { a = run.color.Value.a * baseColor.a } : baseColor;
                var color = Handedness.Color(c, alpha);
                // Only the drawn position is rounded to whole pixels; x keeps its fraction, so
                // rounding errors don't build up across runs.
                var pos = new Vector2(MathF.Round(x), MathF.Round(y));
                DrawTextEx(font, piece, pos, px, FontCache.Spacing, color);
                // Bold is a second print one pixel to the right. It doesn't widen the advance, so
                // measuring and layout ignore it.
                if (run.bold || text.bold)
                {
                    DrawTextEx(font, piece, pos + new Vector2(1, 0), px, FontCache.Spacing, color);
                }
                x += MeasureTextEx(font, piece, px, FontCache.Spacing).X;
            }
        }
    }

    // Splits the text into lines at newlines and, when it does not fit, at the last space before the edge.
    private void Layout(string s, Rl.Font font, int px, float maxWidth)
    {
        lines.Clear();
        var lineStart = 0;
        // Equality is allowed so that empty text or a trailing newline still yields an empty line:
        // "a\n" gives (0, 1) and (2, 2).
        while (lineStart <= s.Length)
        {
            var nl = s.IndexOf('\n', lineStart);
            var paraEnd = nl < 0 ? s.Length : nl;
            var start = lineStart;
            while (true)
            {
                if (maxWidth == float.MaxValue || MeasureTextEx(font, s[start..paraEnd], px, FontCache.Spacing).X <= maxWidth)
                {
                    lines.Add((start, paraEnd));
                    break;
                }
                var cut = -1;
                // Starting one past the line's start means every cut leaves at least one
                // character, so the loop advances. The last space that fits wins.
                for (var i = start + 1; i < paraEnd; i++)
                {
                    if (s[i] == ' ' && MeasureTextEx(font, s[start..i], px, FontCache.Spacing).X <= maxWidth)
                    {
                        cut = i;
                    }
                }
                // With no space to break at, the rest of the paragraph stays on one line and runs
                // past the width.
                if (cut < 0)
                {
                    lines.Add((start, paraEnd));
                    break;
                }
                lines.Add((start, cut));
                // The space at the cut belongs to neither line: "ab cd" cut at 2 gives (0, 2) and
                // (3, 5).
                start = cut + 1;
            }
            if (nl < 0)
            {
                break;
            }
            lineStart = nl + 1;
        }
    }

    private void DrawCaret(InputField field, Text text, Rl.Rectangle dest, float alpha, float scale)
    {
        var px = Math.Max(6, (int)MathF.Round(text.fontSize * scale));
        var font = fonts.Get(px);
        var shown = field.displayText;
        // Clamped, as the caret position may exceed the displayed text's length.
        var before = shown[..Math.Min(field.caretPosition, shown.Length)];
        var width = MeasureTextEx(font, shown, px, FontCache.Spacing).X;
        var hx = ((int)text.alignment % 3) switch { 0 => 0f, 1 => 0.5f, _ => 1f };
        // Finds the line's left edge as DrawText does for a single line, then adds the width of
        // the text before the caret.
        var x = dest.X + (dest.Width - width) * hx + MeasureTextEx(font, before, px, FontCache.Spacing).X + 1;
        var cy = dest.Y + dest.Height / 2f;
        DrawRectangleRec(new Rl.Rectangle(x, cy - px * 0.55f, Math.Max(1f, scale * 1.5f), px * 1.1f), Handedness.Color(text.drawColor, alpha));
    }

    /// <summary>The development labels: plain text, top-left origin, clipped to their rectangles, over a shadow.</summary>
    private void DrawDebugOverlay()
    {
        const int px = 16;
        var labels = DebugOverlay.labels;
        if (labels.Count == 0)
        {
            return;
        }
        var font = fonts.Get(px);
        foreach (var (_, rect, text) in labels)
        {
            // No flip here, as these rectangles already count from the top. Lines aren't wrapped;
            // whatever sticks out is cut off.
            BeginScissorMode((int)rect.x, (int)rect.y, (int)MathF.Ceiling(rect.width), (int)MathF.Ceiling(rect.height));
            var y = rect.y;
            foreach (var line in text.Split('\n'))
            {
                DrawTextEx(font, line, new Vector2(rect.x + 1, y + 1), px, FontCache.Spacing, new Rl.Color(0, 0, 0, 200));
                DrawTextEx(font, line, new Vector2(rect.x, y), px, FontCache.Spacing, new Rl.Color(255, 255, 255, 255));
                y += px + 2;
            }
            EndScissorMode();
        }
    }
}
