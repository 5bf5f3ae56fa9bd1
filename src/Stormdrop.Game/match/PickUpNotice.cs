using Stormdrop.Engine;

namespace Stormdrop.Game.Match;

/// <summary>A short line on the match screen for each thing the local player picks up; it fades after a moment.</summary>
public sealed class PickUpNotice : Behaviour
{
    public const float ShowSeconds = 2.2f;
    public const float FadeSeconds = 0.5f;

    public UIText? text;
    /// <summary>The plate behind the text, faded with it.</summary>
    public UIImage? plate;
    public float timer;

    /// <summary>The last notice shown, for tests and screenshots.</summary>
    public string Shown => text?.Text ?? "";

    public void Show(string line)
    {
        if (text != null) text.Text = line;
        timer = ShowSeconds;
        Apply(1f);
    }

    protected override void Start() => Apply(0f);

    protected override void Update()
    {
        if (timer <= 0f) return;
        timer -= Client.Time.DeltaTime;
        Apply(Math.Clamp(timer / FadeSeconds, 0f, 1f));
    }

    void Apply(float alpha)
    {
        if (text != null) text.Color = text.Color.WithAlpha(alpha);
        if (plate != null) plate.Color = plate.Color.WithAlpha(alpha * PlateAlpha);
    }

    const float PlateAlpha = 0.7f;
}
