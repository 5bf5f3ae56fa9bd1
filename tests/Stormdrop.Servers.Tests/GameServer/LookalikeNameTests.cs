namespace Stormdrop.Servers.Tests.GameServer;

/// <summary>One server whose taken names the lookalikes of the table try to sign up beside.</summary>
sealed class TakenNames
{
    public TestServer Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await TestServer.StartAsync();
        foreach (var name in new[] { "ALICE", "FETA", "WACK", "OSCAR", "LIAM", "DAVE", "HANS" })
        {
            await Server.SignUpAsync(name);
        }
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>Names drawn like a taken one are taken: the letters that confusable skeletons fold.</summary>
public sealed class LookalikeNameTests : IClassFixture<LookalikeNameTests.Fixture>
{
    readonly TestServer server;

    public LookalikeNameTests(Fixture fixture) => server = fixture.Taken.Server;

    /// <summary>The class fixture xunit makes once for the table.</summary>
    public sealed class Fixture : IAsyncLifetime
    {
        internal TakenNames Taken { get; } = new();

        public Task InitializeAsync() => Taken.InitializeAsync();

        public Task DisposeAsync() => Taken.DisposeAsync();
    }

    [Theory]
    [InlineData("AL\u0131CE")]                    // the dotless ı, left small by invariant capitals
    [InlineData("AL\u01C0CE")]                    // ǀ, a click letter drawn as a bar
    [InlineData("AL\u0196CE")]                    // Ɩ, the Latin capital iota
    [InlineData("\u03DC\u0395\u03A4\u0391")]      // ϜΕΤΑ: Greek digamma for F
    [InlineData("\u051C\u0410\u0421\u041A")]      // ԜАСК: Cyrillic We for W
    [InlineData("\u00D8SCAR")]                    // Ø
    [InlineData("\u0141IAM")]                     // Ł
    [InlineData("\u0110AVE")]                     // Đ
    [InlineData("\u0126ANS")]                     // Ħ
    public async Task A_strong_lookalike_of_a_taken_name_is_taken(string name)
    {
        var reply = await server.PostAsync("signup.php", null,
            ("username", name), ("password", "pass-phrase-0"), ("email", ""), ("body_items", "0,"), ("misc_items", "0,"));

        Assert.Equal("1", reply.Text);
    }
}
