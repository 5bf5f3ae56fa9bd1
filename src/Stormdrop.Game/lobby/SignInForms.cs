using Stormdrop.Engine;
using Stormdrop.Game.Server;

namespace Stormdrop.Game.Lobby;

/// <summary>The lobby's sign-in, sign-up and password reset forms and what their answers do.</summary>
public sealed class SignInForms
{
    readonly NetworkConnect _lobby;

    internal SignInForms(NetworkConnect lobby) => _lobby = lobby;

    GameServerConnection? Server => _lobby.Client.Services.Find<GameServerConnection>();

    internal void SubmitSignIn() =>
        _lobby.StartSequence(SignInHTTPRequest(_lobby.username_signin?.Text ?? "", _lobby.password_signin?.Text ?? ""));

    internal void SubmitSignUp() => _lobby.StartSequence(SignUpHTTPRequest(_lobby.username_signup?.Text ?? "",
        _lobby.password_signup?.Text ?? "", _lobby.email_signup?.Text ?? ""));

    internal void RequestPassword() => _lobby.StartSequence(RequestPasswordHTTPRequest());

    IEnumerator<Wait> SignInHTTPRequest(string username, string password)
    {
        var lobby = _lobby;
        if (Server is not { } server) yield break;
        lobby.signIn?.SetActive(false);
        NetworkConnect.SetReason(lobby.signInReason, "");
        lobby.ShowStatus(NetworkConnect.LoggingIn);
        var call = server.SignIn(username.ToUpperInvariant(), password);
        yield return call.Send(lobby);
        if (!call.Succeeded || !call.Result)
        {
            lobby.HideStatus();
            lobby.signIn?.SetActive(true);
            NetworkConnect.SetReason(lobby.signInReason, FormAnswers.SignInReason(call));
            yield break;
        }
        if (lobby.password_signin != null) lobby.password_signin.Text = "";
        lobby.Client.Prefs.SetString(PreferenceKeys.Username, username.ToUpperInvariant());
        lobby.Profile.StartProfileAndOffers();
    }

    IEnumerator<Wait> SignUpHTTPRequest(string username, string password, string email)
    {
        var lobby = _lobby;
        if (Server is not { } server) yield break;
        NetworkConnect.SetReason(lobby.signUpReason, "");
        var call = server.SignUp(username.ToUpperInvariant(), password, email);
        yield return call.Send(lobby);
        if (!call.Succeeded || !call.Result)
        {
            lobby.signUp?.SetActive(true);
            NetworkConnect.SetReason(lobby.signUpReason, FormAnswers.SignUpReason(call));
            yield break;
        }
        lobby.signUp?.SetActive(false);
        if (lobby.password_signup != null) lobby.password_signup.Text = "";
        lobby.Client.Prefs.SetString(PreferenceKeys.Username, username.ToUpperInvariant());
        lobby.canConnect = true;
        lobby.signIn?.SetActive(false);
        lobby.Profile.StartProfileAndOffers();
    }

    IEnumerator<Wait> RequestPasswordHTTPRequest()
    {
        if (Server is not { } server) yield break;
        var call = server.ResetPassword(_lobby.usernameoremail?.Text ?? "");
        yield return call.Send(_lobby);
        if (!call.IsDone || call.Error != null) yield break;
        (call.Result ? _lobby.passwordSuccess : _lobby.passwordFailed)?.SetActive(true);
    }
}
