using TestSupport;
using Xunit;

namespace App.Tests;

/// <summary>One program instance per persistent data folder, held by an operating-system lock.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder _temp = new("app-lock");

    public void Dispose() => _temp.Dispose();

    private string Data => Path.Combine(_temp.Path, "data");

    /// <summary>Built-in data with one scene that does nothing, so that no launch talks to a content server meanwhile.</summary>
    private string[] IdleScene()
    {
        var builtIn = _temp.Sub("builtin");
        File.WriteAllText(Path.Combine(_temp.Sub("builtin/Scenes"), "Idle.json"), """{ "objects": [] }""");
        return ["--builtin", builtIn, "--scene", "Idle"];
    }

    [Fact]
    public void A_second_instance_on_the_same_data_folder_is_refused_at_once_while_the_first_completes()
    {
        using var first = ProgramProcess.Start(["--headless", "--seconds", "4", "--data", Data, .. IdleScene()]);
        Assert.True(first.WaitForOutput("Data folder: "), $"the first instance did not start: {first.Output}");

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var second = ProgramProcess.Run(["--headless", "--frames", "5", "--data", Data]);
        clock.Stop();

        Assert.Equal(4, second.ExitCode);
        var line = Assert.Single(second.ErrorLines);
        Assert.Contains($"The data folder '{Data}' is in use by another running instance", line, StringComparison.Ordinal);
        Assert.DoesNotContain("Data folder: ", second.Output, StringComparison.Ordinal);
        // Refused as it starts, not after waiting for the first to finish.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3.5), $"the refusal took {clock.Elapsed}");

        var done = first.WaitForExit();
        Assert.True(done.ExitCode == 0, done.Errors);
        Assert.Empty(done.Errors);

        // Once the first has ended, the folder is free again.
        var after = ProgramProcess.Run(["--headless", "--frames", "5", "--data", Data]);
        Assert.True(after.ExitCode == 0, after.Errors);
    }

    [Fact]
    public void After_the_holder_is_killed_hard_a_new_instance_starts_normally()
    {
        using (var holder = ProgramProcess.Start(["--headless", "--seconds", "60", "--data", Data]))
        {
            Assert.True(holder.WaitForOutput("Data folder: "), $"the instance did not start: {holder.Output}");
            Assert.Equal(4, ProgramProcess.Run(["--headless", "--frames", "1", "--data", Data]).ExitCode);
            holder.KillHard();
        }

        // The lock file stays behind; the lock itself went with the process.
        Assert.True(File.Exists(Path.Combine(Data, "instance.lock")));
        var next = ProgramProcess.Run(["--headless", "--frames", "5", "--data", Data]);
        Assert.True(next.ExitCode == 0, next.Errors);
        Assert.Contains("Data folder: ", next.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Instances_on_different_data_folders_run_side_by_side()
    {
        using var first = ProgramProcess.Start(["--headless", "--seconds", "3", "--data", Data]);
        Assert.True(first.WaitForOutput("Data folder: "), first.Output);

        var other = ProgramProcess.Run(["--headless", "--frames", "5", "--data", Path.Combine(_temp.Path, "other")]);

        Assert.True(other.ExitCode == 0, other.Errors);
        Assert.Equal(0, first.WaitForExit().ExitCode);
    }
}
