using System.Diagnostics;

namespace Tidefolk.Game.Tests;

/// <summary>What a hostile user puts where the game expects one of its files.</summary>
static class HostileFiles
{
    /// <summary>A named pipe at <paramref name="path"/> (no writer ever opens it: a plain read would wait for ever).</summary>
    public static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path } })!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"mkfifo {path} failed");
    }

    /// <summary>Runs <paramref name="read"/> with a time limit: a read that blocks on a pipe fails the test instead of hanging it.</summary>
    public static T Within<T>(Func<T> read, string what)
    {
        var task = Task.Run(read);
        Assert.True(task.Wait(10000), $"{what} must return at once, not wait on the file");
        return task.Result;
    }
}
