/*
 * Checks which server addresses ServerRoot.Parse accepts and that a refusal names its reason.
 * Plain http passes only for loopback hosts, and the path must end in the segment "lumbrix/". The
 * last test carries a refused root through a whole connection.
 */
using Stormdrop.Game.Server;

namespace Stormdrop.Game.Tests.Server;

public class ServerRootTests
{
    [Theory]
    [InlineData("https://game.example/lumbrix/")]
    [InlineData("https://game.example:8443/games/lumbrix/")]
    [InlineData("http://127.0.0.1:5080/lumbrix/")]
    [InlineData("http://127.200.3.4/lumbrix/")]
    [InlineData("http://[::1]:5080/lumbrix/")]
    [InlineData("http://localhost:5080/lumbrix/")]
    [InlineData("http://LOCALHOST/lumbrix/")]
    public void Accepted_roots(string url) => Assert.NotNull(ServerRoot.Parse(url, out _));

    [Theory]
    [InlineData("http://game.example/lumbrix/", "https")]
    [InlineData("http://192.168.1.20/lumbrix/", "https")]
    [InlineData("http://128.0.0.1/lumbrix/", "https")]
    [InlineData("http://localhost.game.example/lumbrix/", "https")]
    [InlineData("http://[::2]/lumbrix/", "https")]
    [InlineData("ftp://game.example/lumbrix/", "scheme")]
    [InlineData("https://game.example/lumbrix", "lumbrix/")]
    [InlineData("https://game.example/api/", "lumbrix/")]
    [InlineData("https://game.example/notlumbrix/", "lumbrix/")]
    [InlineData("https://game.example/lumbrix/?x=1", "query")]
    [InlineData("https://user:pw@game.example/lumbrix/", "password")]
    [InlineData("/lumbrix/", "scheme")]  // a bare path reads as a file URL
    [InlineData("", "absolute")]
    public void Refused_roots_say_why(string url, string reason)
    {
        Assert.Null(ServerRoot.Parse(url, out var problem));
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void A_connection_with_a_refused_root_logs_it_and_sends_nothing()
    {
        // A refused root does not throw. The connection still exists, and its calls fail without
        // sending.
        using var rig = new ClientRig(root: "http://game.example/lumbrix/");
        Assert.Contains(rig.Client.Log.Errors, e => e.Contains("game-server root is refused") && e.Contains("https"));
        var call = rig.Run(rig.Connection.SignIn("ALICE", "pw"));
        Assert.False(call.Succeeded);
        Assert.Empty(rig.Server.Requests);
    }
}
