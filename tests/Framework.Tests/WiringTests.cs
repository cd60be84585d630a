/*
 * Checks that wired calls are validated when the object carrying them enters a running scene. Each
 * test builds an object outside the scene, attaches its wiring, adds it and then reads a capturing
 * log. No channel is raised and no button is clicked, so any error logged comes from that check
 * alone. Broken wiring has to give exactly one error, and sound wiring none.
 */
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Interface;

namespace Drawbridge.Framework.Tests;

/// <summary>A wiring that cannot run is reported when its carrier is enabled, not when it first fires.</summary>
public class WiringTests
{
    private sealed class Panel : Component
    {
        public void ShowLosePanel() { }
    }

    /// <summary>
    /// Each row pairs a case name, matched by the switch in the test, with fragments that the
    /// single error has to contain: the component type, the object's name and what is wrong with
    /// the call.
    /// </summary>
    public static TheoryData<string, string[]> Wirings => new()
    {
        { "listener to a missing operation", ["EventListener", "\"Lose panel\"", "\"ShowLosPanel\"", "Panel on \"Lose panel\""] },
        { "listener to a missing target", ["EventListener", "\"Lose panel\"", "no target", "\"ShowLosePanel\""] },
        { "button with the wrong argument", ["Button", "\"Lose panel\"", "\"ShowLosePanel\"", "taking a Boolean"] },
        { "relay to a missing operation", ["PointerEventRelay", "\"Lose panel\"", "\"Hide\"", "scene object \"Lose panel\""] },
    };

    [Theory]
    [MemberData(nameof(Wirings))]
    public void A_wired_call_to_a_missing_target_or_operation_is_logged_at_enable_naming_object_component_and_operation(string wiring, string[] named)
    {
        var run = new HeadlessRunner(new Engine(Log.Capturing(out var capture)));
        var obj = new SceneObject("Lose panel");
        var panel = obj.AddComponent<Panel>();
        var channel = new EventChannel();
        switch (wiring)
        {
            case "listener to a missing operation": EventListener.Wire(obj, channel, panel, "ShowLosPanel"); break;
            case "listener to a missing target":
                // Built by hand, because this call needs an operation name but no target.
                var listener = new EventListener { Event = new EventReference(channel) };
                listener.Response.Add(new WiredCall { Operation = "ShowLosePanel" });
                obj.AddComponent(listener);
                break;
            // ShowLosePanel takes no parameters, so passing true matches no method even though the
            // name exists.
            case "button with the wrong argument": obj.AddComponent<Button>().OnClick.Add(WiredCall.To(panel, nameof(Panel.ShowLosePanel), true)); break;
            case "relay to a missing operation": obj.AddComponent<PointerEventRelay>().OnClick.Add(obj, "Hide"); break;
        }
        // Wiring an object outside the scene logs nothing yet. The check comes with the Add below.
        Assert.Empty(capture.Lines);

        run.Scene.Add(obj);

        var error = Assert.Single(capture.At(LogLevel.Error)).Text;
        foreach (var part in named) Assert.Contains(part, error);
    }

    [Fact]
    public void Wiring_that_can_run_logs_nothing()
    {
        var run = new HeadlessRunner(new Engine(Log.Capturing(out var capture)));
        var obj = new SceneObject("Lose panel");
        var panel = obj.AddComponent<Panel>();
        EventListener.Wire(obj, new EventChannel(), panel, nameof(Panel.ShowLosePanel));
        obj.AddComponent<Button>().OnClick.Add(WiredCall.To(obj, nameof(SceneObject.SetActive), false));
        // The channel carries an int, but passValue: false drops it, so a method without
        // parameters fits.
        IntEventListener.Wire(obj, new EventChannel<int>(), panel, nameof(Panel.ShowLosePanel), passValue: false);
        run.Scene.Add(obj);
        Assert.Empty(capture.Lines);
    }
}
