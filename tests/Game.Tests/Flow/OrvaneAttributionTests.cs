/*
 * Checks when the attribution component connects: at its first frame, again at each resume after
 * that, and not at all without a key or as a second instance. The constructor writes a settings
 * file with a generated key into a temporary folder and starts an engine from it. Tests add
 * components through Add, drive frames and pauses by hand, and count connections by the log lines
 * that start with a fixed text.
 */
using Drawbridge.Game.Flow;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Services;

namespace Drawbridge.Game.Tests.Flow;

public sealed class OrvaneAttributionTests : IDisposable
{
    private const string Connected = "Attribution connected";
    private readonly TempFolder folder = new();
    private readonly LogCapture capture;
    private readonly HeadlessRunner run;
    /// <summary>
    /// A computed key of 32 characters, kept in a field so that a test can search the log for it.
    /// Since 7 and 36 share no factor, no character occurs twice.
    /// </summary>
    private readonly string key = string.Concat(Enumerable.Range(0, 32).Select(i => "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ"[(i * 7) % 36]));

    public OrvaneAttributionTests()
    {
        // The key reaches the game only through the settings file.
        File.WriteAllText(Path.Combine(folder.Path, GameSettings.FileName), $"{{ \"attributionApiKey\": \"{key}\" }}");
        // Loading the settings uses a silent log, so that its messages cannot get into the capture
        // the tests count.
        run = new HeadlessRunner(new Engine(Log.Capturing(out capture), settings: GameSettings.Load(folder.Path, Log.Silent())));
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Counted anew at each access, so the same expression shows the running total before and after
    /// a step.
    /// </summary>
    private int Connects => capture.Lines.Count(l => l.Text.StartsWith(Connected));

    private OrvaneAttribution Add(string name)
    {
        var attribution = new SceneObject(name).AddComponent(new OrvaneAttribution());
        run.Scene.Add(attribution.SceneObject);
        return attribution;
    }

    [Fact]
    public void The_first_frame_connects_once_and_every_resume_connects_again()
    {
        var attribution = Add("Attribution");
        run.Frame();
        Assert.Equal(1, Connects);
        Assert.True(capture.Contains(LogLevel.Info, "<color=yellow>ATTRIBUTION:initialization</color>"));
        Assert.True(attribution.SceneObject.SurvivesSceneLoad);

        // This call by hand and the pause after it both leave the count at 1. Only the resume
        // raises it to 2.
        attribution.Initialization(); // once only
        run.Engine.SetApplicationPaused(true);
        Assert.Equal(1, Connects);
        run.Engine.SetApplicationPaused(false);
        Assert.Equal(2, Connects);
        Assert.DoesNotContain(capture.Lines, l => l.Text.Contains(key));
    }

    [Fact]
    public void A_resume_before_the_first_connect_does_nothing()
    {
        Add("Attribution");
        run.Engine.SetApplicationPaused(true);
        // No frame has run yet, so this resume has no connection to renew. The first frame
        // afterwards still makes its own.
        run.Engine.SetApplicationPaused(false);
        Assert.Equal(0, Connects);
        run.Frame();
        Assert.Equal(1, Connects);
    }

    [Fact]
    public void A_second_instance_destroys_itself_and_never_connects()
    {
        var first = Add("Attribution");
        var second = Add("Attribution Copy");
        // The second instance logs its removal on being added, before any frame has run.
        Assert.True(capture.Contains(LogLevel.Info, "<color=red>destroy: Attribution Copy</color>"));
        run.Frame();
        run.Engine.SetApplicationPaused(true);
        run.Engine.SetApplicationPaused(false);

        Assert.True(second.SceneObject.IsDestroyed);
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.Equal(2, Connects); // the first one's start and resume only
    }

    [Fact]
    public void Without_a_key_nothing_connects_and_the_missing_key_is_reported_once()
    {
        // An engine of its own, built without settings, so there is no key to find.
        var bare = new HeadlessRunner(new Engine(Log.Capturing(out var bareCapture)));
        bare.Scene.Add(new SceneObject("Attribution").AddComponent(new OrvaneAttribution()).SceneObject);
        bare.Frame();
        bare.Engine.SetApplicationPaused(true);
        bare.Engine.SetApplicationPaused(false);
        Assert.Equal(0, bareCapture.Lines.Count(l => l.Text.StartsWith(Connected)));
        // Both the start and the resume lack the key, yet only one warning is written.
        Assert.Single(bareCapture.At(LogLevel.Warning));
    }
}
