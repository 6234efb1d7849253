/*
 * Turns a tagged string into a list of spans, each with one colour, size and boldness, which Text
 * caches and hands to its layout. Parse scans once from left to right, gathering plain characters
 * and offering each bracketed piece to TryApplyTag. That method recognises the tag and changes the
 * style state, which lives only for the one Parse call. Text gathered so far must be flushed
 * before the style changes, because a span takes its style at the moment it is flushed.
 */
using System.Collections.Frozen;
using System.Globalization;

namespace Embervale.Engine.UI;

/// <summary>
/// Splits text with the tags &lt;color=...&gt;, &lt;b&gt;, &lt;i&gt; and &lt;size=...&gt; (each closed by its
/// end tag) into styled spans. A tag that is not one of these, or is malformed, stays as plain text; unclosed
/// tags run to the end.
/// </summary>
public static class RichText
{
    private static readonly FrozenDictionary<string, Color> Named = new Dictionary<string, Color>(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["red"] = Color.Red,
        ["green"] = new Color(0, 0.5f, 0),
        ["lime"] = Color.Green,
        ["blue"] = Color.Blue,
        ["yellow"] = new Color(1, 1, 0),
        ["cyan"] = new Color(0, 1, 1),
        ["aqua"] = new Color(0, 1, 1),
        ["magenta"] = Color.Magenta,
        ["fuchsia"] = Color.Magenta,
        ["grey"] = Color.Grey,
        ["gray"] = Color.Grey,
        ["orange"] = new Color(1, 0.65f, 0),
        ["purple"] = new Color(0.5f, 0, 0.5f),
        ["brown"] = new Color(0.65f, 0.16f, 0.16f),
        ["silver"] = new Color(0.75f, 0.75f, 0.75f),
        ["navy"] = new Color(0, 0, 0.5f),
        ["teal"] = new Color(0, 0.5f, 0.5f),
        ["olive"] = new Color(0.5f, 0.5f, 0),
        ["maroon"] = new Color(0.5f, 0, 0),
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    public static List<TextSpan> Parse(string text, Color color, float size, bool bold, bool richText)
    {
        var spans = new List<TextSpan>();
        // With tags off or no bracket present, the whole text is one span; empty text gives an
        // empty list.
        if (!richText || text.IndexOf('<') < 0)
        {
            if (text.Length > 0)
            {
                spans.Add(new TextSpan(text, color, size, bold, 0));
            }

            return spans;
        }

        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var boldDepth = 0;
        var pending = new System.Text.StringBuilder();
        // Counts characters kept, not tags, so span starts index the visible text: "a<b>bc</b>d"
        // gives "a" at 0, bold "bc" at 1 and "d" at 3.
        var visible = 0;
        var spanStart = 0;

        // The innermost open colour and size win, with the caller's values when none is open. The
        // start moves on even when nothing is pending.
        void Flush()
        {
            if (pending.Length > 0)
            {
                spans.Add(new TextSpan(pending.ToString(), colors.Count > 0 ? colors.Peek() : color, sizes.Count > 0 ? sizes.Peek() : size, bold || boldDepth > 0, spanStart));
                pending.Clear();
            }

            spanStart = visible;
        }

        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                // On rejection only the '<' becomes text and scanning resumes right after it, so
                // in "1 < 2 <b>x" the later tag still works.
                if (close > i && TryApplyTag(text.AsSpan(i + 1, close - i - 1), colors, sizes, ref boldDepth, size, Flush))
                {
                    i = close + 1;
                    continue;
                }
            }

            pending.Append(text[i]);
            visible++;
            i++;
        }

        Flush();
        return spans;
    }

    /// <summary>The text with every recognised tag removed.</summary>
    public static string Strip(string text)
    {
        // Only the span texts are read, so the style arguments are arbitrary.
        var spans = Parse(text, Color.White, 1f, false, true);
        return string.Concat(spans.Select(s => s.Text));
    }

    public static bool TryParseColor(string value, out Color color)
    {
        // Outer spaces go first, then quotes, so both "red" in quotes and plain red match; names
        // ignore case.
        value = value.Trim().Trim('"', '\'');
        if (value.StartsWith('#'))
        {
            return Color.TryParseHtml(value, out color);
        }

        return Named.TryGetValue(value, out color);
    }

    /// <summary>
    /// Returns true when the tag is to be dropped from the text, false to keep it as written. It
    /// flushes only once a tag is accepted, and not for italics, which change no style and so leave
    /// the span whole.
    /// </summary>
    private static bool TryApplyTag(ReadOnlySpan<char> tag, Stack<Color> colors, Stack<float> sizes, ref int boldDepth, float baseSize, Action flush)
    {
        var s = tag.ToString();
        switch (s.ToLowerInvariant())
        {
            case "b":
                flush();
                boldDepth++;
                return true;
            case "/b":
                flush();
                // Stops at zero so that a stray end tag cannot cancel a later <b>.
                boldDepth = Math.Max(0, boldDepth - 1);
                return true;
            case "i":
            case "/i":
                // No italic faces: the tag is accepted and has no effect on the drawing.
                return true;
            case "/color":
                flush();
                if (colors.Count > 0)
                {
                    colors.Pop();
                }

                return true;
            case "/size":
                flush();
                if (sizes.Count > 0)
                {
                    sizes.Pop();
                }

                return true;
        }

        if (s.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryParseColor(s[6..], out var c))
        {
            flush();
            colors.Push(c);
            return true;
        }

        if (s.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var v = s[5..].Trim().Trim('"', '\'');
            var percent = v.EndsWith('%');
            // Zero, negative or unreadable sizes fail here, leaving the tag visible as text.
            if (float.TryParse(percent ? v[..^1] : v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                flush();
                // Percentages refer to the base size, not the enclosing tag: with base 20, 50%
                // inside 150% gives 10, not 15.
                sizes.Push(percent ? baseSize * n / 100f : n);
                return true;
            }
        }

        return false;
    }
}
