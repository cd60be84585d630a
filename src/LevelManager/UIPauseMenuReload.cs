using Drawbridge.Framework;
using Drawbridge.Platform.Core;

namespace Orvane.LevelManager;

/// <summary>Lets the pause menu ask for the current level again.</summary>
public class UIPauseMenuReload : Component
{
    public EventChannel reload = null!;

    public void Reload() => reload.Raise();
}
