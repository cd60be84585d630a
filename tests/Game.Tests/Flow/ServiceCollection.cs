using Drawbridge.Platform.Services;

namespace Drawbridge.Game.Tests.Flow;

/// <summary>Tests that use the process-wide analytics and attribution settings run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ServiceCollection
{
    public const string Name = "Process-wide services";
}

/// <summary>Keeps the progression events it is sent.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public List<(ProgressionStatus Status, string Name, int Score)> Events { get; } = new();

    public void ProgressionEvent(ProgressionStatus status, string name, int score) => Events.Add((status, name, score));
}
