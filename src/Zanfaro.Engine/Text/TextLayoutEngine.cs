/*
 * Turns a parsed document into a TextLayout in two phases, run by a Pass that holds the state of
 * one call. Run splits the text at line breaks; LayoutParagraph itemizes a paragraph by font and
 * style, shapes the items, groups glyphs into text units and lets LineBreaker choose unit ranges,
 * stored as Proto lines. Emit comes after the last paragraph, because the height cut and vertical
 * alignment depend on the total line count. It places the lines, with caret stops, glyph blobs and
 * link areas. Horizontal positions stay relative to the paragraph until EmitLine moves them into
 * the box.
 */
using SkiaSharp;

namespace Zanfaro.Engine.Text;

/// <summary>
/// Lays out rich text: paragraphs are cut into same-font runs (with per-character fallback), shaped with HarfBuzz,
/// broken into lines, aligned in the box and cut to fit it.
/// </summary>
public sealed class TextLayoutEngine
{
    private const string EllipsisText = "…";

    private readonly object gate = new();
    private readonly FontCatalog fonts;
    private readonly TextShaper shaper = new();

    public TextLayoutEngine(FontCatalog? fonts = null)
    {
        this.fonts = fonts ?? FontCatalog.Shared;
    }

    public static TextLayoutEngine Shared { get; } = new();

    public FontCatalog Fonts => fonts;

    public TextLayout Layout(RichTextDocument doc, TextLayoutSettings s)
    {
        // Passes of one engine share its shaper and its fonts, so they run one at a time.
        lock (gate)
        {
            return new Pass(this, doc, s).Run();
        }
    }

    private sealed class Pass
    {
        private readonly TextLayoutEngine engine;
        private readonly RichTextDocument doc;
        private readonly TextLayoutSettings s;
        private readonly string text;
        private readonly float fontHeight;
        private readonly float ascent;
        private readonly float pitch;
        private readonly SKFontMetrics metrics;
        private readonly List<Proto> protos = new();

        public Pass(TextLayoutEngine engine, RichTextDocument doc, TextLayoutSettings s)
        {
            this.engine = engine;
            this.doc = doc;
            // From here on the pass must use this clamped copy: a zero font size or line spacing
            // could make pitch zero, and Emit divides by pitch. Inside the constructor, plain s is
            // still the raw argument.
            this.s = s with { FontSize = MathF.Max(1, s.FontSize), LineSpacing = s.LineSpacing <= 0 ? 1 : s.LineSpacing };
            // The replacement keeps the length, so span positions and caret indexes of doc.Text
            // also hold for this string.
            text = ScriptInfo.ForShaping(doc.Text);
            var baseFont = engine.shaper.FontFor(engine.fonts.GetBase(s.Bold, s.Italic), this.s.FontSize, false, false);
            metrics = baseFont.Metrics;
            ascent = metrics.Ascent;
            // Skia's ascent is negative (upwards), so the subtraction adds both parts: ascent -12
            // and descent 4 give 16. With no leading and a line spacing of 1.5, pitch is 24.
            fontHeight = metrics.Descent - metrics.Ascent;
            pitch = (fontHeight + MathF.Max(0, metrics.Leading)) * this.s.LineSpacing;
        }

        public TextLayout Run()
        {
            var start = 0;
            while (true)
            {
                var newline = text.IndexOf('\n', start);
                var end = newline < 0 ? text.Length : newline;
                // Drops the '\r' of a "\r\n" pair: "a\r\nb" gives the paragraphs [0, 1) and [3,
                // 4). The end > start test stops an empty paragraph from looking at a character
                // before it.
                var contentEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
                LayoutParagraph(start, contentEnd);
                if (newline < 0)
                {
                    break;
                }
                // After a final newline, start equals the text length and the loop runs once more,
                // so "a\n" has an empty second paragraph where the caret can stand.
                start = newline + 1;
            }
            return Emit();
        }

        private void LayoutParagraph(int start, int end)
        {
            var items = ParagraphItemizer.Itemize(text, doc.Spans, start, end, engine.fonts, s.Bold, s.Italic);
            var runs = new List<ShapedRun>(items.Count);
            var units = new List<TextUnit>();
            var offset = 0f;
            foreach (var item in items)
            {
                var font = engine.shaper.FontFor(item.Face, s.FontSize, item.Bold, item.Italic);
                var run = engine.shaper.Shape(text, item.Start, item.End, font, item.Style);
                // Must be set before AddUnits, which adds it to the unit positions. runs.Count is
                // the index this run gets on the next line.
                run.Offset = offset;
                AddUnits(run, runs.Count, units);
                runs.Add(run);
                offset += run.Width;
            }
            var maxWidth = s.Wrap ? s.BoxWidth : float.PositiveInfinity;
            foreach (var (first, last) in LineBreaker.Break(text, units, maxWidth))
            {
                // The lines of a paragraph share the same run and unit lists; first and last are
                // what tells them apart.
                protos.Add(new Proto(start, end, runs, units, first, last));
            }
        }

