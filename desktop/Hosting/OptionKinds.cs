using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Upright.Desktop.Hosting;

/// <summary>
/// The kinds of option the program and the tools take, each reading its value the same way
/// everywhere and refusing a bad one with a message that names the option and the value.
/// A value that starts with "--" is taken for the next option: the one before it has no value.
/// </summary>
public static class OptionKinds
{
    /// <summary>An option that takes no value: present or not.</summary>
    public static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>A whole number of at least <paramref name="min"/>; null when the option is not given.</summary>
    public static Option<int?> Whole(string name, string helpName, string description, int min = int.MinValue) =>
        new(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = r => Read(r, name, text => TryWhole(text, min), WholeRule(min)),
        };

    /// <summary>A whole number of at least <paramref name="min"/>, <paramref name="fallback"/> when the option is not given.</summary>
    public static Option<int> Whole(string name, string helpName, string description, int min, int fallback) =>
        new(name)
        {
            HelpName = helpName,
            Description = description,
            DefaultValueFactory = _ => fallback,
            CustomParser = r => Read(r, name, text => TryWhole(text, min), WholeRule(min)) ?? fallback,
        };

    /// <summary>Whole numbers of at least <paramref name="min"/>; the option may be given more than once.</summary>
    public static Option<List<int>> Wholes(string name, string helpName, string description, int min) =>
        Repeated(name, helpName, description, text => TryWhole(text, min) is { } v ? (true, v) : (false, 0), WholeRule(min), commaSeparated: false);

    /// <summary>Frames counted from 1, separated by commas (F1,F2,...); given more than once, the lists join.</summary>
    public static Option<List<int>> FrameList(string name, string description) =>
        Repeated(name, "F1,F2,...", description, text => TryWhole(text, 1) is { } v ? (true, v) : (false, 0), "frames from 1 up, separated by commas", commaSeparated: true);

    /// <summary>A whole number given in place rather than after an option name, <paramref name="fallback"/> when left out.</summary>
    public static Argument<int> Count(string name, string description, int min, int fallback) =>
        new(name)
        {
            HelpName = name.ToUpperInvariant(),
            Description = description,
            Arity = ArgumentArity.ZeroOrOne,
            DefaultValueFactory = _ => fallback,
            CustomParser = r =>
            {
                if (r.Tokens.Count == 0)
                    return fallback;
                var text = r.Tokens[0].Value;
                if (TryWhole(text, min) is { } v)
                    return v;
                // An option the command does not know lands here; say so as the parser would.
                r.AddError(LooksLikeAnOption(text)
                    ? $"Unrecognized command or argument '{text}'."
                    : $"{name.ToUpperInvariant()} is {WholeRule(min)}, not \"{text}\"");
                return fallback;
            },
        };

    /// <summary>A finite number, fractions allowed, of at least <paramref name="min"/>; null when the option is not given.</summary>
    public static Option<float?> Real(string name, string helpName, string description, float min = float.MinValue) =>
        new(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = r => Read(r, name, text => TryReal(text, min),
                min == float.MinValue ? "a number" : FormattableString.Invariant($"a number from {min} up")),
        };

    /// <summary>Some text, not blank; null when the option is not given.</summary>
    public static Option<string?> Text(string name, string helpName, string description) =>
        new(name) { HelpName = helpName, Description = description, CustomParser = r => Value(r, name) };

    /// <summary>Texts, not blank; the option may be given more than once.</summary>
    public static Option<List<string>> Texts(string name, string helpName, string description) =>
        Repeated(name, helpName, description, text => (true, text), "text", commaSeparated: false);

    /// <summary>A window size WIDTHxHEIGHT in pixels, each side within <paramref name="min"/> to <paramref name="max"/>; null when not given.</summary>
    public static Option<PixelSize?> Size(string name, string description, int min = 64, int max = 8192) =>
        new(name)
        {
            HelpName = "WxH",
            Description = description,
            CustomParser = r => Read(r, name, text => PixelSize.TryParse(text, min, max),
                FormattableString.Invariant($"WIDTHxHEIGHT in pixels, {min} to {max} each (for example 540x960)")),
        };

