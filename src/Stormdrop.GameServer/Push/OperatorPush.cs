using Stormdrop.Shared.CommandLine;

namespace Stormdrop.GameServer;

/// <summary>The "push" verb: sends an operator message through a running server's operator endpoint.</summary>
static class OperatorPush
{
    /// <summary>What the command line asks to send.</summary>
    public sealed record Request(string? Server, string? User, string? Scene, string? Text);

    public static async Task<int> RunAsync(Request ask)
    {
        var (server, user, scene, text) = ask;
        var key = Environment.GetEnvironmentVariable(ServerSettings.OperatorKeyVariable);
        if (server is null || text is null || string.IsNullOrEmpty(key))
        {
            Console.Error.WriteLine(CommandLineStyle.FormatError(GameServerCommandLine.ProgramName,
                $"push needs --server URL (the root ending in lumbrix/), the message text and {ServerSettings.OperatorKeyVariable} in the environment.",
                "push --help"));
            return ExitCodes.Usage;
        }

        if (!Uri.TryCreate(server.EndsWith('/') ? server : server + "/", UriKind.Absolute, out var root) || root.Scheme is not ("http" or "https"))
        {
            Console.Error.WriteLine(CommandLineStyle.FormatError(GameServerCommandLine.ProgramName,
                $"push --server wants the server's root URL, such as http://127.0.0.1:5080/lumbrix/, not \"{server}\".",
                "push --help"));
            return ExitCodes.Usage;
        }

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(15) };
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(root, Push.PushRoutes.Operator))
        {
            Content = new FormUrlEncodedContent(new[]
            {
                KeyValuePair.Create("username", user ?? ""),
                KeyValuePair.Create("text", text),
                KeyValuePair.Create("scene", scene ?? ""),
            }),
        };
        request.Headers.Add(Push.PushRoutes.OperatorKeyHeader, key);
        try
        {
            using var response = await http.SendAsync(request);
            Console.WriteLine($"{(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
            return response.IsSuccessStatusCode ? ExitCodes.Ok : ExitCodes.Usage;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Console.Error.WriteLine($"{GameServerCommandLine.ProgramName}: push could not reach {server}: {e.Message.TrimEnd('.')}; is the server running there?");
            return ExitCodes.Unreachable;
        }
    }
}
