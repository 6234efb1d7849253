/*
 * Turns styled spans into positioned lines in four stages that Build starts through Run. Split
 * cuts the spans into words, stretches of spaces and line breaks, and Run then fills lines
 * greedily from those pieces. EndLine turns each filled line into runs whose origins count from
 * the line's own left edge. Place comes last, because alignment needs the final height: it drops
 * lines that do not fit, then moves runs to their positions in the rectangle. Indices count
 * visible characters throughout, so carets and hit tests can map back to the text.
 */
using System.Text;
using Embervale.Engine.Graphics;

namespace Embervale.Engine.UI;

/// <summary>
/// Lays text out in a rectangle from the font's metrics (the same with and without a window): rich-text spans,
/// line feeds, word wrapping at the width (characters of scripts without spaces break anywhere; a word longer
/// than the width breaks between characters), line spacing, alignment and truncation of lines below the bottom.
/// </summary>
public sealed class TextLayout
{
    /// <summary>
    /// The pieces in reading order, filled by Split. Run overwrites an entry with the unplaced rest
    /// when it has to cut a word.
    /// </summary>
    private readonly List<Piece> _pieces = new();

    public List<TextLine> Lines { get; } = new();

    /// <summary>Width of the widest line and height of all lines.</summary>
    public float Width { get; private set; }

    public float Height { get; private set; }

    /// <summary>Number of visible characters (tags removed).</summary>
    public int VisibleLength { get; private set; }

    public static TextLayout Build(IReadOnlyList<TextSpan> spans, Font font, float baseSize, RectF rect, TextAnchor alignment,
        float lineSpacing, bool wrap, bool truncate)
    {
        var layout = new TextLayout();
        layout.Run(spans, font, baseSize, rect, alignment, lineSpacing, wrap, truncate);
        return layout;
    }

    /// <summary>The line holding visible character <paramref name="index"/> (the last line for the end).</summary>
    public TextLine? LineOf(int index)
    {
        for (var i = 0; i < Lines.Count; i++)
        {
            var line = Lines[i];
            // A line owns the indices up to the start of the next one, so a line feed belongs to
            // the line it ends. In "ab\ncd" the lines start at 0 and 3, and index 2 gives the
            // first line.
            var next = i + 1 < Lines.Count ? Lines[i + 1].StartIndex : int.MaxValue;
            if (index < next)
            {
                return line;
            }
        }

        return Lines.Count > 0 ? Lines[^1] : null;
    }

    private void Run(IReadOnlyList<TextSpan> spans, Font font, float baseSize, RectF rect, TextAnchor alignment, float lineSpacing, bool wrap, bool truncate)
    {
        Split(spans, font);
        // With an infinite width neither overflow test below can succeed, so only line feeds end
        // lines.
        var maxWidth = wrap ? rect.Width : float.PositiveInfinity;
        var lineStart = 0;
        var lineWidth = 0f;
        var pieceIndex = 0;
        var current = new List<Piece>();
        while (pieceIndex < _pieces.Count)
        {
            var p = _pieces[pieceIndex];
            if (p.IsBreak)
            {
                // Runs even when no piece was gathered, so two line feeds in a row give a blank
                // line.
                EndLine(current, font, baseSize, lineStart, lineSpacing);
                current.Clear();
                lineWidth = 0f;
                lineStart = p.Index + 1;
                pieceIndex++;
                continue;
            }

            // Spaces are exempt and may hang over the edge, so a wrapped line does not start with
            // the space that preceded the break. The 0.01 absorbs rounding in the summed widths.
            // With a width of 100, a word of 60, a space of 5 and a word of 50 make 115, so the
            // second word wraps.
            if (!p.IsSpace && lineWidth + p.Width > maxWidth + 0.01f)
            {
                // The piece index stays put, so the same word is tried again on the empty line. A
                // line holding only spaces is not ended here, as that would leave an empty-looking
                // line above the word.
                if (current.Count > 0 && current.Exists(c => !c.IsSpace))
                {
                    EndLine(current, font, baseSize, lineStart, lineSpacing);
                    current.Clear();
                    lineWidth = 0f;
                    lineStart = p.Index;
                    continue;
                }

                // A single character that is too wide falls through and is placed anyway; there is
                // nothing left to cut.
                if (p.Text.Length > 1 && p.Width > maxWidth)
                {
                    // A word wider than the whole line: take as many characters as fit (at least one).
                    var take = Fit(p, font, maxWidth);
                    var head = p with { Text = p.Text[..take], Width = font.MeasureWidth(p.Text.AsSpan(0, take), p.Span.Size) };
                    var tail = p with { Text = p.Text[take..], Index = p.Index + take, Width = font.MeasureWidth(p.Text.AsSpan(take), p.Span.Size) };
                    // The rest replaces the word and goes through the loop again, shorter each
                    // time, so the loop ends. Ten characters of 10 in a width of 50 give a head of
                    // five and a tail that starts five indices later.
                    _pieces[pieceIndex] = tail;
                    current.Add(head);
                    EndLine(current, font, baseSize, lineStart, lineSpacing);
                    current.Clear();
                    lineWidth = 0f;
                    lineStart = tail.Index;
                    continue;
                }
            }

            current.Add(p);
            lineWidth += p.Width;
            pieceIndex++;
        }

        // Ends the last line even if it is empty, so a layout of no text still has one line for a
        // caret to stand on.
        EndLine(current, font, baseSize, lineStart, lineSpacing);
        Place(rect, alignment, truncate);
    }

