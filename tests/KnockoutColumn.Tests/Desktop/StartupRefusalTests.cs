namespace KnockoutColumn.Tests.Desktop;

/// <summary>Command-line paths the game must refuse before it starts: one line, exit 2, nothing touched.</summary>
public sealed class StartupRefusalTests : IDisposable
{
    private readonly TempFolder temp = new("kc-refusal-");

    public void Dispose() => temp.Dispose();

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void The_root_of_the_file_system_as_the_assets_folder_is_refused_with_one_line()
    {
        var (code, stdout, stderr) = GameProcess.Run($"--headless --frames 1 --assets / --data-dir {temp.File("d")}");
        Assert.True(code == 2, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Equal("The assets folder / is the root of the file system; pass the game's assets folder to --assets.", Assert.Single(Lines(stderr)));
    }

    [Fact]
    public void A_script_that_is_a_FIFO_is_refused_with_one_line_instead_of_waiting_for_a_writer()
    {
        var script = temp.File("script.fifo");
        SpecialFiles.Make(SpecialFiles.Fifo, script);
        var (code, stdout, stderr) = GameProcess.Run($"--headless --script {script} --data-dir {temp.File("d")}");
        Assert.True(code == 2, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Equal($"The script {script} is a FIFO, not a file.", Assert.Single(Lines(stderr)));
    }
}
