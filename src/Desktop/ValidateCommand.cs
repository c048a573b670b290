using Knockabout.Engine;
using Knockabout.Tools;

namespace Knockabout.Desktop;

/// <summary>The verb "validate [--content DIR]": checks all content without playing, one line per problem.</summary>
internal static class ValidateCommand
{
    public const string Verb = "validate";

    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        string? contentArg = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a == "--content" && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) contentArg = args[++i];
            else if (a.StartsWith("--content=", StringComparison.Ordinal) && a.Length > 10) contentArg = a[10..];
            else
            {
                Console.Error.WriteLine(a == "--content" ? "knockabout validate: --content needs a value." : $"knockabout validate: unexpected argument '{a}'.");
                return 2;
            }
        }

        string? content;
        try { content = Program.ResolveContent(contentArg); }
        catch (StartupException e)
        {
            Console.Error.WriteLine($"knockabout validate: {e.Message}");
            return e.ExitCode;
        }
        if (content == null)
        {
            Console.Error.WriteLine("knockabout validate: no content folder was found; give one with --content DIR.");
            return 2;
        }

        // The game's classes (and its content rules) must be loaded for the files to name them.
        Program.LoadGameAssemblies();
        // The check every start runs: every file, then the game's rules (its settings, its levels).
        var report = ContentValidator.Run(content);
        foreach (var p in report.Problems) output.WriteLine(p.Message);
        int n = report.Problems.Count;
        string levels = report.LevelsChecked == 1 ? "1 level" : $"{report.LevelsChecked} levels";
        output.WriteLine($"validate: {report.FilesChecked} files and {levels} in {content}: " +
                         (n == 0 ? "no problems." : n == 1 ? "1 problem." : $"{n} problems."));
        output.Flush();
        return n == 0 ? 0 : 1;
    }
}
