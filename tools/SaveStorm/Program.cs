using Gloopa.Engine;
using Gloopa.Engine.Diagnostics;
using Quillmarsh.Splotchwick;

// Saves ever higher scores through the game's own save path, as fast as it can, so a test or a script can
// kill the process at any moment of a save and then check what a fresh start reads.
//
//   SaveStorm storm DATA_FOLDER   prints "storm from N" (the best score it found), then "saved N" after each save returns
//   SaveStorm check DATA_FOLDER   prints "best N", and "error: ..." for every error line a fresh start logs
// Error lines of the engine log are printed as "error: ..." in both modes.
if (args.Length != 2 || args[0] is not ("storm" or "check"))
{
    Console.Error.WriteLine("usage: SaveStorm storm|check DATA_FOLDER");
    return 2;
}

var folder = args[1];
using var runtime = new GameRuntime(new RuntimeOptions { DataFolder = folder, LogToConsole = false });
runtime.Log.LineWritten += PrintError;
// The store was loaded by the constructor, before the listener existed: report what it logged then.
foreach (var line in runtime.Log.Recent)
{
    PrintError(line);
}

var best = ScoreManager.GetBestScore();
if (args[0] == "check")
{
    Console.WriteLine("best " + best);
    return 0;
}

Console.WriteLine("storm from " + best);
for (var score = best + 1; score < int.MaxValue; score++)
{
    ScoreManager.SaveScore(score);
    // Console output is flushed at every line: once this line is out, the save had returned.
    Console.WriteLine("saved " + score);
}
return 0;

static void PrintError(LogLine line)
{
    if (line.Level == LogLevel.Error)
    {
        Console.WriteLine("error: " + line.Text.Replace('\n', ' '));
    }
}
