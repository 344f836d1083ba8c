using System.CommandLine;
using System.CommandLine.Invocation;
using System.Text.RegularExpressions;

namespace Qv.Server.Hosting;

/// <summary>
/// The rules both programs' command lines share, on top of System.CommandLine's parsing: an option's value that
/// is itself an option is refused, and what went wrong is told one line a problem, with the library's suggestion
/// for a misspelt option.
/// </summary>
public static partial class CommandLineRules
{
    /// <summary>
    /// Parses the arguments as they are: no response files ("@file" is an argument like any other) and no
    /// "[directive]"s, which a player's command line has no use for.
    /// </summary>
    public static ParseResult ParseArguments(this RootCommand root, IReadOnlyList<string> args)
    {
        root.Directives.Clear();
        return root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
    }

    /// <summary>
    /// Refuses a value that begins with "--": "--db --port 0" would otherwise name a database file "--port".
    /// An empty value ("--db=") is refused too: every option that takes a value wants one.
    /// </summary>
    public static Option<string> WantsValue(this Option<string> option)
    {
        option.Validators.Add(result =>
        {
            foreach (var token in result.Tokens)
            {
                if (token.Value.StartsWith("--", StringComparison.Ordinal))
                {
                    result.AddError($"{option.Name} needs a value; '{token.Value}' is an option.");
                }
                else if (token.Value.Length == 0)
                {
                    result.AddError($"{option.Name} needs a value.");
                }
            }
        });
        return option;
    }

    /// <summary>
    /// Each parse error in one line, a misspelt option with what it was probably meant to be
    /// ("'--sever' was not matched. Did you mean --server?"); empty when the command line parsed.
    /// </summary>
    public static IReadOnlyList<string> Problems(ParseResult result)
    {
        if (result.Errors.Count == 0)
        {
            return [];
        }

        if (result.Action is not ParseErrorAction action)
        {
            return result.Errors.Select(error => error.Message).ToList();
        }

        // The library writes its typo corrections beside the errors; they are read back and put in one line each.
        action.ShowHelp = false;
        action.ShowTypoCorrections = true;
        using var written = new StringWriter();
        result.Invoke(new InvocationConfiguration { Output = written, Error = written });
        return Lines(written.ToString());
    }

    private static List<string> Lines(string text)
    {
        const string question = " Did you mean one of the following?";
        var lines = new List<string>();
        string? unmatched = null;
        var suggestions = new List<string>();

        void Flush()
        {
            // A misplaced value ("5") is matched against the option names too; only a misspelt option gets a guess.
            if (unmatched is not null && unmatched.StartsWith("'-", StringComparison.Ordinal) && suggestions.Count > 0)
            {
                lines.Add($"{unmatched} Did you mean {string.Join(" or ", suggestions)}?");
            }

            unmatched = null;
            suggestions.Clear();
        }

        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.EndsWith(question, StringComparison.Ordinal))
            {
                Flush();
                unmatched = line[..^question.Length];
            }
            else if (unmatched is not null && line.StartsWith('-') && !line.Contains(' ', StringComparison.Ordinal))
            {
                // An option known by two spellings ("--port", "--Port") is suggested once.
                if (!suggestions.Contains(line, StringComparer.OrdinalIgnoreCase))
                {
                    suggestions.Add(line);
                }
            }
            else
            {
                Flush();
                if (RequiredArgumentMissing().Match(line) is { Success: true } missing)
                {
                    line = $"{missing.Groups[1].Value} needs a value.";
                }

                if (line.Length > 0 && !lines.Contains(line))
                {
                    lines.Add(line);
                }
            }
        }

        Flush();
        return lines;
    }

    [GeneratedRegex("^Required argument missing for option: '(.+)'\\.$")]
    private static partial Regex RequiredArgumentMissing();
}
