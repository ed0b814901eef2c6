/*
 * Checks how asset paths are resolved against a root folder: what lies inside is read, what leads
 * out is refused, and what is merely absent gives null quietly. xUnit creates the class anew for
 * each case, so each gets its own temporary folder, filled in the constructor and released in
 * Dispose. Log captures tell a refusal, which logs an error, from a missing file, which logs
 * nothing.
 */
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Diagnostics;

namespace KnockoutColumn.Tests.Engine.Data;

public class DataDirectoryTests : IDisposable
{
    private readonly TempFolder temp = new("kc-datadir-");
    private readonly DataDirectory data;

    public DataDirectoryTests()
    {
        var root = temp.File("assets");
        Directory.CreateDirectory(Path.Combine(root, "ui"));
        File.WriteAllText(Path.Combine(root, "ui", "atlas.json"), "{\"ok\":true}");
        // A real file just outside the root, so a null for ../secret.txt means the path was
        // refused and not that nothing was there.
        File.WriteAllText(temp.File("secret.txt"), "outside");
        data = new DataDirectory(root);
    }

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData("ui/atlas.json")]
    [InlineData("ui\\atlas.json")]
    [InlineData("./ui/./atlas.json")]
    [InlineData("ui/../ui/atlas.json")]
    [InlineData("ui//atlas.json")]
    public void Relative_paths_inside_the_folder_are_read(string path)
    {
        using var cap = Log.Capture();
        Assert.Equal("{\"ok\":true}", data.ReadText(path));
        Assert.NotNull(data.ReadBytes(path));
        Assert.True(data.Exists(path));
        Assert.Empty(cap.Lines);
    }

    /// <summary>
    /// The empty path and ui/.. come out at the root itself, which is refused like a path outside
    /// it. Reading and Exists log an error and return null or false, while FullPath throws.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("ui/../../secret.txt")]
    [InlineData("..\\secret.txt")]
    [InlineData("ui/../..")]
    [InlineData("/etc/passwd")]
    [InlineData("\\\\server\\share\\x")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("")]
    [InlineData("ui/..")]
    public void Paths_that_are_rooted_or_leave_the_folder_are_refused_with_one_error(string path)
    {
        using var cap = Log.Capture();
        Assert.Null(data.ReadText(path));
        Assert.Single(cap.Errors);
        Assert.Null(data.ReadBytes(path));
        Assert.False(data.Exists(path));
        // One error for each of the three calls so far; FullPath comes after the count because it
        // reports by exception.
        Assert.Equal(3, cap.Errors.Count);
        Assert.Throws<ArgumentException>(() => data.FullPath(path));
    }

    [Fact]
    public void A_missing_file_reads_as_null_without_a_line()
    {
        using var cap = Log.Capture();
        Assert.Null(data.ReadText("ui/missing.json"));
        Assert.Null(data.ReadBytes("nowhere/missing.png"));
        Assert.False(data.Exists("ui/missing.json"));
        // The folder exists, but Exists answers for files only.
        Assert.False(data.Exists("ui"));
        Assert.Empty(cap.Lines);
    }

    [Fact]
    public void Full_paths_stay_under_the_root()
    {
        // The folder x does not exist, so the path must be shortened as text, without asking the
        // disk.
        Assert.Equal(Path.Combine(data.Root, "ui", "atlas.json"), data.FullPath("ui\\x\\..\\atlas.json"));
    }

    [Fact]
    public void A_folder_at_the_root_of_the_file_system_resolves_its_paths_without_throwing()
    {
        // A file system root such as / already ends in a separator, unlike an ordinary folder, so
        // a containment check that simply adds another would reject every path below it.
        var top = new DataDirectory(Path.GetPathRoot(temp.Path)!);
        Assert.Equal(Path.Combine(top.Root, "settings.json"), top.FullPath("settings.json"));
        Assert.Throws<ArgumentException>(() => top.FullPath("../settings.json"));
    }

    [Fact]
    public void The_default_folder_is_found_from_the_build_output()
    {
        using var cap = Log.Capture();
        var found = DataDirectory.FindDefault();
        Assert.Equal("assets", Path.GetFileName(found.Root));
        Assert.True(Directory.Exists(found.Root));
        Assert.Empty(cap.Errors);
    }
}
