using System.CommandLine;
using System.Diagnostics.CodeAnalysis;

namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// Usage errors the parser does not word well by itself: a misspelled option, or a value that is none of an option's
/// choices, gets one line naming the nearest real one.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "suggestions for a mistyped option or value, made once before anything runs")]
public static class OptionSpelling
{
    /// <summary>
    /// One line for the first argument that looks like an option ("--name" or "-x", not a negative number) and is
    /// none of the options of the command it is given to, naming the nearest option when one is close; null when
    /// every option is known.
    /// </summary>
    public static string? UnknownOption(RootCommand root, IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(args);
        Command command = root;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg == "--") return null;
            Command? sub = command.Subcommands.FirstOrDefault(c => c.Name == arg);
            if (sub != null)
            {
                command = sub;
                continue;
            }
            if (arg.Length < 2 || arg[0] != '-' || char.IsDigit(arg[1]) || arg[1] == '.') continue;
            int cut = arg.IndexOfAny(['=', ':']);
            string name = cut > 0 ? arg[..cut] : arg;
            List<string> names = OptionNames(command);
            if (names.Contains(name, StringComparer.Ordinal)) continue;
            string? nearest = Nearest(name, names);
            return nearest == null
                ? $"Unknown option '{name}'. See --help for every option."
                : $"Unknown option '{name}'; did you mean {nearest}? See --help for every option.";
        }
        return null;
    }

    /// <summary>
    /// One line for a value that is none of <paramref name="choices"/>, listing them in their order as help does
    /// ("'splitt' is not one of cardboard, split or plain; did you mean split?"), for the setting or option <paramref name="name"/>.
    /// </summary>
    public static string NotAChoice(string name, string value, IReadOnlyList<string> choices)
    {
        ArgumentNullException.ThrowIfNull(value);
        string? nearest = Closest(value, choices);
        return nearest == null
            ? $"{name}: '{value}' is not one of {Listing(choices)}"
            : $"{name}: '{value}' is not one of {Listing(choices)}; did you mean {nearest}?";
    }

    /// <summary>Choices as help lists them: "cardboard, split or plain".</summary>
    public static string Listing(IReadOnlyList<string> choices)
    {
        ArgumentNullException.ThrowIfNull(choices);
        return choices.Count < 2 ? string.Join("", choices) : $"{string.Join(", ", choices.Take(choices.Count - 1))} or {choices[^1]}";
    }

    /// <summary>Every name and alias of the options a command takes, its inherited ones (help) included.</summary>
    private static List<string> OptionNames(Command command)
    {
        var names = new List<string>();
        for (Command? c = command; c != null; c = c.Parents.OfType<Command>().FirstOrDefault())
            foreach (Option option in c.Options)
            {
                if (c != command && !option.Recursive) continue;
                names.Add(option.Name);
                names.AddRange(option.Aliases);
            }
        return names;
    }

    /// <summary>The long option name closest to <paramref name="name"/> in edits, if it is close enough to be a misspelling.</summary>
    private static string? Nearest(string name, List<string> names) =>
        Closest(name, names.Where(n => n.StartsWith("--", StringComparison.Ordinal)).ToList());

    /// <summary>The candidate closest to <paramref name="word"/> in edits (letter case aside), if it is close enough to be a misspelling.</summary>
    public static string? Closest(string word, IReadOnlyList<string> candidates)
    {
        ArgumentNullException.ThrowIfNull(word);
        ArgumentNullException.ThrowIfNull(candidates);
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (string candidate in candidates)
        {
            int d = Distance(word.ToLowerInvariant(), candidate.ToLowerInvariant());
            if (d < bestDistance)
            {
                bestDistance = d;
                best = candidate;
            }
        }
        return bestDistance <= Math.Max(2, word.Length / 3) ? best : null;
    }

    /// <summary>Edit distance: insertions, deletions and substitutions.</summary>
    private static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }
}
