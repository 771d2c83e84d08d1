using TestSupport;

namespace Engine.Tests;

/// <summary>The tests' temporary folders: what a test process that has ended leaves is removed by the next one.</summary>
public class TestTempTests
{
    [Fact]
    public void Folders_of_ended_test_processes_are_removed_and_those_of_running_ones_kept()
    {
        // One left by a process that ended (its lock held by nobody), one an ended process had begun to remove (only
        // its lock is left), one of a process still running (its lock held), and this process's own.
        string ended = FakeRun(hold: false, out _);
        string partly = FakeRun(hold: false, out _);
        Directory.Delete(Path.Combine(partly, "data"), recursive: true);
        string running = FakeRun(hold: true, out var held);
        string mine = TestTemp.Folder("bw-mine-");

        TestTemp.RemoveLeftOvers();
        Assert.False(Directory.Exists(ended));
        Assert.False(Directory.Exists(partly));
        Assert.True(Directory.Exists(Path.Combine(running, "data")));
        Assert.True(Directory.Exists(mine));

        // Once that process ends, its folder goes too.
        held!.Dispose();
        TestTemp.RemoveLeftOvers();
        Assert.False(Directory.Exists(running));
        Assert.True(Directory.Exists(mine));
    }

    private static string FakeRun(bool hold, out FileStream? held)
    {
        var run = Directory.CreateTempSubdirectory(TestTemp.RunPrefix).FullName;
        Directory.CreateDirectory(Path.Combine(run, "data"));
        held = new FileStream(Path.Combine(run, TestTemp.LockName), FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
        if (hold) return run;
        held.Dispose();
        held = null;
        return run;
    }
}
