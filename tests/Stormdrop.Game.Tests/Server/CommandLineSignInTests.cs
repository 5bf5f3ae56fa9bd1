using System.Net;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Server;
using Stormdrop.Shared;

namespace Stormdrop.Game.Tests.Server;

public class CommandLineSignInTests
{
    [Theory]
    // how the sign-in fails -> what the log blames, whether a sign-up was tried
    [InlineData("unreachable", "could not be reached (Connection refused (game.example:443))", false)]
    [InlineData("status", "answer was not usable (HTTP 503", false)]
    [InlineData("refused", "the server refused the name or the password", true)]
    public void A_failed_sign_in_logs_its_real_cause(string failure, string cause, bool signUpTried)
    {
        using var rig = new ClientRig(user: "");
        switch (failure)
        {
            case "unreachable":
                rig.Server.Fail(EndpointNames.SignIn, "Connection refused (game.example:443)");
                rig.Server.Fail(EndpointNames.SignUp, "Connection refused (game.example:443)");
                break;
            case "status":
                rig.Server.Answer(EndpointNames.SignIn, "down for maintenance", HttpStatusCode.ServiceUnavailable);
                break;
            default:
                rig.Server.Answer(EndpointNames.SignIn, "1");
                rig.Server.Answer(EndpointNames.SignUp, "1");
                break;
        }
        bool done = false;
        var command = rig.Client.Scene.Create("CommandLineSignIn").Add<CommandLineSignIn>();
        (command.username, command.password) = ("alice", "a-good-password");
        command.then = () => done = true;
        rig.StepUntil(() => done);

        Assert.False(command.SignedIn);
        var error = Assert.Single(rig.Client.Log.Errors, e => e.StartsWith("Could not sign in", StringComparison.Ordinal));
        Assert.Contains(cause, error);
        Assert.Equal(signUpTried, rig.Server.To(EndpointNames.SignUp).Any());
        if (failure != "refused") Assert.DoesNotContain("refused the name", error);
    }
}
