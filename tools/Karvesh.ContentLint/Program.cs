using Karvesh.Game.Campaign.Level;

// Lints the game's content: the shipped folder next to this program, or the folder given (e.g. src/Karvesh.Game/content).
// Prints one line per fault ("file: id: reason") and exits 1 if there is any, 0 when everything passes.
var folder = args.Length > 0 ? args[0] : Path.Combine(AppContext.BaseDirectory, "content");
if (args.Length > 1 || folder is "-h" or "--help")
{
    Console.Error.WriteLine("usage: Karvesh.ContentLint [CONTENT_FOLDER]");
    return 2;
}
var report = LevelLint.Run(folder);
foreach (var issue in report.Issues) Console.WriteLine(issue);
Console.WriteLine(report.Passed
    ? $"content ok: {report.Files.Count} files in {folder}"
    : $"{report.Issues.Count} fault(s) in {report.Files.Count} files in {folder}");
return report.Passed ? 0 : 1;