        /// <summary>
        /// Groups glyphs of one cluster into a unit, the smallest piece a line can gain or lose.
        /// With clusters [0, 0, 2], X [0, 5, 9], width 14 and characters 0 to 3, the units are [0,
        /// 2) of width 9 and [2, 3) of width 5.
        /// </summary>
        private void AddUnits(ShapedRun run, int runIndex, List<TextUnit> units)
        {
            var count = run.Glyphs.Length;
            if (count == 0)
            {
                // A run without glyphs still gets a zero-width unit, so its characters keep their
                // place in a line and their caret stops.
                units.Add(new TextUnit(run.Start, run.End, run.Offset, 0, runIndex, IsSpaces(run.Start, run.End)));
                return;
            }
            var g = 0;
            while (g < count)
            {
                var cluster = run.Clusters[g];
                var next = g + 1;
                // The <= also pulls in a cluster value that steps backwards, which keeps unit
                // starts from decreasing.
                while (next < count && run.Clusters[next] <= cluster)
                {
                    next++;
                }
                // The first unit starts at the run's start, whatever its cluster says, so no
                // leading character is left out.
                var unitStart = g == 0 ? run.Start : cluster;
                var unitEnd = next < count ? run.Clusters[next] : run.End;
                var x = run.X[g];
                var right = next < count ? run.X[next] : run.Width;
                units.Add(new TextUnit(unitStart, unitEnd, run.Offset + x, right - x, runIndex, IsSpaces(unitStart, unitEnd)));
                g = next;
            }
        }

        private bool IsSpaces(int start, int end)
        {
            for (var i = start; i < end; i++)
            {
                if (!ScriptInfo.IsBreakingSpace(text[i]))
                {
                    return false;
                }
            }
            return end > start;
        }

        private TextLayout Emit()
        {
            var visible = protos.Count;
            var cutLast = false;
            if (s.Overflow != TextOverflow.Overflow && float.IsFinite(s.BoxHeight))
            {
                // The small tolerance stops float rounding from losing a line that fits exactly. A
                // pitch of 20 in a box of 50 fits 2 lines.
                var fit = (int)MathF.Floor((s.BoxHeight + 0.01f) / pitch);
                if (s.Overflow == TextOverflow.Ellipsis)
                {
                    // Ellipsis mode shows one line even in a box lower than a line; Truncate may
                    // show none.
                    fit = Math.Max(1, fit);
                }
                if (visible > fit)
                {
                    visible = Math.Max(0, fit);
                    cutLast = s.Overflow == TextOverflow.Ellipsis;
                }
            }
            var lines = new List<TextLine>();
            var placed = new List<PlacedRun>();
            var links = new List<TextLinkArea>();
            var contentHeight = visible * pitch;
            // Goes negative when the content is taller than the box: middle alignment with box 50
            // and content 80 starts at -15, so both ends stick out equally.
            var top0 = (s.BoxHeight - contentHeight) * s.Alignment.Vertical();
            if (!float.IsFinite(s.BoxHeight))
            {
                top0 = 0;
            }
            var widest = 0f;
            for (var li = 0; li < visible; li++)
            {
                var p = protos[li];
                // Two cases end in an ellipsis: the last shown line when lines below it were cut,
                // and a line that is itself too wide.
                var ellipsize = s.Overflow == TextOverflow.Ellipsis && (cutLast && li == visible - 1 || p.Width > s.BoxWidth + 0.01f);
                var line = EmitLine(p, li, top0 + li * pitch, ellipsize, placed);
                widest = MathF.Max(widest, line.Width);
                lines.Add(line);
                AddLinks(line, links);
            }
            // Reached when Truncate leaves no line. A zero-width line with one caret stop keeps
            // Lines from being empty, which caret lookups rely on.
            if (lines.Count == 0)
            {
                var p = protos[0];
                lines.Add(new TextLine(p.ParagraphStart, p.ParagraphStart, 0, top0, pitch, top0 + Baseline, 0, [0], false));
            }
            var height = doc.Text.Length == 0 ? 0 : contentHeight;
            // Fonts may lack these metrics. Offsets are from the baseline, positive downwards, so
            // at size 20 the fallbacks put the underline 2 below and the strike 6 above.
            return new TextLayout(
                doc.Text,
                lines,
                placed,
                links,
                widest,
                height,
                pitch,
                metrics.UnderlinePosition ?? s.FontSize * 0.1f,
                MathF.Max(1, metrics.UnderlineThickness ?? s.FontSize * 0.05f),
                metrics.StrikeoutPosition ?? -s.FontSize * 0.3f);
        }

