namespace Drawbridge.Game.Flow;

/// <summary>The game manager of the running scene: one touch at a time, 60 frames a second, gameplay on each level load.</summary>
public class GameManager : BaseGameManager
{
    protected override void OnCreate()
    {
        Running.Application.MultiTouchEnabled = false;
        base.OnCreate();
    }

    /// <summary>Answers the level loader's "level loaded": starts gameplay (through the overridable slot).</summary>
    public void OnLevelLoaded() => StartGameplay();
}
