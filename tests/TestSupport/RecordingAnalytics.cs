/*
 * Implements IAnalytics by appending each call's arguments to a public list, so tests can check
 * order, repeats and scores.
 */
using Drawbridge.Platform.Services;

namespace Drawbridge.TestSupport;

/// <summary>Keeps the progression events it is sent.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public List<(ProgressionStatus Status, string Name, int Score)> Events { get; } = new();

    public void ProgressionEvent(ProgressionStatus status, string name, int score) => Events.Add((status, name, score));
}
