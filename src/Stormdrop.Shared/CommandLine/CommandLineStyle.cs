using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Stormdrop.Shared.CommandLine;

/// <summary>
/// The one way Stormdrop's executables read their command lines (System.CommandLine underneath): each has
/// <c>--help</c> and <c>--version</c>, and a mistake is one line on stderr, "NAME: what is wrong (--help lists
/// the options)", with exit code <see cref="ExitCodes.Usage"/>. Response files and POSIX bundling are off, so a value
/// such as "@home" or "-xyz" is read as it is written.
/// </summary>
public static class CommandLineStyle
{
    /// <summary>A root command with --help, --version and, for <paramref name="helpFooter"/>, a closing text after the options.</summary>
    public static RootCommand Root(string description, string? helpFooter = null)
    {
        var root = new RootCommand(description);
        if (helpFooter is not null)
        {
            var help = root.Options.OfType<HelpOption>().Single();
            if (help.Action is HelpAction standard)
                help.Action = new HelpWithFooter(standard, helpFooter);
        }
        // Shell-completion and diagram directives are not part of these programs.
        root.Directives.Clear();
        // The program runs its root itself (see Run); with subcommands, a line without one is still the root's.
        root.SetAction(_ => ExitCodes.Ok);
        return root;
    }

    /// <summary>"NAME VERSION" of the running executable, as --version prints it.</summary>
    public static string VersionLine(string name) => $"{name} {Version}";

    /// <summary>The product version of the build (the informational version, with the commit where the build knew it).</summary>
    public static string Version { get; } = ShortVersion(
        (Assembly.GetEntryAssembly() ?? typeof(CommandLineStyle).Assembly).GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? "0.0.0");

    // "1.0.0+5edae3af9fab613a…" keeps twelve characters of the commit, as git's short form does.
    static string ShortVersion(string version)
    {
        int plus = version.IndexOf('+');
        return plus < 0 || version.Length - plus - 1 <= 12 ? version : version[..(plus + 13)];
    }

    static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    /// <summary>Parses without running anything; <see cref="FirstError"/> says what is wrong.</summary>
    public static ParseResult Parse(Command command, IReadOnlyList<string> args) => command.Parse(args, Configuration);

    /// <summary>The first mistake of a parse in the house style, or null when there is none.</summary>
    public static string? FirstError(ParseResult result, string programName) =>
        result.Errors.Count == 0 ? null : FormatError(programName, Plain(MostTelling(result.Errors).Message), HelpCommand(result));

    // "--user --frames 1" is an option without its value, not a stray "1": an option's own complaint comes first.
    static ParseError MostTelling(IReadOnlyList<ParseError> errors) =>
        errors.FirstOrDefault(e => e.SymbolResult is OptionResult or ArgumentResult) ?? errors[0];

    // The parser's own messages, in the words of the programs' own ones.
    static readonly (Regex Pattern, string Replacement)[] Rewrites =
    [
        (new Regex(@"^Required argument missing for option: '(.+)'\.$"), "$1 needs a value."),
        (new Regex(@"^Option '(.+)' expects a single argument but \d+ were provided\.$"), "$1 takes one value."),
        (new Regex(@"^Unrecognized command or argument '(--?.+)'\.$"), "unknown option \"$1\"."),
        (new Regex(@"^Unrecognized command or argument '(.+)'\.$"), "unexpected \"$1\": every value follows the option it belongs to."),
        (new Regex(@"^Cannot parse argument '(.*)' for option '(.+)' as expected type '.*'\.$"), "$2 does not take \"$1\"."),
    ];

    static string Plain(string message)
    {
        foreach (var (pattern, replacement) in Rewrites)
            if (pattern.IsMatch(message)) return pattern.Replace(message, replacement);
        return message;
    }

    /// <summary>One line: "NAME: MESSAGE (--help lists the options)"; for a subcommand "(push --help …)".</summary>
    public static string FormatError(string programName, string message, string? helpCommand = null) =>
        $"{programName}: {message.TrimEnd().TrimEnd('.')} ({helpCommand ?? "--help"} lists the options)";

    /// <summary>
    /// Parses <paramref name="args"/>: --help and --version print and return 0; a mistake prints one line on
    /// <paramref name="error"/> and returns <see cref="ExitCodes.Usage"/>; otherwise <paramref name="run"/> decides.
    /// </summary>
    public static int Run(Command command, IReadOnlyList<string> args, string programName, Func<ParseResult, int> run,
        TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        var result = Parse(command, args);
        // Asking for help is never a mistake, whatever else the line holds.
        if (result.Action is HelpAction or HelpWithFooter)
        {
            return result.Invoke(new InvocationConfiguration { Output = output, Error = error });
        }
        if (FirstError(result, programName) is { } message)
        {
            error.WriteLine(message);
            return ExitCodes.Usage;
        }
        if (result.Action is not null && command.Options.OfType<VersionOption>().FirstOrDefault()?.Action == result.Action)
        {
            output.WriteLine(VersionLine(programName));
            return ExitCodes.Ok;
        }
        return run(result);
    }

    static string HelpCommand(ParseResult result)
    {
        var names = new List<string>();
        for (var c = result.CommandResult; c is not null; c = c.Parent as CommandResult)
            if (c.Command is not RootCommand) names.Insert(0, c.Command.Name);
        return names.Count == 0 ? "--help" : $"{string.Join(' ', names)} --help";
    }

    /// <summary>The standard help, then a text of the program's own (its controls, its environment variables).</summary>
    sealed class HelpWithFooter(HelpAction standard, string footer) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            standard.Invoke(parseResult);
            parseResult.InvocationConfiguration.Output.WriteLine(footer.TrimEnd());
            return ExitCodes.Ok;
        }
    }
}
