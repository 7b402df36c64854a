using System.CommandLine;

namespace Walkthrough.Desktop.Hosting;

/// <summary>A usage error the parser does not word well by itself: a misspelled option gets one line naming the nearest real one.</summary>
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
    private static string? Nearest(string name, List<string> names)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (string candidate in names)
        {
            if (!candidate.StartsWith("--", StringComparison.Ordinal)) continue;
            int d = Distance(name, candidate);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = candidate;
            }
        }
        return bestDistance <= Math.Max(2, name.Length / 3) ? best : null;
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
