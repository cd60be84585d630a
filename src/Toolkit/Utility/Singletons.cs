using Drawbridge.Framework;
using Drawbridge.Platform.Core;

namespace Orvane.Utility;

/// <summary>
/// Gives a component class one globally reachable instance: <see cref="Instance"/> finds the T in the running scene,
/// or makes one on a new object that survives scene loads. Once a T singleton is destroyed, or the application is
/// quitting, it hands out nothing more for the rest of the run and says so in the log.
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    private static bool m_ShuttingDown;
    private static readonly Lock m_Lock = new();
    private static T? m_Instance;

    /// <summary>The instance, found or made; null (with a warning) once shutting down, or with no running engine.</summary>
    public static T? Instance
    {
        get
        {
            var engine = Engine.Current;
            if (engine is { Application.IsQuitting: true }) m_ShuttingDown = true;
            if (m_ShuttingDown)
            {
                engine?.Log.Warning("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed. Returning null.");
                return null;
            }
            lock (m_Lock)
            {
                // One left by another engine (an earlier run in the same process) counts as absent too.
                if (!m_Instance.Exists() || m_Instance!.Engine != engine) m_Instance = engine?.Scene.FindFirst<T>();
                if (m_Instance is null && engine is not null)
                {
                    var holder = engine.Scene.CreateObject(typeof(T).FullName + " (Singleton)");
                    m_Instance = holder.AddComponent<T>();
                    holder.SurvivesSceneLoad = true;
                }
                return m_Instance;
            }
        }
    }

    protected override void OnDestroy() => m_ShuttingDown = true;
}

/// <summary>
/// Gives a data asset class one globally reachable instance: the first loaded T of the running engine, looked up when
/// first asked for (and again once the engine changes). Nothing is made and nothing is reported when there is none.
/// </summary>
public abstract class SingletonDataAsset<T> : DataAsset where T : DataAsset
{
    private static T? _instance;
    private static Engine? _engine;

    public static T? Instance
    {
        get
        {
            var engine = Engine.Current;
            if (_instance is null || _engine != engine)
            {
                _instance = engine?.Assets.FirstOf<T>();
                _engine = _instance is null ? null : engine;
            }
            return _instance;
        }
    }
}
