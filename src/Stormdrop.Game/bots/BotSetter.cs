using Stormdrop.Engine;

namespace Stormdrop.Game.Bots;

/// <summary>Gives a bot a random outfit on each client; each client draws its own, so outfits differ between screens.</summary>
public sealed class BotSetter : Behaviour
{
    public SceneObject? bodyHolder;
    public SceneObject? miscHolder;
    /// <summary>The head items to draw from; a drawn item's name selects the children of <see cref="miscHolder"/> shown.</summary>
    public List<SceneObject> miscItems = new();

    /// <summary>
    /// Runs at start rather than at creation, so that it comes after the bot's vitals have dressed it in item 0:
    /// otherwise the random draw would be overwritten and every bot would look the same.
    /// </summary>
    protected override void Start()
    {
        if (bodyHolder != null && bodyHolder.Transform.ChildCount > 0)
        {
            var bodies = bodyHolder.Transform.Children;
            foreach (var child in bodies) child.Object.SetActive(false);
            bodies[Client.Random.Range(0, bodies.Count)].Object.SetActive(true);
        }
        if (miscHolder != null && miscItems.Count > 0)
        {
            foreach (var child in miscHolder.Transform.Children) child.Object.SetActive(false);
            string name = miscItems[Client.Random.Range(0, miscItems.Count)].Name;
            foreach (var child in miscHolder.Transform.Children)
                if (child.Object.Name == name) child.Object.SetActive(true);
        }
    }
}
