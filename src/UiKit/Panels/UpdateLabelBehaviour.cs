using System.Globalization;
using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;

namespace Orvane.UiKit;

/// <summary>Writes the level label ("level 3") and can clear it at the level's end.</summary>
public class UpdateLabelBehaviour : Component
{
    public const string NullReferenceText = "Error:nullRef";

    /// <summary>The text before the number.</summary>
    public string prependLabel = "level";

    /// <summary>The label.</summary>
    public TextLabel label = null!;

    /// <summary>Whether <see cref="HideLabel"/> clears the label.</summary>
    public SharedConstant<bool> isToHideAtLevelEnd = null!;

    /// <summary>The level number to show.</summary>
    public SharedVariable<int>? levelPlaying;

    public void ShowLabel()
    {
        if (levelPlaying is null)
        {
            Running.Log.Error($"UpdateLabelBehaviour: the shared level variable levelPlaying is not set for the label {label.Name}");
            label.Text = NullReferenceText;
            return;
        }
        label.Text = prependLabel + " " + levelPlaying.Value.ToString(CultureInfo.InvariantCulture);
    }

    public void HideLabel()
    {
        if (isToHideAtLevelEnd.Value) label.Text = "";
    }
}
