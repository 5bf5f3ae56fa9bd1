using Stormdrop.Engine;

namespace Stormdrop.Game.UI;

/// <summary>
/// Keeps its object alive when another scene loads, one object per tag: a second copy (made when the scene
/// that holds it loads again) destroys itself, and the first stays.
/// </summary>
public sealed class DontDestroyOnLoad : Behaviour
{
    public bool isFirst;

    protected override void Awake()
    {
        if (Scene.FindAllWithTag(Object.Tag).Count < 2) isFirst = true;
        else if (!isFirst)
        {
            Destroy(Object);
            return;
        }
        Scene.KeepAcrossLoads(Object);
    }
}
