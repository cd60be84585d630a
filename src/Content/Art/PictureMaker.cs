using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Art;

/// <summary>
/// How a build makes its pictures: painted side by side on worker threads for a window, or left blank when no host
/// draws the engine (<see cref="RenderingSystem.IsDrawn"/> is false, as in the headless simulator). A blank picture
/// keeps its name, size and borders, so the interface lays out exactly as over painted ones; only its pixels stay
/// transparent, which nothing but the host's drawing ever reads.
/// </summary>
public sealed class PictureMaker
{
    public static readonly PictureMaker Painted = new(paints: true);
    public static readonly PictureMaker Blank = new(paints: false);

    private PictureMaker(bool paints) => Paints = paints;

    public bool Paints { get; }

    /// <summary>Painted when a host draws <paramref name="engine"/>, blank otherwise.</summary>
    public static PictureMaker For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Rendering.IsDrawn ? Painted : Blank;
    }

    /// <summary>Starts making a picture: a painted one on a worker thread.</summary>
    /// <remarks>
    /// A blank picture costs next to nothing, so it is made at once on this thread: handing it to a worker only
    /// made the build wait for a free thread.
    /// </remarks>
    public Task<T> Start<T>(Func<T> make)
    {
        if (Paints) return Task.Run(() => Make(make));
        try
        {
            return Task.FromResult(Make(make));
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }

    /// <summary>Makes a picture on this thread: every <see cref="Painter"/> made meanwhile paints, or stays blank.</summary>
    public T Make<T>(Func<T> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        bool outer = Painter.BlankOnThisThread;
        Painter.BlankOnThisThread = !Paints;
        try { return make(); }
        finally { Painter.BlankOnThisThread = outer; }
    }
}
