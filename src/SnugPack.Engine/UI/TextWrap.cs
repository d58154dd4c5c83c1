namespace SnugPack.Engine;

/// <summary>How text breaks into lines: at line breaks, and between words where a line would pass the width.</summary>
public static class TextWrap
{
    /// <summary>
    /// The lines of <paramref name="text"/> at <paramref name="size"/> within <paramref name="width"/>, with
    /// <paramref name="measure"/> giving a line's width at a size. A word wider than the width stands on its own line.
    /// </summary>
    public static List<string> Lines(string text, float size, float width, Func<string, float, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (width <= 0f || measure(paragraph, size) <= width) { lines.Add(paragraph); continue; }
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && measure(candidate, size) > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            lines.Add(current);
        }
        return lines;
    }
}