    /// <summary>
    /// Counts UTF-16 units but steps by whole runes, so a cut does not split a surrogate pair. The
    /// first rune is taken whatever its width, which guarantees progress.
    /// </summary>
    private static int Fit(Piece p, Font font, float maxWidth)
    {
        var width = 0f;
        var i = 0;
        foreach (var rune in p.Text.EnumerateRunes())
        {
            var w = font.GetAdvance(rune.Value, p.Span.Size);
            if (i > 0 && width + w > maxWidth)
            {
                break;
            }

            width += w;
            i += rune.Utf16SequenceLength;
        }

        return Math.Max(1, i);
    }

    /// <summary>
    /// A piece never crosses a span, so it has one style and can be measured with one size.
    /// </summary>
    private void Split(IReadOnlyList<TextSpan> spans, Font font)
    {
        _pieces.Clear();
        var visible = 0;
        foreach (var span in spans)
        {
            var text = span.Text;
            var i = 0;
            while (i < text.Length)
            {
                var c = text[i];
                if (c == '\n')
                {
                    _pieces.Add(new Piece("\n", span, span.SourceIndex + i, 0f, false, true));
                    i++;
                    continue;
                }

                if (c == '\r')
                {
                    i++;
                    continue;
                }

                var j = i;
                var isSpace = char.IsWhiteSpace(c);
                if (isSpace)
                {
                    // Stops at a line feed, which must become a break piece of its own.
                    while (j < text.Length && char.IsWhiteSpace(text[j]) && text[j] != '\n')
                    {
                        j++;
                    }
                }
                else if (BreaksAnywhere(c))
                {
                    // Each such character is its own piece, which is what lets Run wrap before it.
                    // A surrogate pair stays together as two units.
                    j += char.IsHighSurrogate(c) && j + 1 < text.Length ? 2 : 1;
                }
                else
                {
                    while (j < text.Length && !char.IsWhiteSpace(text[j]) && !BreaksAnywhere(text[j]))
                    {
                        j++;
                    }
                }

                var piece = text[i..j];
                _pieces.Add(new Piece(piece, span, span.SourceIndex + i, font.MeasureWidth(piece, span.Size), isSpace, false));
                i = j;
            }

            visible = Math.Max(visible, span.SourceIndex + text.Length);
        }

        VisibleLength = visible;
    }

