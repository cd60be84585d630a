namespace Drawbridge.Desktop.Tests;

/// <summary>
/// Plays the game in the real window on a fresh data folder, the way a new player does: the tutorial's hints show,
/// xdotool taps to play, picks the card the hint points at and draws where the hand draws, twice; the tutorial is won,
/// the win panel's button opens the next level's initial screen, and the saved preferences say so after exit.
/// </summary>
public sealed class GameEndToEndTests : IDisposable
{
    // Where things are on the 540 × 960 window (pixels from the top left): the tutorial's two cards, the two gestures
    // of its hints (the wood across the path, the archers beside the turret) and the win panel's button.
    private const int FirstCardX = 190, SecondCardX = 345, CardY = 870;
    private const int WoodFromX = 252, WoodToX = 420, WoodY = 337;
    private const int ArchersFromX = 333, ArchersFromY = 577, ArchersToX = 444, ArchersToY = 518;
    private const int NextX = 270, NextY = 684;

    private readonly string folder = Directory.CreateTempSubdirectory("drawbridge-game-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [DisplayWithPointerFact]
    public void A_new_player_is_taught_by_the_tutorial_wins_it_and_reaches_the_next_level()
    {
        string data = Path.Combine(folder, "data"), log = Path.Combine(data, "drawbridge.log");
        string script = $$"""
            "$0" "$@" &
            GAME=$!
            W=$(xdotool search --sync --name Drawbridge | head -1)
            give_up() { echo "never saw: $1" >&2; kill -TERM $GAME; exit 3; }
            seen() { grep -q "$1" "{{log}}" 2>/dev/null; }
            wait_for() { n=0; until seen "$1"; do sleep 0.1; n=$((n+1)); [ $n -gt 1500 ] && give_up "$1"; done; }
            # Each gesture is tried again, up to five times, until the game says it has seen it: on a busy machine a
            # frame can take longer than a press is held.
            until_seen() { line=$1; shift; k=0; until seen "$line"; do "$@"; n=0; while [ $n -lt 50 ] && ! seen "$line"; do sleep 0.1; n=$((n+1)); done; k=$((k+1)); [ $k -gt 5 ] && give_up "$line"; done; }
            tap() { xdotool mousemove --window $W $1 $2; sleep 0.5; xdotool mousedown 1; sleep 0.5; xdotool mouseup 1; }
            drag() { xdotool mousemove --window $W $1 $2; sleep 0.5; xdotool mousedown 1; sleep 0.5; i=1; while [ $i -le 12 ]; do xdotool mousemove --window $W $(( $1 + i * ($3 - $1) / 12 )) $(( $2 + i * ($4 - $2) / 12 )); sleep 0.12; i=$((i+1)); done; sleep 0.5; xdotool mouseup 1; }
            wait_for "level 1 loaded: Tutorial"; sleep 1
            until_seen "tutorial: first card" tap 270 400
            sleep 0.6
            until_seen "tutorial: first stroke" tap {{FirstCardX}} {{CardY}}
            sleep 0.6
            until_seen "tutorial: second card" drag {{WoodFromX}} {{WoodY}} {{WoodToX}} {{WoodY}}
            sleep 0.6
            until_seen "tutorial: second stroke" tap {{SecondCardX}} {{CardY}}
            sleep 0.6
            until_seen "tutorial: done" drag {{ArchersFromX}} {{ArchersFromY}} {{ArchersToX}} {{ArchersToY}}
            wait_for "Win Panel is shown"; sleep 0.5
            until_seen "level 2 loaded" tap {{NextX}} {{NextY}}
            sleep 1
            kill -TERM $GAME
            wait $GAME
            """;
        var played = DesktopProcess.RunScriptOnDisplay(script, TimeSpan.FromMinutes(6), "--data-dir", data);
        Assert.True(played.ExitCode == 0, $"exit code {played.ExitCode}\n{played.Errors}");

        string text = File.ReadAllText(log);
        string[] road = ["level 1 loaded: Tutorial", "play began", "tutorial: first card", "tutorial: first stroke", "tutorial: second card",
            "tutorial: second stroke", "tutorial: done", "level won", "win panel shown", "level 2 loaded: First Wave"];
        int at = 0;
        foreach (string step in road)
        {
            int found = text.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"the log does not show \"{step}\" after the steps before it");
            at = found;
        }
        string saves = File.ReadAllText(Path.Combine(data, "preferences.json"));
        Assert.Matches("\"IsTutorialFinished\"\\s*:\\s*1\\b", saves);
        Assert.Matches("\"LevelIndex\"\\s*:\\s*1\\b", saves);
    }
}
