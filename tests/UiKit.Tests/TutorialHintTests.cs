/*
 * Tests TutorialManager, which shows either an animated card hint with text or a hand gliding
 * between two points, and TutorialType, which steps through the frames of a hint. The constructor
 * builds a small scene with a canvas, a card, a hand and the end points of the gestures, then
 * hides the hints. The tests show a hint, advance the runner in 0.01 s steps and read the picture,
 * the text panel or the hand's position. The speed and text settings are shared variables that a
 * test can change before showing.
 */
using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Orvane.UiKit;

namespace Drawbridge.UiKit.Tests;

public class TutorialHintTests
{
    /// <summary>
    /// Steps of 0.01 s make the arithmetic simple: a frame that lasts 0.5 s stays for 50 steps.
    /// </summary>
    private readonly HeadlessRunner run = new(frameSeconds: 0.01f);
    /// <summary>
    /// The three sizes differ, so the size check can tell that the picture took the size of its
    /// current frame.
    /// </summary>
    private readonly Sprite[] frames = [Sprite.Blank("a", 40, 20), Sprite.Blank("b", 60, 30), Sprite.Blank("c", 80, 40)];
    private readonly SharedVariable<float> speed = new(1f);
    private readonly SharedVariable<bool> showText = new(true);
    private readonly TutorialManager hints;
    private readonly SceneObject textPanel;
    private readonly SceneObject card;

    /// <summary>
    /// The test framework creates a new instance for each test case, so the scene and the shared
    /// variables start fresh every time.
    /// </summary>
    public TutorialHintTests()
    {
        var scene = run.Scene;
        var canvas = scene.CreateObject("Interface");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var image = scene.CreateObject("Hint Picture", canvas.Transform);
        image.AddComponent<RectTransform>();
        textPanel = scene.CreateObject("Hint Text Panel", canvas.Transform);
        textPanel.AddComponent<RectTransform>();
        var text = scene.CreateObject("Hint Text", textPanel.Transform);
        card = scene.CreateObject("Card", canvas.Transform);
        card.AddComponent<RectTransform>().AnchoredPosition = new Vector2(-300, -700);
        var pointer = scene.CreateObject("Hand");
        // Every reference is set in the initializer, so the manager has them before it is added to
        // its object.
        hints = scene.CreateObject("Hints").AddComponent(new TutorialManager
        {
            tutorialColor = new(1f, 0.9f, 0.2f),
            speedMultiplier = speed,
            isToShowTutorialText = showText,
            image = image.AddComponent<Image>(),
            tutorialTextUI = text.AddComponent<TextLabel>(),
            cardTutorialType = new TutorialType { sprites = frames, times = [15, 30, 15], text = "Tap a card" },
            DrawWoodFrom = Point("Wood From", new Vector3(-2, 0, 0)),
            DrawWoodTo = Point("Wood To", new Vector3(2, 0, 0)),
            DrawWarriorFrom = Point("Warrior From", new Vector3(0, 0, -3)),
            DrawWarriorTo = Point("Warrior To", new Vector3(0, 0, 3)),
            Pointer = pointer.Transform,
        });
        // Gives the tests a common start with nothing showing.
        hints.Hide();
    }

    private SceneObject Point(string name, Vector3 position)
    {
        var point = run.Scene.CreateObject(name);
        point.Transform.Position = position;
        return point;
    }

    /// <summary>Each frame shown, with how many 0.01 s steps it stayed, over <paramref name="steps"/> steps.</summary>
    private List<(string Frame, int Steps)> Filmstrip(int steps)
    {
        // Lengthens the last entry while the same frame stays and starts a new one when it
        // changes. The picture is read after each step, so a frame that comes round again gets an
        // entry of its own.
        var runs = new List<(string Frame, int Steps)>();
        for (int i = 0; i < steps; i++)
        {
            run.Frame();
            string shown = hints.image.Sprite!.Name;
            if (runs.Count > 0 && runs[^1].Frame == shown) runs[^1] = (shown, runs[^1].Steps + 1);
            else runs.Add((shown, 1));
        }
        return runs;
    }

    /// <summary>
    /// Each expected item is a frame's letter followed by its number of steps. The times 15, 30 and
    /// 15 last 0.5, 1 and 0.5 s, hence a50 b100 c50, and a multiplier of 2 halves them to 25, 50
    /// and 25.
    /// </summary>
    [Theory]
    [InlineData(1f, "a50 b100 c50 a50")]
    [InlineData(2f, "a25 b50 c25 a25 b50 c25 a25 b50 c25")]
    public void The_card_hint_shows_each_frame_for_its_time_and_starts_over(float multiplier, string expected)
    {
        speed.Value = multiplier;
        hints.ShowCardTutorial(card);
        Assert.Equal("a", hints.image.Sprite!.Name);
        // Adds up the steps, 250 in the first case, and runs one fewer so that the film stops
        // before another frame can begin. The last entry is therefore cut short, and its length is
        // not checked.
        var runs = Filmstrip(expected.Split(' ').Sum(r => int.Parse(r[1..])) - 1);
        var wanted = expected.Split(' ').Select(r => (r[..1], int.Parse(r[1..]))).ToList();
        Assert.Equal(wanted.ConvertAll(w => w.Item1), runs.ConvertAll(r => r.Frame));
        // The first frame began before the first step; every other lasts its time, give or take a step of rounding.
        for (int i = 1; i < wanted.Count - 1; i++) Assert.InRange(runs[i].Steps, wanted[i].Item2 - 1, wanted[i].Item2 + 1);
        Assert.InRange(runs[0].Steps, wanted[0].Item2 - 2, wanted[0].Item2);
    }

