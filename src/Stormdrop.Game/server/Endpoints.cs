namespace Stormdrop.Game.Server;

/// <summary>The file names of the game server's endpoints, appended to the server root.</summary>
public static class Endpoints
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
    /// <summary>The room ticket the room server admits this account with.</summary>
    public const string RoomTicket = "roomticket";
}
