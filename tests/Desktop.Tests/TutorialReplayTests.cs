using Drawbridge.Content.Levels;
using Drawbridge.Platform.Replays;
using Drawbridge.Simulator;

namespace Drawbridge.Desktop.Tests;

/// <summary>
/// The tutorial as the best bot plays it headless, written down as a replay and played back in the real window:
/// the window must end on the win panel, in the very state the headless run ended in.
/// </summary>
public sealed class TutorialReplayTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("drawbridge-tutorial-replay-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [DisplayFact]
    public void A_replay_of_the_tutorial_ends_on_the_win_panel_in_the_window()
    {
        var data = DataFiles.Load(DataFiles.BuiltInFolder, null, out var errors) ?? throw new DataFilesException(errors);
        const int seed = 3;
        var tape = new InputTape();
        var simulation = new LevelSimulation(data, 0, Bots.Create(Bots.Best)!, seed, tape);
        var result = simulation.Run();
        Assert.True(result.Won, "the bot did not win the tutorial headless");
        string recording = Path.Combine(folder, "tutorial.json");
        ReplayFile.Write(recording, simulation.ToReplay(result, tape, seed));

        RunResult run = DesktopProcess.RunOnDisplay("--replay", recording, "--data-dir", Path.Combine(folder, "data"));
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains("level won", run.Output);
        Assert.Contains("win panel shown", run.Output);
        Assert.Contains("replay ended on the recorded state", run.Output);
    }
}
