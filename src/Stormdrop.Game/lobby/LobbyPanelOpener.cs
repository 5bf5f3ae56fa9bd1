using Stormdrop.Engine;

namespace Stormdrop.Game.Lobby;

/// <summary>
/// Opens one lobby panel by name once the main menu has been revealed, for the desktop's <c>--lobby-panel</c>
/// (screenshots and quick checks). It lives across scene loads and does its work once.
/// </summary>
public sealed class LobbyPanelOpener : Behaviour
{
    public const string Settings = "settings";
    public const string Tutorial = "tutorial";

    /// <summary>The panel names the opener knows.</summary>
    public static readonly IReadOnlyList<string> Names = [Settings, Tutorial];

    public string panel = "";
    public bool Opened { get; private set; }

    /// <summary>Makes an opener that outlives the scene it is made in.</summary>
    public static LobbyPanelOpener Create(GameClient client, string panel)
    {
        var o = client.Scene.Create("LobbyPanelOpener");
        client.Scene.KeepAcrossLoads(o);
        var opener = o.Add<LobbyPanelOpener>();
        opener.panel = panel;
        return opener;
    }

    protected override void Update()
    {
        if (Opened || Scene.FindFirst<NetworkConnect>() is not { MainMenuShown: true } lobby) return;
        Opened = Open(lobby, panel);
    }

    /// <summary>Shows the named panel over the lobby (and hides the tutorial for any other panel).</summary>
    public static bool Open(NetworkConnect lobby, string name)
    {
        var tutorial = lobby.tutorial?.Get<TutorialController>();
        switch (name)
        {
            case Settings:
                tutorial?.Close();
                if (lobby.Scene.FindIncludingInactive(Content.LobbySettingsPanel.ObjectName) is not { } settings) return false;
                settings.SetActive(true);
                return true;
            case Tutorial:
                tutorial?.ShowFromStart();
                return tutorial != null;
            default:
                lobby.Client.Log.Error($"There is no lobby panel \"{name}\".");
                return true;
        }
    }
}
