/*
 * Animates a message through its UIManager: Awake remembers the laid-out height as the target and
 * moves the message to its start, then Update raises it, waits out timeToShow and lowers it again
 * if it is a kill message.
 */
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.UI;

namespace Stormdrop.Game.Match;

/// <summary>A message that slides up from below the screen, stays a while and, as a kill message, slides back out.</summary>
public sealed class KillMessageController : Behaviour
{
    public UIManager? um;
    public float endPositionX;
    public float endPositionY;
    public float startPositionX;
    public float startPositionY = -0.5f;
    public UIRect? rect;
    public float timeToShow = 3f;
    public bool isKillMessage = true;
    public bool returnToStart;

    protected override void Awake()
    {
        um = Object.Get<UIManager>();
        rect = Object.Get<UIRect>();
        if (um == null) return;
        endPositionX = um.xPos;
        endPositionY = um.yPos;
        um.xPos = startPositionX;
        um.yPos = startPositionY;
    }

    protected override void Update()
    {
        if (um == null) return;
        float dt = Client.Time.DeltaTime;
        timeToShow -= dt;
        if (timeToShow <= 0) returnToStart = true;
        // Moves one unit of yPos per second: from -0.5 to a target of 0.1 takes about 0.6 seconds,
        // which timeToShow includes.
        if (um.yPos < endPositionY && !returnToStart) um.yPos += dt;
        if (rect != null && Transform.ChildCount > 0 && Transform.GetChild(0).Object.Get<UIRect>() is { } first)
            rect.Size = first.Size + new Vector2(0.01f * Client.Screen.Width, 0.01f * Client.Screen.Height);
        // Other messages stay where they are; a kill message destroys its object once back at the
        // start height.
        if (isKillMessage && returnToStart)
        {
            if (um.yPos > startPositionY) um.yPos -= dt;
            else Destroy(Object);
        }
    }
}
