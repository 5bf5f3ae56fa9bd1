/*
 * Posts one operator message to a running server and prints the reply. RunAsync reads the
 * arguments, takes the key from the environment, sends a form and returns the exit code: 0 for a
 * success status, 1 for a refusal or failed connection, 2 for unusable arguments or a missing key.
 */
namespace Stormdrop.GameServer;

/// <summary>The "push" verb: sends an operator message through a running server's operator endpoint.</summary>
static class OperatorPush
{
    public static async Task<int> RunAsync(string[] args)
    {
        string? server = null, user = null, scene = null, text = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index, so the value is not read again as an argument: for
            // "--user ann hi", i goes from 0 to 1 and the loop continues at "hi".
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--server": server = Value(); break;
                    case "--user": user = Value(); break;
                    case "--scene": scene = Value(); break;
                    default:
                        // Just one free argument is taken, so a message of several words must be
                        // quoted.
                        if (text is not null || args[i].StartsWith("--", StringComparison.Ordinal))
                        {
                            throw new ArgumentException($"Unknown argument {args[i]}");
                        }

                        text = args[i];
                        break;
                }
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"{e.Message}; see --help.");
                return 2;
            }
        }

        var key = Environment.GetEnvironmentVariable(ServerSettings.OperatorKeyVariable);
        if (server is null || text is null || string.IsNullOrEmpty(key))
        {
            Console.Error.WriteLine($"push needs --server URL (the root ending in lumbrix/), the message text and {ServerSettings.OperatorKeyVariable}.");
            return 2;
        }

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(15) };
        // Without the trailing slash, Uri would replace the last segment: /lumbrix would give
        // /operator/push, not /lumbrix/operator/push.
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(new Uri(server.EndsWith('/') ? server : server + "/"), Push.PushRoutes.Operator))
        {
            // An empty username addresses every open stream, and an empty scene selects the
            // server's default.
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
            return response.IsSuccessStatusCode ? 0 : 1;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // TaskCanceledException is how HttpClient reports the 15-second timeout.
            Console.Error.WriteLine($"push failed: {e.Message}");
            return 1;
        }
    }
}
