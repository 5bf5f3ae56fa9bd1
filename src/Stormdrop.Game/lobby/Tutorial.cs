using Stormdrop.Engine;

namespace Stormdrop.Game.Lobby;

/// <summary>
/// The tutorial on the "Tutorial" object: pages 0 to 4, each with its slide clips. Next runs
/// <see cref="Deactiviate"/> then <see cref="Activate"/>; the fifth <see cref="Activate"/> closes the tutorial.
/// Back slides the other way; close hides it at once. The settings panel shows it again from the first page.
/// </summary>
public sealed class TutorialController : Behaviour
{
    public const string MoveInRight = "MoveInRight";
    public const string MoveInLeft = "MoveInLeft";
    public const int LastPage = 4;

    /// <summary>The page animations in page order; each page's object carries its own.</summary>
    public List<LegacyAnimation> anims = new();

    /// <summary>The page on screen.</summary>
    public int currentIndex;

    /// <summary>Raised after the page on screen changed or the tutorial closed, for the page dots.</summary>
    public event Action? PageChanged;

    protected override void OnEnable()
    {
        // The first page slides in when the tutorial is shown on it.
        if (currentIndex == 0 && anims.Count > 0) Slide(anims[0], MoveInRight, backwards: false);
    }

    /// <summary>Slides the page on screen out the way it came: its "MoveInLeft" played backwards from its end.</summary>
    public void Deactiviate()
    {
        if (currentIndex < 0 || currentIndex >= anims.Count) return;
        Slide(anims[currentIndex], MoveInLeft, backwards: true);
    }

    /// <summary>Moves on one page; after the last page, closes the tutorial.</summary>
    public void Activate()
    {
        int i = currentIndex;
        currentIndex++;
        if (i >= LastPage || i + 1 >= anims.Count)
        {
            Object.SetActive(false);
            PageChanged?.Invoke();
            return;
        }
        var next = anims[i + 1];
        next.Object.SetActive(true);
        Slide(next, MoveInRight, backwards: false);
        PageChanged?.Invoke();
    }

    /// <summary>The next control: the page on screen leaves, the next one comes in (or the tutorial closes).</summary>
    public void Next()
    {
        Deactiviate();
        Activate();
    }

    /// <summary>The back control: on the first page nothing moves; otherwise the page leaves to the right and the one before comes back from the left.</summary>
    public void Back()
    {
        if (currentIndex <= 0 || currentIndex >= anims.Count) return;
        Slide(anims[currentIndex], MoveInRight, backwards: true);
        currentIndex--;
        var previous = anims[currentIndex];
        previous.Object.SetActive(true);
        Slide(previous, MoveInLeft, backwards: false);
        PageChanged?.Invoke();
    }

    public void Close()
    {
        Object.SetActive(false);
        PageChanged?.Invoke();
    }

    /// <summary>Shows the tutorial again from its first page, whatever page it was left on.</summary>
    public void ShowFromStart()
    {
        currentIndex = 0;
        for (int i = 0; i < anims.Count; i++)
        {
            anims[i].Stop();
            anims[i].Object.SetActive(i == 0);
        }
        if (Object.ActiveSelf && anims.Count > 0) Slide(anims[0], MoveInRight, backwards: false);
        Object.SetActive(true);
        PageChanged?.Invoke();
    }

    static void Slide(LegacyAnimation anim, string clip, bool backwards)
    {
        if (!anim.HasClip(clip)) return;
        var state = anim[clip];
        state.Speed = backwards ? -1f : 1f;
        anim.Play(clip);
        state.Time = backwards ? state.Length : 0f;
    }
}
