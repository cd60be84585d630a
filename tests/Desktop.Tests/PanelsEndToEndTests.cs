using System.Globalization;
using System.Numerics;
using Drawbridge.Content.Panels;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Storage;

namespace Drawbridge.Desktop.Tests;

/// <summary>The pause menu of the panels scene, driven with the pointer in the real window.</summary>
[Collection(nameof(WindowEndToEndTests))]
public sealed class PanelsEndToEndTests : IDisposable
{
    private const int Width = 360, Height = 640;
    private const float Scale = Width / 1080f; // the panels' layout is 1080 wide, and the window is the narrower fit

    private readonly string folder = Directory.CreateTempSubdirectory("drawbridge-panels-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A point of the layout (from the canvas's centre, y up) in window pixels (from the top-left, y down).</summary>
    private static (int X, int Y) Pixel(Vector2 fromCentre) =>
        ((int)float.Round(Width / 2f + fromCentre.X * Scale), (int)float.Round(Height / 2f - fromCentre.Y * Scale));

    /// <summary>The pause button's centre in window pixels.</summary>
    private static (int X, int Y) PauseButtonPixel() =>
        ((int)float.Round(PauseMenu.ButtonCentre.X * Scale), (int)float.Round(-PauseMenu.ButtonCentre.Y * Scale));

    [DisplayWithPointerFact]
    public void The_pointer_pauses_the_game_and_a_sound_switched_off_is_saved()
    {
        string data = Path.Combine(folder, "data");
        string png = Path.Combine(folder, "pause.png");
        var pause = PauseButtonPixel();
        var sound = Pixel(PauseMenu.SoundSwitchCentre);
        string At((int X, int Y) p) => string.Create(CultureInfo.InvariantCulture, $"{p.X} {p.Y}");
        // Start the game and wait until the end panels have been shown; press the pause button, wait until the log
        // says the pause panel has come to rest, then press the sound switch until the saved preferences say sound is
        // off (a press is tried again only after a long wait, in case the game, busy, missed it); the run ends at its
        // last frame. Every wait follows the game, not the clock, so a slow machine only makes the run longer.
        string script = $$"""
            "$0" "$@" & game=$!
            log="{{data}}/{{Log.FileName}}"
            wait_for() {
              until grep -q "$1" "$log" 2>/dev/null; do
                kill -0 $game 2>/dev/null || exit 3
                sleep 0.2
              done
            }
            wait_for "{{PanelsScene.ReadyLine}}"
            window=$(xdotool search --sync --name '^Drawbridge$' | head -n 1)
            press() { xdotool mousemove --window "$window" $1 $2 mousedown 1; sleep 0.6; xdotool mouseup 1; }
            press {{At(pause)}}
            wait_for "Pause Panel{{PanelView.ShownLine}}"
            tries=0
            until grep -q '"audioON": 0' "{{data}}/{{FilePreferences.FileName}}" 2>/dev/null; do
              tries=$((tries + 1))
              [ $tries -le 3 ] || exit 4
              press {{At(sound)}}
              waited=0
              until grep -q '"audioON": 0' "{{data}}/{{FilePreferences.FileName}}" 2>/dev/null || [ $waited -ge 50 ]; do
                kill -0 $game 2>/dev/null || exit 5
                sleep 0.2; waited=$((waited + 1))
              done
            done
            wait $game
            """;
        RunResult run = DesktopProcess.RunScriptOnDisplay(script, TimeSpan.FromMinutes(5),
            "--scene", "panels", "--size", $"{Width}x{Height}", "--frames", "600", "--screenshot", png, "--data-dir", data);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Errors}");

        var preferences = new FilePreferences(data, Log.Silent());
        Assert.Equal(0, preferences.GetInt("audioON", -1));
        Assert.Equal(1, preferences.GetInt("vibrationON", -1));

        // The pause panel: its blue ribbon at the top of the card, the sound switch grey, the vibration switch green.
        var picture = Picture.Load(png);
        Assert.Equal((Width, Height), (picture.Width, picture.Height));
        var ribbon = picture.Average(Width / 2 - 80, Height / 2 - (int)(530 * Scale) + 2, 3);
        Assert.True(ribbon.B > ribbon.R + 60 && ribbon.B > 150, $"the ribbon is {ribbon}, not the pause panel's blue");
        var off = picture.Average(sound.X, sound.Y + (int)(60 * Scale), 2);
        Assert.True(Math.Abs(off.R - off.G) < 25 && Math.Abs(off.G - off.B) < 35, $"the sound switch is {off}, not grey");
        var on = picture.Average(Pixel(PauseMenu.VibrationSwitchCentre).X, Pixel(PauseMenu.VibrationSwitchCentre).Y + (int)(60 * Scale), 2);
        Assert.True(on.G > on.R + 40 && on.G > on.B + 40, $"the vibration switch is {on}, not green");
    }
}