    /// <summary>Ideographs, kana and Hangul carry no spaces between words, so a line may break before any of them.</summary>
    private static bool BreaksAnywhere(char c)
        => c >= 0x2E80 && (c <= 0x9FFF || (c >= 0xAC00 && c <= 0xD7AF) || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFF00 && c <= 0xFFEF) || char.IsSurrogate(c));

    private void EndLine(List<Piece> pieces, Font font, float baseSize, int lineStart, float lineSpacing)
    {
        var line = new TextLine { Font = font, StartIndex = lineStart };
        var size = 0f;
        var sb = new StringBuilder();
        foreach (var p in pieces)
        {
            size = MathF.Max(size, p.Span.Size);
        }

        // A line without pieces has no size of its own; the base size gives it height.
        if (size <= 0f)
        {
            size = baseSize;
        }

        // Trailing spaces do not count toward the width used for alignment.
        var last = pieces.Count;
        while (last > 0 && pieces[last - 1].IsSpace)
        {
            last--;
        }

        var width = 0f;
        var x = 0f;
        for (var i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            sb.Append(p.Text);
            // Trailing spaces are left out of the width only. They stay in the text and runs, so
            // indices still reach them.
            if (i < last)
            {
                width += p.Width;
            }

            // Neighbouring pieces of one style join into one run, which keeps the origin of its
            // first piece: "Hello", " " and "world" become a single run.
            if (line.Runs.Count > 0 && line.Runs[^1] is var prev && prev.Color == p.Span.Color && prev.Size == p.Span.Size && prev.Bold == p.Span.Bold)
            {
                line.Runs[^1] = prev with { Text = prev.Text + p.Text };
            }
            else
            {
                line.Runs.Add(new UITextRun(new System.Numerics.Vector2(x, 0f), font, p.Span.Size, p.Span.Color, p.Text, p.Span.Bold));
            }

            x += p.Width;
        }

        line.Text = sb.ToString();
        line.Length = line.Text.Length;
        line.Width = width;
        line.Size = size;
        line.Height = font.LineHeight(size) * lineSpacing;
        Lines.Add(line);
    }

    private void Place(RectF rect, TextAnchor alignment, bool truncate)
    {
        // The anchor's number is read as column plus three times row, each giving 0, 0.5 or 1.
        // Value 5 has column 2 and row 1, so alignX is 1 and alignY is 0.5.
        var alignX = (int)alignment % 3 * 0.5f;
        var alignY = (int)alignment / 3 * 0.5f;
        var total = 0f;
        var keep = 0;
        foreach (var line in Lines)
        {
            // The first line is kept even when it is taller than the rectangle. With a height of
            // 50 and lines of 20, two stay, since the third would reach 60.
            if (truncate && keep > 0 && total + line.Height > rect.Height + 0.01f)
            {
                break;
            }

            total += line.Height;
            keep++;
        }

        if (truncate && keep < Lines.Count)
        {
            Lines.RemoveRange(keep, Lines.Count - keep);
        }

        // Measured again from the kept lines, so dropped ones do not shift the alignment.
        Height = 0f;
        Width = 0f;
        foreach (var line in Lines)
        {
            Height += line.Height;
            Width = MathF.Max(Width, line.Width);
        }

        // Y grows upwards. Text taller than the rectangle makes the difference negative: 60 in 40
        // at alignY 0.5 starts 10 above the top edge.
        var top = rect.YMax - (rect.Height - Height) * alignY;
        foreach (var line in Lines)
        {
            line.Top = top;
            var font = line.Font!;
            // The line box is the line height; the glyphs sit centred in any extra spacing.
            var natural = font.LineHeight(line.Size);
            // With top 100, line height 30, natural height 20 and ascent 15, the baseline is 100 -
            // 5 - 15 = 80.
            line.Baseline = top - (line.Height - natural) / 2f - font.Ascent(line.Size);
            line.X = rect.XMin + (rect.Width - line.Width) * alignX;
            for (var i = 0; i < line.Runs.Count; i++)
            {
                var run = line.Runs[i];
                // Adds the line's position to an offset, so this may run only once per line.
                line.Runs[i] = run with { Origin = new System.Numerics.Vector2(line.X + run.Origin.X, line.Baseline) };
            }

            top -= line.Height;
        }
    }

    private readonly record struct Piece(string Text, TextSpan Span, int Index, float Width, bool IsSpace, bool IsBreak);
}