    [Fact]
    public void The_card_hint_sits_on_the_card_at_its_picture_size_with_its_tinted_text()
    {
        hints.ShowCardTutorial(card);
        run.Frame();
        // The card is placed well away from the centre, so the positions agree only if the hint
        // was really moved onto it.
        Assert.True(Vector3.Distance(card.Transform.Position, hints.image.Transform.Position) < 1e-3f);
        Assert.Equal(new Vector2(40, 20), hints.image.RectTransform.SizeDelta);
        Assert.Equal(hints.tutorialColor, hints.image.Colour);
        Assert.Equal("Tap a card", hints.tutorialTextUI.Text);
        Assert.Equal(hints.tutorialColor, hints.tutorialTextUI.Colour);
        Assert.True(textPanel.ActiveSelf);

        showText.Value = false;
        // The text setting is applied when the hint is shown, so Show is called again after the
        // change.
        hints.Show();
        Assert.False(textPanel.ActiveSelf);
    }

    [Fact]
    public void Showing_again_starts_from_the_first_frame()
    {
        hints.ShowCardTutorial(card);
        // Sixty steps are 0.6 s, just past the 0.5 s of the first frame, so "b" is showing. Show
        // must go back to index 0 instead of carrying on from there.
        run.Frames(60);
        Assert.Equal("b", hints.image.Sprite!.Name);
        hints.Show();
        Assert.Equal("a", hints.image.Sprite!.Name);
        Assert.Equal(0, hints.cardTutorialType.index);
    }

    [Fact]
    public void A_gesture_glides_there_and_back_each_second_until_hidden()
    {
        hints.ShowCardTutorial(card);
        // The gesture replaces the card hint: the picture goes and the hand appears at the
        // starting point, x = -2. It reaches 2 after one second and is back at -2 after two.
        hints.ShowDrawTutorial1();
        Assert.False(hints.image.SceneObject.ActiveSelf);
        Assert.True(hints.Pointer.SceneObject.ActiveSelf);
        Assert.Equal(-2f, hints.Pointer.Position.X, 3);
        run.Seconds(1f);
        Assert.Equal(2f, hints.Pointer.Position.X, 2);
        run.Seconds(1f);
        Assert.Equal(-2f, hints.Pointer.Position.X, 2);

        hints.Hide();
        // Comparing positions half a second apart shows that Hide ends the movement as well as
        // hiding the hand.
        var stopped = hints.Pointer.Position;
        run.Seconds(0.5f);
        Assert.Equal(stopped, hints.Pointer.Position);
        Assert.False(hints.Pointer.SceneObject.ActiveSelf);
        Assert.False(textPanel.ActiveSelf);
    }

    [Fact]
    public void A_card_hint_hides_the_hand_whose_gesture_runs_on_until_hidden()
    {
        hints.ShowDrawTutorial2();
        run.Seconds(0.5f);
        // The card hint deactivates the hand but does not stop its gesture. The two readings, at
        // 0.5 and 0.8 s, both fall in the first one-second glide, so they cannot match by the hand
        // coming back to the same place.
        hints.ShowCardTutorial(card);
        Assert.False(hints.Pointer.SceneObject.ActiveSelf);
        var z = hints.Pointer.Position.Z;
        run.Seconds(0.3f);
        Assert.NotEqual(z, hints.Pointer.Position.Z);
        Assert.True(hints.image.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_hint_animation_wraps_round_its_frames()
    {
        var type = new TutorialType { sprites = frames, times = [15, 30, 60], text = "t" };
        var names = new List<(string, float)>();
        for (int i = 0; i < 4; i++)
        {
            // Each call moves on by one and wraps after the last frame, so four calls give a, b,
            // c, a. The time returned is the stored number divided by 30: 15 gives 0.5 s and 60
            // gives 2 s.
            type.GetSprite(out var sprite, out float time, out var text);
            names.Add((sprite.Name, time));
            Assert.Equal("t", text);
        }
        Assert.Equal([("a", 0.5f), ("b", 1f), ("c", 2f), ("a", 0.5f)], names);
        type.Reset();
        // Reset leaves the index one before the first frame, because GetSprite moves on before it
        // reads.
        Assert.Equal(-1, type.index);
    }
}