        /// <summary>
        /// Distance from a line's top to its baseline, with spare height split evenly above and
        /// below. For pitch 24, font height 16 and ascent -12 it is 4 + 12 = 16.
        /// </summary>
        private float Baseline => (pitch - fontHeight) / 2 - ascent;

        private TextLine EmitLine(Proto p, int lineIndex, float top, bool ellipsize, List<PlacedRun> placed)
        {
            var units = p.Units;
            var first = p.First;
            var last = p.Last;
            // Paragraph x of the line's first unit; subtracting it and adding left converts a
            // paragraph position to a box position.
            var lineX = p.IsEmpty ? 0 : units[first].X;
            ShapedRun? ellipsis = null;
            if (ellipsize)
            {
                var styleIndex = p.IsEmpty ? p.ParagraphStart : units[Math.Max(first, last)].Start;
                ellipsis = ShapeEllipsis(styleIndex);
                // Keeps leading units while they leave room for the ellipsis. With box 100 and
                // ellipsis 12, units ending at 40, 80 and 95 are cut after the second. If nothing
                // fits, last becomes first - 1 and the ellipsis stands alone.
                var room = s.BoxWidth - ellipsis.Width;
                var kept = first - 1;
                for (var k = first; k <= last && units[k].Right - lineX <= room + 0.01f; k++)
                {
                    kept = k;
                }
                last = kept;
            }
            var contentLast = last;
            // Trailing spaces do not count towards the width, so right-aligned text ends flush.
            // They still belong to the line and keep caret stops, unless an ellipsis follows,
            // which must touch the text.
            while (contentLast >= first && units[contentLast].IsSpace)
            {
                contentLast--;
            }
            if (ellipsis is not null)
            {
                last = contentLast;
            }
            var lineStart = first <= last ? units[first].Start : p.IsEmpty || first >= units.Count ? p.ParagraphStart : units[first].Start;
            var lineEnd = first <= last ? units[last].End : lineStart;
            if (p.IsEmpty)
            {
                lineStart = p.ParagraphStart;
                lineEnd = p.ParagraphEnd;
            }
            var contentWidth = contentLast >= first ? units[contentLast].Right - lineX : 0;
            var width = contentWidth + (ellipsis?.Width ?? 0);
            var left = (s.BoxWidth - width) * s.Alignment.Horizontal();
            // An unbounded box has no edge to align to, and infinity times 0 for left alignment
            // would be NaN.
            if (float.IsInfinity(s.BoxWidth) || float.IsNaN(left))
            {
                left = 0;
            }
            var baseline = top + Baseline;

            // One stop before each character plus one at the end. A unit covering several
            // characters is divided evenly: two characters in a width of 10 give stops at 0, 5 and
            // 10 from its left edge.
            var caret = new float[lineEnd - lineStart + 1];
            caret[0] = left;
            for (var k = first; k <= last; k++)
            {
                var u = units[k];
                var span = Math.Max(1, u.End - u.Start);
                for (var c = u.Start; c <= u.End; c++)
                {
                    var at = c - lineStart;
                    if (at >= 0 && at < caret.Length)
                    {
                        caret[at] = left + u.X - lineX + u.Width * (c - u.Start) / span;
                    }
                }
            }

            for (var r = 0; r < p.Runs.Count; r++)
            {
                PlaceRun(p, r, first, last, lineX, left, baseline, placed);
            }
            if (ellipsis is not null)
            {
                var x = left + contentWidth;
                // The ellipsis was shaped from its own string and belongs to no paragraph run, so
                // it is placed whole, without the cluster search of PlaceRun.
                placed.Add(Place(ellipsis, 0, ellipsis.Glyphs.Length, x, baseline, x, x + ellipsis.Width));
            }
            return new TextLine(lineStart, lineEnd, left, top, pitch, baseline, width, caret, ellipsis is not null);
        }

