/*
 * Feeds native log lines to NativeLog as plain strings, so no window or display is needed. One
 * theory checks the reason given when a line means the window cannot be opened, with null for
 * lines that do not mean that. The other checks how a GLFW error line is split into its code and
 * description.
 */
namespace Drawbridge.Desktop.Tests;

public class NativeLogTests
{
    /// <summary>
    /// The second argument stands for an earlier GLFW error and matters when the line itself is
    /// vague: "Failed to initialize GLFW" gives that earlier text if there is one, else "no display
    /// could be opened". The last row shows that an earlier error does not turn an unrelated line
    /// into a failure.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Error: 65550 Description: X11: The DISPLAY environment variable is missing", null, "X11: The DISPLAY environment variable is missing")]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", null, "GLX: GLX extension not found")]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", null, "GLX: Failed to create context: GLXBadFBConfig")]
    [InlineData("GLFW: Failed to initialize GLFW", "X11: Failed to open display :9", "X11: Failed to open display :9")]
    [InlineData("GLFW: Failed to initialize GLFW", null, "no display could be opened")]
    [InlineData("GLFW: Failed to initialize Window", null, "the window could not be made")]
    [InlineData("GLAD: Cannot load OpenGL extensions", null, "OpenGL 3.3 is not available")]
    [InlineData("GLFW: Error: 65548 Description: Wayland: The platform does not support setting the window position", null, null)]
    [InlineData("GLFW: Error: 65544 Description: X11: some passing trouble", null, null)]
    [InlineData("TEXTURE: [ID 3] Texture loaded successfully", "X11: earlier", null)]
    public void Tells_which_lines_mean_the_window_cannot_be_opened(string line, string? lastGlfwError, string? expected)
    {
        Assert.Equal(expected, NativeLog.WindowFailureReason(line, lastGlfwError));
    }

    [Theory]
    [InlineData("GLFW: Error: 65550 Description: X11: gone", true, 65550, "X11: gone")]
    [InlineData("GLFW: Error: x Description: y", false, 0, "")]
    [InlineData("GLFW: Error: 12", false, 0, "")]
    [InlineData("SHADER: compiled", false, 0, "")]
    public void Parses_glfw_error_lines(string line, bool parsed, int code, string description)
    {
        Assert.Equal(parsed, NativeLog.TryParseGlfwError(line, out int actualCode, out string actualDescription));
        // These checks run for rejected lines too, so a failed parse must leave 0 and an empty
        // description.
        Assert.Equal(code, actualCode);
        Assert.Equal(description, actualDescription);
    }
}
