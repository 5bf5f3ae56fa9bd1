namespace Stormdrop.Shared;

/// <summary>
/// The file names of the game server's endpoints, appended to the server root ("…/lumbrix/"): the client posts to
/// them and the game server maps them, from this one list.
/// </summary>
public static class EndpointNames
{
    public const string SignIn = "signin.php";
    public const string SignUp = "signup.php";
    public const string ResetPassword = "findphpini.php";
    public const string GetPlayerInfo = "getplayerinfo.php";
    public const string GetItemShopItems = "getitemshopitems.php";
    public const string GetLives = "getlives.php";
    public const string SetLives = "setlives.php";
    public const string AddLife = "addlife.php";
    public const string AddIap = "addiap.php";
    public const string PurchaseItem = "purchaseitem.php";
    public const string SetBody = "setbody.php";
    public const string SetMisc = "setmisc.php";
    public const string SetParachute = "setparachute.php";
    public const string SetEmote = "setemote.php";
    public const string AddItemFromKestraBox = "additemfromkestrabox.php";
    public const string UpdateAfterGame = "updateaftergame.php";
    public const string UpdatePlayerKestraBoxes = "updateplayerkestraboxes.php";

    // Ours, beside the protocol's files.
    public const string SignOut = "signout";
    public const string ChangePassword = "changepassword";
    /// <summary>The room ticket the room server admits an account with.</summary>
    public const string RoomTicket = "roomticket";
    /// <summary>A room server's match host sends the signed record of a finished match.</summary>
    public const string MatchRecord = "matchrecord";
    /// <summary>A room server registers in the room directory and renews with its load.</summary>
    public const string RoomServer = "roomserver";
    /// <summary>The stream of push messages to a signed-in client (server-sent events).</summary>
    public const string PushStream = "push";
}