        private void PlaceRun(Proto p, int runIndex, int first, int last, float lineX, float left, float baseline, List<PlacedRun> placed)
        {
            var startX = float.MaxValue;
            var endX = float.MinValue;
            var charStart = int.MaxValue;
            var charEnd = int.MinValue;
            for (var k = first; k <= last; k++)
            {
                var u = p.Units[k];
                if (u.Run != runIndex)
                {
                    continue;
                }
                startX = MathF.Min(startX, u.X);
                endX = MathF.Max(endX, u.Right);
                charStart = Math.Min(charStart, u.Start);
                charEnd = Math.Max(charEnd, u.End);
            }
            // The start values are still in place when the run has no unit on this line, so this
            // test skips it.
            if (charStart >= charEnd)
            {
                return;
            }
            var run = p.Runs[runIndex];
            var g0 = -1;
            var g1 = -1;
            for (var g = 0; g < run.Glyphs.Length; g++)
            {
                // Mirrors AddUnits, where the first unit begins at run.Start; a lower cluster
                // would otherwise match no unit.
                var cluster = Math.Max(run.Clusters[g], run.Start);
                if (cluster >= charStart && cluster < charEnd)
                {
                    if (g0 < 0)
                    {
                        g0 = g;
                    }
                    g1 = g + 1;
                }
            }
            if (g0 < 0)
            {
                return;
            }
            // Glyph x counts from the run's start. With run offset 30, lineX 50 and left 10 the
            // shift is -10, so a glyph at 25 lands at 15.
            var shift = left - lineX + run.Offset;
            placed.Add(Place(run, g0, g1, shift, baseline, startX - lineX + left, endX - lineX + left));
        }

        private static PlacedRun Place(ShapedRun run, int g0, int g1, float shift, float baseline, float startX, float endX)
        {
            var n = g1 - g0;
            var glyphs = new ushort[n];
            var points = new SKPoint[n];
            for (var i = 0; i < n; i++)
            {
                glyphs[i] = run.Glyphs[g0 + i];
                // Points are final box coordinates, so drawing needs to add just the box's own
                // position.
                points[i] = new SKPoint(run.X[g0 + i] + shift, baseline + run.Y[g0 + i]);
            }
            SKTextBlob? blob = null;
            if (n > 0)
            {
                using var builder = new SKTextBlobBuilder();
                var buffer = builder.AllocatePositionedRun(run.Font, n);
                buffer.SetGlyphs(glyphs);
                buffer.SetPositions(points);
                blob = builder.Build();
            }
            return new PlacedRun { Font = run.Font, Style = run.Style, Blob = blob, Glyphs = glyphs, StartX = startX, EndX = endX, Baseline = baseline };
        }

        private ShapedRun ShapeEllipsis(int styleIndex)
        {
            // Takes the style at the cut, so the ellipsis shares the colour, weight and underline
            // of the text it follows.
            var style = doc.Spans.Count > 0 ? doc.StyleAt(styleIndex) : TextStyle.Plain;
            var bold = s.Bold || style.Bold;
            var italic = s.Italic || style.Italic;
            var face = engine.fonts.Resolve('…', bold, italic, null, false);
            var font = engine.shaper.FontFor(face, s.FontSize, bold, italic);
            return engine.shaper.Shape(EllipsisText, 0, EllipsisText.Length, font, style);
        }

        private void AddLinks(TextLine line, List<TextLinkArea> links)
        {
            foreach (var span in doc.Spans)
            {
                if (span.Style.LinkId is not { } id)
                {
                    continue;
                }
                // Clips the link to the line, giving one area per line it touches: a link [5, 20)
                // over lines [0, 10) and [10, 25) yields [5, 10) and [10, 20).
                var a = Math.Max(span.Start, line.Start);
                var b = Math.Min(span.End, line.End);
                if (a >= b)
                {
                    continue;
                }
                links.Add(new TextLinkArea(id, line.CaretXAt(a), line.Top, line.CaretXAt(b), line.Bottom));
            }
        }
    }

    /// <summary>A line before placement: unit range [First, Last] of a paragraph.</summary>
    private sealed record Proto(int ParagraphStart, int ParagraphEnd, List<ShapedRun> Runs, List<TextUnit> Units, int First, int Last)
    {
        public bool IsEmpty => Last < First;

        public float Width
        {
            get
            {
                if (IsEmpty)
                {
                    return 0;
                }
                var last = Last;
                // Trailing spaces are left out so that spaces hanging past the box do not trigger
                // an ellipsis. The loop stops at First, so a line of spaces alone still measures
                // its first unit.
                while (last > First && Units[last].IsSpace)
                {
                    last--;
                }
                return Units[last].Right - Units[First].X;
            }
        }
    }
}