    /// <summary>One of a few words, in any case, standing for a value; null when the option is not given.</summary>
    public static Option<T?> Choice<T>(string name, string description, params (string word, T value)[] choices)
        where T : struct =>
        new(name)
        {
            HelpName = string.Join('|', choices.Select(c => c.word)),
            Description = description,
            CustomParser = r => Pick(r, name, choices.Select(c => c.word).ToList()) is { } i ? choices[i].value : null,
        };

    /// <summary>One of a few words, in any case, read as the word itself; null when the option is not given.</summary>
    public static Option<string?> Word(string name, string description, params string[] words) =>
        new(name)
        {
            HelpName = string.Join('|', words),
            Description = description,
            CustomParser = r => Pick(r, name, words) is { } i ? words[i] : null,
        };

    /// <summary>
    /// For checks between options, which run before the defaults are filled in: the option's
    /// value, <paramref name="fallback"/> when it was not given, or false when it cannot be read
    /// (its own fault is then reported, so the check has nothing to add).
    /// </summary>
    public static bool TryGetValue<T>(SymbolResult result, Option<T> option, T fallback, out T value)
    {
        value = fallback;
        if (result.GetResult(option) is not { Implicit: false })
            return true;
        try
        {
            value = result.GetValue(option)!;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>A value that is really the next option: the option before it was left without its value.</summary>
    public static bool LooksLikeAnOption(string value) => value.StartsWith("--", StringComparison.Ordinal);

    /// <summary>Reads a whole number in the invariant culture; null when it is not one or is below <paramref name="min"/>.</summary>
    public static int? TryWhole(string text, int min = int.MinValue) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min ? v : null;

    private static float? TryReal(string text, float min) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v >= min ? v : null;

    private static string WholeRule(int min) => min == int.MinValue
        ? "a whole number"
        : FormattableString.Invariant($"a whole number from {min} up");

    private static Option<List<T>> Repeated<T>(string name, string helpName, string description, Func<string, (bool Ok, T Value)> read, string rule, bool commaSeparated) =>
        new(name)
        {
            HelpName = helpName,
            Description = description,
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
            DefaultValueFactory = _ => [],
            CustomParser = r =>
            {
                var values = new List<T>();
                foreach (var token in r.Tokens)
                {
                    if (!Usable(token.Value))
                    {
                        r.AddError($"{name} needs a value");
                        return values;
                    }
                    var parts = commaSeparated
                        ? token.Value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                        : [token.Value];
                    foreach (var part in parts)
                    {
                        var (ok, value) = read(part);
                        if (!ok)
                        {
                            r.AddError($"{name} takes {rule}, not \"{part}\"");
                            return values;
                        }
                        values.Add(value);
                    }
                }
                return values;
            },
        };

    private static bool Usable(string value) => !string.IsNullOrWhiteSpace(value) && !LooksLikeAnOption(value);

    // The option's one value, or null (with an error) when it is missing, blank or really the next option.
    private static string? Value(ArgumentResult r, string name)
    {
        if (r.Tokens.Count == 0 || !Usable(r.Tokens[0].Value))
        {
            r.AddError($"{name} needs a value");
            return null;
        }
        return r.Tokens[0].Value;
    }

    private static T? Read<T>(ArgumentResult r, string name, Func<string, T?> read, string rule)
        where T : struct
    {
        if (Value(r, name) is not { } text)
            return null;
        if (read(text) is { } value)
            return value;
        r.AddError($"{name} takes {rule}, not \"{text}\"");
        return null;
    }

    // Which of the words the option's value is; null (with an error) when it is none of them.
    private static int? Pick(ArgumentResult r, string name, IReadOnlyList<string> words)
    {
        if (Value(r, name) is not { } text)
            return null;
        for (int i = 0; i < words.Count; i++)
        {
            if (string.Equals(words[i], text, StringComparison.OrdinalIgnoreCase))
                return i;
        }
        r.AddError($"{name} takes {Listed(words)}, not \"{text}\"");
        return null;
    }

    private static string Listed(IReadOnlyList<string> words) =>
        words.Count == 1 ? words[0] : string.Join(", ", words.Take(words.Count - 1)) + " or " + words[^1];
}
