namespace Drawbridge.Content.Levels;

/// <summary>
/// One fault of a data file, told as one line: the file, the line in it (from 1), the field (a path such as
/// <c>cards[0].stock</c>, or the file's name when the whole file is wrong) and what was expected.
/// </summary>
public sealed record DataFileError(string File, int Line, string Field, string Message)
{
    /// <summary>The line as shown: everything from the file is kept on one line, with control characters escaped.</summary>
    public override string ToString() => Drawbridge.Platform.Diagnostics.LogText.OneLine($"{File}:{Line}: {Field}: {Message}");
}

/// <summary>Thrown when the game is asked to start on data files that do not check.</summary>
public sealed class DataFilesException(IReadOnlyList<DataFileError> errors)
    : Exception(errors.Count > 0 ? errors[0].ToString() : "the data files do not check")
{
    public IReadOnlyList<DataFileError> Errors { get; } = errors;
}
