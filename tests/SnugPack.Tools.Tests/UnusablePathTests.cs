/*
 * Whole command lines are run in-process through Program.Run with captured writers, and judged by
 * exit code and printed text. One test goes through a table of paths that can't be read or
 * written, where the command must stop with code 2. The other puts named pipes where content files
 * belong, where validation must finish and report the level with code 1. The /proc paths and the
 * pipes tie these tests to Linux-like systems.
 */
namespace SnugPack.Tools.Tests;

/// <summary>Paths a command cannot use end it with a line naming the path and exit code 2, never an unhandled exception.</summary>
public class UnusablePathTests
{
    /// <summary>
    /// Each row is a label for failure messages, the arguments, and a fragment expected on the
    /// error writer. The rows only name paths inside dir; the caller must create what they refer to
    /// before running them.
    /// </summary>
    public static TheoryData<string, string[], string> Cases(TempDir dir) => new()
    {
        { "generate into /proc", ["levels", "generate", "--levels", "1-1", "--out", "/proc/x"], "cannot use /proc/x as the output folder" },
        { "sheet into /proc", ["levels", "sheet", "/proc/x/s.png", "--levels", "1-2"], "cannot use /proc/x as the folder of" },
        { "playtest data folder is a file", ["playtest", "--levels", "1-1", "--data-dir", dir.File("file")], "as the data folder: it is a file" },
        { "report into /proc", ["analytics", "report", dir.File("a.jsonl"), "--out", "/proc/rep"], "cannot use /proc/rep as the output folder" },
        { "pictures into /proc", ["art", "pictures", "--out", "/proc/x"], "cannot use /proc/x as the output folder" },
        { "shapes from no catalogue", ["art", "shapes", "--catalogue", "/nonexistent"], "cannot read /nonexistent" },
        { "validate with items.json a folder", ["levels", "validate", "--levels", "1-2", "--content", dir.File("content")], "the item catalogue cannot be used" },
        { "playtest with items.json a folder", ["playtest", "--levels", "1-1", "--data-dir", dir.File("data"), "--content", dir.File("content")],
            "the item catalogue cannot be used" },
    };

    [Fact]
    public void Each_unusable_path_ends_the_command_with_a_line_and_exit_code_2()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("file"), "");
        // One readable event, so that the report command has valid input and the output folder is
        // what stops it.
        File.WriteAllText(dir.File("a.jsonl"), "{\"name\": \"level_started\"}\n");
        var content = dir.CopyOfContent();
        // The file has to go first: a directory can't be created under a name that a file holds.
        File.Delete(Path.Combine(content, "items.json"));
        Directory.CreateDirectory(Path.Combine(content, "items.json"));
        foreach (var row in Cases(dir))
        {
            var (what, argv, line) = ((string)row[0], (string[])row[1], (string)row[2]);
            var output = new StringWriter();
            var error = new StringWriter();
            var code = Program.Run(argv, output, error);
            // All rows share one test, so the message carries the label and both outputs to tell
            // which row failed.
            Assert.True(code == 2, $"{what}: exit {code}\n{error}\n{output}");
            Assert.Contains(line, error.ToString());
            // Stack trace lines in .NET begin this way, so their absence shows that no exception
            // dump was printed.
            Assert.DoesNotContain("   at ", error.ToString());
        }
    }

    [Fact]
    public async Task Named_pipes_in_the_content_do_not_hang_the_tools()
    {
        using var dir = new TempDir();
        var content = dir.CopyOfContent();
        var two = Path.Combine(content, "levels", "002.json");
        File.Delete(two);
        // Opening a pipe for reading blocks until something opens it for writing, and nothing here
        // ever does.
        SpecialFiles.MakeFifo(two);
        var list = Path.Combine(content, "art-list.txt");
        if (File.Exists(list)) File.Delete(list);
        SpecialFiles.MakeFifo(list);
        var output = new StringWriter();
        // A blocked open can't be cancelled from here, so the command runs on a pool thread and
        // the wait is limited instead. A hang then fails the test with a TimeoutException after
        // 120 seconds.
        var code = await Task.Run(() => Program.Run(["levels", "validate", "--levels", "1-3", "--content", content], output, new StringWriter()))
            .WaitAsync(TimeSpan.FromSeconds(120));
        // A bad level is a finding of the validation, printed on the normal output with code 1,
        // unlike the unusable paths above that end with 2.
        Assert.Equal(1, code);
        Assert.Contains("level 2: cannot read", output.ToString());
        Assert.Contains("not a regular file", output.ToString());
    }
}
