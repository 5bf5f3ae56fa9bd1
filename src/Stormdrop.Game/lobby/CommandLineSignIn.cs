using Stormdrop.Engine;
using Stormdrop.Game.Server;

namespace Stormdrop.Game.Lobby;

/// <summary>
/// Signs in with a name and password given on the command line, or signs up when the account does not
/// exist, then loads the profile into the preferences, as the sign-in form would; then runs what comes next.
/// </summary>
public sealed class CommandLineSignIn : Behaviour
{
    public string username = "";
    public string password = "";
    public Action? then;

    /// <summary>True once the account is signed in and its profile copied.</summary>
    public bool SignedIn { get; private set; }

    protected override void Start() => StartSequence(Run());

    IEnumerator<Wait> Run()
    {
        var server = Client.Services.Get<GameServerConnection>();
        string name = username.ToUpperInvariant();
        var signIn = server.SignIn(name, password);
        yield return signIn.Send(this);
        bool accepted = signIn.Succeeded && signIn.Result;
        ServerCall last = signIn;
        // Only a refusal is worth a sign-up; a server that did not answer would not take one either.
        if (!accepted && signIn.Succeeded)
        {
            var signUp = server.SignUp(name, password, "");
            yield return signUp.Send(this);
            accepted = signUp.Succeeded && signUp.Result;
            last = signUp;
            if (accepted) Log.Message($"Created the account {name}.");
        }
        if (!accepted)
        {
            Log.Error($"Could not sign in or sign up as {name}: {WhyRefused(last)}.");
            then?.Invoke();
            yield break;
        }
        Client.Prefs.SetString(PreferenceKeys.Username, name);
        PreferenceKeys.WriteLobbyDefaults(Client.Prefs);
        var profile = server.GetPlayerInfo();
        yield return profile.Send(this);
        if (profile.Succeeded)
        {
            var p = profile.Result;
            Client.Prefs.SetInt(PreferenceKeys.CurrentBody, p.CurrentBody);
            Client.Prefs.SetInt(PreferenceKeys.CurrentMisc, p.CurrentMisc);
            Client.Prefs.SetInt(PreferenceKeys.CurrentParachute, p.CurrentParachute);
            Client.Prefs.SetInt(PreferenceKeys.CurrentEmote, p.CurrentEmote);
            Client.Prefs.SetInt(PreferenceKeys.Level, p.Level);
            Client.Prefs.SetInt(PreferenceKeys.Exp, p.Exp);
            Log.Message($"Signed in as {p.Username}: {p.Coins} coins, level {p.Level}, {p.KestraBoxes} kestra boxes.");
        }
        SignedIn = true;
        then?.Invoke();
    }

    /// <summary>Why the last request did not sign in: no answer at all, an answer that failed, or a refusal.</summary>
    static string WhyRefused(ServerCall call) => call switch
    {
        { Succeeded: true } => "the server refused the name or the password",
        { Status: null } => $"the game server could not be reached ({call.Error})",
        _ => $"the game server's answer was not usable ({call.Error})",
    };
}
