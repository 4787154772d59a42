using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;

namespace Zarnok.Desktop;

/// <summary>
/// The options of <see cref="CommandLine"/> on System.CommandLine: each is declared once, with its help line, how
/// its value is read and where it goes; parse errors are worded as "--option wants ..., got ...".
/// </summary>
internal sealed class OptionTable
{
    /// <summary>Reads an option's value from its text; false when the text is not one.</summary>
    public delegate bool Reader<T>(string text, out T value);

    private readonly RootCommand root;
    private readonly Dictionary<string, Action<ParseResult, CommandLine>> appliers = new(StringComparer.Ordinal);
    private readonly Dictionary<Option, string> wants = new();
    private readonly ParserConfiguration configuration = new() { ResponseFileTokenReplacer = null }; // "@name" is a value, not a file of arguments

    public OptionTable(string description)
    {
        root = new RootCommand(description);
        // The built-in --version would print the assembly's version, not the game's: the game declares its own if it wants one.
        root.Options.Remove(root.Options.OfType<VersionOption>().Single());
        if (root.Options.OfType<HelpOption>().Single().Action is HelpAction help)
        {
            help.MaxWidth = 200; // one line per option
        }
    }

    /// <summary>An option without a value.</summary>
    public OptionTable Flag(string name, string description, Action<CommandLine> set)
    {
        var option = new Option<bool>(name) { Description = description, Arity = ArgumentArity.Zero };
        root.Options.Add(option);
        appliers.Add(name, (_, o) => set(o));
        return this;
    }

    /// <summary>An option with one value; <paramref name="wanted"/> says what a good value is, for the error.</summary>
    public OptionTable Value<T>(string name, string valueName, string description, string wanted, Reader<T> read, Action<CommandLine, T> set)
    {
        var option = new Option<T>(name)
        {
            Description = description,
            HelpName = valueName,
            // Given again, an option's last value counts (a script's defaults can be overridden after them).
            Arity = ArgumentArity.OneOrMore,
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                if (text.StartsWith("--", StringComparison.Ordinal))
                {
                    // The next option, not a value: "--scene --headless" lacks the scene.
                    r.AddError($"{name} wants {wanted}");
                }
                else if (read(text, out var value))
                {
                    return value;
                }
                else
                {
                    r.AddError($"{name} wants {wanted}, got \"{text}\"");
                }
                return default!;
            },
        };
        root.Options.Add(option);
        wants[option] = wanted;
        appliers.Add(name, (result, o) => set(o, result.GetValue(option)!));
        return this;
    }

    /// <summary>An option with two names after it (an input and an output file); <paramref name="wanted"/> says what they are, for the error.</summary>
    public OptionTable Pair(string name, string valueNames, string description, string wanted, Action<CommandLine, string, string> set)
    {
        var option = new Option<string[]>(name)
        {
            Description = description,
            HelpName = valueNames,
            // Up to two per use and the last use counts, as for one value; one alone is refused below.
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = true,
            CustomParser = r =>
            {
                var given = r.Tokens.Select(t => t.Value).ToArray();
                if (given.Length < 2 || given.Length % 2 != 0 || given.Any(v => string.IsNullOrWhiteSpace(v) || v.StartsWith("--", StringComparison.Ordinal)))
                {
                    r.AddError($"{name} wants {wanted}");
                    return Array.Empty<string>();
                }
                return given[^2..];
            },
        };
        root.Options.Add(option);
        wants[option] = wanted;
        appliers.Add(name, (result, o) =>
        {
            var values = result.GetValue(option)!;
            set(o, values[0], values[1]);
        });
        return this;
    }

    /// <summary>An option whose value is a name (a file, a scene, an address): anything but blank.</summary>
    public OptionTable Text(string name, string valueName, string description, string wanted, Action<CommandLine, string> set) =>
        Value(name, valueName, description, wanted, ReadText, set);

    private static bool ReadText(string text, out string value)
    {
        value = text;
        return !string.IsNullOrWhiteSpace(text);
    }

    /// <summary>The options in <paramref name="args"/>; <paramref name="error"/> names the first thing wrong, or is null.</summary>
    public CommandLine Parse(string[] args, out string? error)
    {
        var o = new CommandLine();
        var result = root.Parse(args, configuration);
        error = null;
        if (result.Action is HelpAction)
        {
            o.help = true;
            return o;
        }
        if (result.UnmatchedTokens.Count > 0)
        {
            var token = result.UnmatchedTokens[0];
            error = token.StartsWith('-') ? $"unknown option \"{token}\"" : $"unexpected argument \"{token}\"";
            return o;
        }
        if (result.Errors.Count > 0)
        {
            error = Describe(result.Errors[0]);
            return o;
        }
        // In the order given, so "--fullscreen --windowed" ends windowed.
        foreach (var token in result.Tokens)
        {
            if (token.Type == TokenType.Option && appliers.TryGetValue(token.Value, out var apply))
            {
                apply(result, o);
            }
        }
        return o;
    }

    private string Describe(ParseError e)
    {
        // A missing value: say what the option wants rather than that an argument is missing.
        var option = e.SymbolResult switch
        {
            OptionResult r => r.Option,
            ArgumentResult { Parent: OptionResult r } => r.Option,
            _ => null,
        };
        if (option is not null && wants.TryGetValue(option, out var wanted) && e.SymbolResult!.Tokens.Count == 0)
        {
            return $"{option.Name} wants {wanted}";
        }
        return e.Message;
    }

    /// <summary>The help text: usage and one line per option.</summary>
    public string Usage()
    {
        var text = new StringWriter();
        root.Parse(["--help"], configuration).Invoke(new InvocationConfiguration { Output = text, Error = text });
        return text.ToString().TrimEnd() + Environment.NewLine;
    }
}
