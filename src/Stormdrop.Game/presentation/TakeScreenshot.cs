using System.Globalization;
using Stormdrop.Engine;

namespace Stormdrop.Game.Presentation;

/// <summary>
/// The screenshot key: when it goes down, the next rendered frame is saved as "screenshot" + n + ".png" in the
/// client's profile folder, n being the first count above <see cref="screenshotCount"/> whose file does not
/// exist yet. Keys typed into a text field are not taken.
/// </summary>
public sealed class TakeScreenshot : Behaviour
{
    public int screenshotCount;
    /// <summary>The key that takes a screenshot.</summary>
    public Key key = Key.S;
    /// <summary>Where screenshots go; the client's profile folder unless set.</summary>
    public string? folder;

    protected override void Awake() => folder ??= Client.Options.ProfileFolder;

    protected override void Update()
    {
        if (!Client.Input.WasPressed(key) || UIEventSystem.For(Client).FocusedField != null) return;
        if (folder is null)
        {
            Log.Message("Screenshot not saved: this client has no profile folder");
            return;
        }
        string path = NextFreeName(folder, ref screenshotCount);
        Client.Screen.Capture(path);
        Log.Message("Screenshot saved");
    }

    /// <summary>Counts up from <paramref name="count"/> to the first "screenshot" + n + ".png" that does not exist in the folder.</summary>
    public static string NextFreeName(string folder, ref int count)
    {
        string path;
        do
        {
            count++;
            path = Path.Combine(folder, "screenshot" + count.ToString(CultureInfo.InvariantCulture) + ".png");
        }
        while (File.Exists(path));
        return path;
    }
}
