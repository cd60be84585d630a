namespace Drawbridge.Platform.Services;

/// <summary>Where a level stands when its progression is reported.</summary>
public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>Receives the game's level progression events.</summary>
public interface IAnalytics
{
    void ProgressionEvent(ProgressionStatus status, string name, int score);
}
