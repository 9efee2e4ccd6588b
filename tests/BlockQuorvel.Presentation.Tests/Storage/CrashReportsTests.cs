/*
 * Checks that a crash report is written together with a marker, and that TakePending uses the
 * marker to hand out the report's path just once. Bad markers and folders that can't be written
 * must give null, not an exception.
 */
using BlockQuorvel.Tests.Shared;

namespace BlockQuorvel.Presentation.Tests.Storage;

public sealed class CrashReportsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void AWrittenReportIsNamedOnce()
    {
        string? path = CrashReports.Write(_folder.Path, "main loop", new InvalidOperationException("boom"), DateTimeOffset.UtcNow, out var problem);
        Assert.Null(problem);
        Assert.True(File.Exists(path));
        Assert.Contains("boom", File.ReadAllText(path!), StringComparison.Ordinal);

        Assert.Equal(path, CrashReports.TakePending(_folder.Path));
        // The first call used up the marker, so the same crash is not announced again.
        Assert.Null(CrashReports.TakePending(_folder.Path));
    }

    // A marker is only trusted to name a report of this folder.
    [Theory]
    [InlineData("")]
    [InlineData("crash-gone.txt")]
    [InlineData("../crash-elsewhere.txt")]
    [InlineData("preferences.db")]
    public void AMarkerThatNamesNoReportHereGivesNothingAndGoes(string name)
    {
        // The marker lies in a subfolder, so "../crash-elsewhere.txt" leads to a file that does
        // exist. That name and "preferences.db" must be refused for what they are, not because the
        // file is missing.
        string data = Directory.CreateDirectory(Path.Combine(_folder.Path, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "preferences.db"), "x");
        File.WriteAllText(Path.Combine(_folder.Path, "crash-elsewhere.txt"), "x");
        File.WriteAllText(Path.Combine(data, CrashReports.MarkerName), name);

        Assert.Null(CrashReports.TakePending(data));
        // A refused marker is deleted too, or it would be examined again at each start.
        Assert.False(File.Exists(Path.Combine(data, CrashReports.MarkerName)));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsAProblemNotACrash()
    {
        // A plain file stands where the folder should be, so nothing can be created under that
        // path.
        string file = Path.Combine(_folder.Path, "not-a-folder");
        File.WriteAllText(file, "x");
        Assert.Null(CrashReports.Write(file, "main loop", new InvalidOperationException("boom"), DateTimeOffset.UtcNow, out var problem));
        Assert.False(string.IsNullOrEmpty(problem));
    }
}
