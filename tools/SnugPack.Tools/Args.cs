/*
 * Splits a command line into plain words and "--" options, and lets a command query the options by
 * name with checks on their form. The constructor only sorts the arguments; whether an option is
 * known or needs a value is decided when the command asks. Each query records its name in a shared
 * set, so RejectUnknown has to come after all of them. Bad input ends in a UsageException.
 */
using System.Globalization;

namespace SnugPack.Tools;

/// <summary>A command's arguments: words, and options "--name value" or "--flag". Unknown options are refused by the command.</summary>
internal sealed class Args
{
    private readonly Dictionary<string, string?> _options = new(StringComparer.Ordinal);
    /// <summary>
    /// Names the command has asked for, whether or not they were given.
    /// </summary>
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);

    public Args(IEnumerable<string> args)
    {
        var list = args.ToList();
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                string? value = null;
                // The next argument becomes the value unless it starts with "--". A flag written
                // before a plain word therefore takes that word, and Flag then refuses it.
                if (i + 1 < list.Count && !list[i + 1].StartsWith("--", StringComparison.Ordinal)) value = list[++i];
                // A repeated option replaces the earlier one.
                _options[a] = value;
            }
            else Words.Add(a);
        }
    }

    public List<string> Words { get; } = new();

    public bool Flag(string name)
    {
        _used.Add(name);
        if (!_options.TryGetValue(name, out var v)) return false;
        if (v != null) throw new UsageException($"{name} takes no value (got \"{v}\")");
        return true;
    }

    public string? Option(string name)
    {
        _used.Add(name);
        if (!_options.TryGetValue(name, out var v)) return null;
        // Absent gives null above; present without a value is an error, so callers can tell the
        // two apart.
        return v ?? throw new UsageException($"{name} needs a value");
    }

    public int Int(string name, int fallback, int min, int max)
    {
        var s = Option(name);
        if (s == null) return fallback;
        // NumberStyles.None accepts digits only, so signs and spaces are refused as well as values
        // outside the range.
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new UsageException($"{name} wants a whole number from {min} to {max}, got \"{s}\"");
        return v;
    }

    /// <summary>"--levels A-B" or "--levels N"; null when absent.</summary>
    public (int First, int Last)? Range(string name)
    {
        var s = Option(name);
        if (s == null) return null;
        // Splits at the first dash: "3-8" gives (3, 8) and "7" gives (7, 7). In "3-8-9" the second
        // part is "8-9", which fails to parse.
        var dash = s.IndexOf('-');
        var a = dash < 0 ? s : s[..dash];
        var b = dash < 0 ? s : s[(dash + 1)..];
        if (!int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out var first)
            || !int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out var last) || first < 1 || last < first)
            throw new UsageException($"{name} wants A-B with 1 <= A <= B, got \"{s}\"");
        return (first, last);
    }

    /// <summary>Fails on options that the command did not ask about.</summary>
    public void RejectUnknown()
    {
        foreach (var k in _options.Keys)
            if (!_used.Contains(k)) throw new UsageException($"unknown option \"{k}\"");
    }
}

/// <summary>Bad command line: the message is for the user, followed by the usage.</summary>
internal sealed class UsageException(string message) : Exception(message);
