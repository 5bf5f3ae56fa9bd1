using System.Net;

namespace Stormdrop.Servers.Tests.GameServer;

public sealed class AccountTests
{
    [Fact]
    public async Task A_new_account_has_the_starting_profile_and_full_lives()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.SignUpAsync("ALICE");

        var profile = await alice.PostAsync("getplayerinfo.php");

        // The whole string is compared, so adding, dropping or reordering a field of the profile
        // answer fails here.
        Assert.Equal("ALICE+1000+0+0+0+0+1+0+0+0+0+0+0", profile.Text);
        Assert.Null(profile.Token);
        Assert.Equal("3+0", await alice.LivesAsync());
    }

    [Fact]
    public async Task Sign_in_with_the_right_password_is_accepted_and_issues_a_new_working_token()
    {
        await using var server = await TestServer.StartAsync();
        var signedUp = await server.SignUpAsync("ALICE", "hunter22");

        var signIn = await server.PostAsync("signin.php", null, ("username", "ALICE"), ("password", "hunter22"));

        Assert.Equal(HttpStatusCode.OK, signIn.Status);
        Assert.Equal("0", signIn.Text);
        Assert.NotNull(signIn.Token);
        // Each base64url character carries 6 bits, so 256 bits need 43 characters; padding would
        // make it 44.
        Assert.Equal(43, signIn.Token.Length); // 32 random bytes in unpadded base64url
        Assert.NotEqual(signedUp.Token, signIn.Token);
        // Only the token is swapped in this copy of the player. Together with the next check it
        // shows that a second sign-in leaves the first token working.
        Assert.Equal("ALICE", (await (signedUp with { Token = signIn.Token }).ProfileAsync()).Name);
        Assert.Equal("ALICE", (await signedUp.ProfileAsync()).Name);
    }

    /// <summary>
    /// Passwords are case-sensitive, and an unknown name gets the same "1" as a wrong password. An
    /// empty field is told apart as "2".
    /// </summary>
    [Theory]
    [InlineData("ALICE", "hunter23", "1")]
    [InlineData("ALICE", "HUNTER22", "1")]
    [InlineData("BOB", "hunter22", "1")]
    [InlineData("ALICE", "", "2")]
    [InlineData("", "hunter22", "2")]
    public async Task Sign_in_is_refused_without_a_token(string name, string password, string answer)
    {
        await using var server = await TestServer.StartAsync();
        await server.SignUpAsync("ALICE", "hunter22");

        var signIn = await server.PostAsync("signin.php", null, ("username", name), ("password", password));

        Assert.Equal(answer, signIn.Text);
        Assert.Null(signIn.Token);
    }

    [Theory]
    [InlineData("ALICE", "pass-phrase-0", "", "1")]             // taken
    [InlineData("alice", "pass-phrase-0", "", "1")]             // taken whatever the letter case
    [InlineData("", "pass-phrase-0", "", "2")]
    [InlineData("A+B", "pass-phrase-0", "", "2")]               // would split the profile answer
    [InlineData("A/B", "pass-phrase-0", "", "2")]
    [InlineData(" BOB", "pass-phrase-0", "", "2")]
    [InlineData("BOB", "", "", "2")]
    [InlineData("BOB", "pass-phrase-0", "not-an-address", "2")]
    [InlineData("BOB", "pass-phrase-0", "bob@example.com", "0")]
    [InlineData("BOB", "1", "", "2")]                            // weak passwords: too short,
    [InlineData("BOB", "a", "", "2")]
    [InlineData("BOB", " ", "", "2")]
    [InlineData("BOB", "\t", "", "2")]
    [InlineData("BOB", "seven77", "", "2")]
    [InlineData("BOB", "        ", "", "2")]                     // only spaces,
    [InlineData("BOB", "aaaaaaaa", "", "2")]                     // one character,
    [InlineData("BOB", "Password1", "", "2")]                    // common,
    [InlineData("BOB", "QWERTYUIOP", "", "2")]
    [InlineData("BOBBYBOBBY", "bobbybobby", "", "2")]            // the name itself
    [InlineData("BOB", "eight ok", "", "0")]
    public async Task Sign_up_refuses_taken_and_malformed_accounts(string name, string password, string email, string answer)
    {
        await using var server = await TestServer.StartAsync();
        // This account is what makes the first two rows count as taken.
        await server.SignUpAsync("ALICE");

        var signUp = await server.PostAsync("signup.php", null,
            ("username", name), ("password", password), ("email", email), ("body_items", "0,"), ("misc_items", "0,"));

        Assert.Equal(answer, signUp.Text);
        // A token must come with "0" and with no other answer.
        Assert.Equal(answer == "0", signUp.Token is not null);
    }

    [Fact]
    public async Task Sign_up_grants_only_the_starter_items_whatever_lists_the_form_carries()
    {
        await using var server = await TestServer.StartAsync();
        var signUp = await server.PostAsync("signup.php", null,
            ("username", "GREEDY"), ("password", "pass-phrase-0"), ("email", ""), ("body_items", "0,1,2,3,4,5,"), ("misc_items", "0,7,11"));
        var greedy = new Player(server, "GREEDY", signUp.Token!);

        var profile = await greedy.ProfileAsync();

        Assert.Equal([0], profile.Bodies);
        Assert.Equal([0], profile.Miscs);
    }

    [Fact]
    public async Task Passwords_are_stored_only_as_salted_slow_hashes()
    {
        await using var server = await TestServer.StartAsync();
        await server.SignUpAsync("ALICE", "same password");
        await server.SignUpAsync("BOB", "same password");

        using var db = server.OpenDatabase();
        using var select = db.CreateCommand();
        select.CommandText = "SELECT password_hash FROM accounts ORDER BY id";
        var hashes = new List<string>();
        using (var reader = select.ExecuteReader())
        {
            while (reader.Read())
            {
                hashes.Add(reader.GetString(0));
            }
        }

        Assert.Equal(2, hashes.Count);
        Assert.All(hashes, h => Assert.StartsWith("pbkdf2-sha256$600000$", h));
        Assert.All(hashes, h => Assert.DoesNotContain("same password", h));
        Assert.NotEqual(hashes[0], hashes[1]);
    }

    [Fact]
    public async Task A_hash_of_the_old_rounds_still_signs_in_and_is_replaced_by_one_of_todays()
    {
        await using var server = await TestServer.StartAsync();
        await server.SignUpAsync("ALICE", "first words");
        // The hash an earlier server stored: PBKDF2-SHA256 of 100 000 rounds.
        var salt = new byte[16];
        var old = "pbkdf2-sha256$100000$" + Convert.ToBase64String(salt) + "$" + Convert.ToBase64String(
            System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2("old words"u8, salt, 100_000, System.Security.Cryptography.HashAlgorithmName.SHA256, 32));
        using (var db = server.OpenDatabase())
        {
            using var update = db.CreateCommand();
            update.CommandText = $"UPDATE accounts SET password_hash = '{old}' WHERE name = 'ALICE'";
            update.ExecuteNonQuery();
        }

        var wrong = await server.SignInAsync("ALICE", "first words");
        var first = await server.SignInAsync("ALICE", "old words");
        var stored = await ScalarAsync(server, "SELECT password_hash FROM accounts WHERE name = 'ALICE'");
        var again = await server.SignInAsync("ALICE", "old words");

        Assert.Equal(("1", "0", "0"), (wrong.Text, first.Text, again.Text));
        Assert.StartsWith("pbkdf2-sha256$600000$", stored);
    }

    static async Task<string> ScalarAsync(TestServer server, string sql)
    {
        using var db = server.OpenDatabase();
        using var select = db.CreateCommand();
        select.CommandText = sql;
        return (string)(await select.ExecuteScalarAsync())!;
    }

    [Fact]
    public async Task A_name_that_looks_like_sql_is_refused_and_opens_nothing()
    {
        await using var server = await TestServer.StartAsync();
        const string sneaky = "' OR 1=1 --";
        var alice = await server.SignUpAsync("ALICE", "pass-phrase-2");
        await alice.PostAsync("addiap.php", ("value", "500"));

        var signUp = await server.PostAsync("signup.php", null,
            ("username", sneaky), ("password", "pass-phrase-1"), ("email", ""), ("body_items", "0,"), ("misc_items", "0,"));

        Assert.Equal("2", signUp.Text);
        Assert.Equal(1500, (await alice.ProfileAsync()).Coins);
        Assert.Equal("1", (await server.PostAsync("signin.php", null, ("username", sneaky), ("password", "pass-phrase-2"))).Text);
        Assert.Equal("1", (await server.PostAsync("signin.php", null, ("username", "ALICE' --"), ("password", "pass-phrase-2"))).Text);
        Assert.Equal(HttpStatusCode.Unauthorized, (await (alice with { Name = sneaky }).PostAsync("getplayerinfo.php")).Status);
        Assert.Equal(1, await server.CountAsync("SELECT COUNT(*) FROM accounts"));
    }

    /// <summary>
    /// Names and addresses match whatever their letter case. The answer alone can't show whether a
    /// request was recorded, so the rows carry the expected count separately.
    /// </summary>
    [Theory]
    [InlineData("ALICE", "0", 1)]
    [InlineData("alice", "0", 1)]
    [InlineData("alice@example.com", "0", 1)]
    [InlineData("ALICE@EXAMPLE.COM", "0", 1)]
    [InlineData("BOB", "0", 0)]            // the same answer for an unknown name: it tells nothing
    [InlineData("", "1", 0)]
    [InlineData("' OR 1=1 --", "0", 0)]
    public async Task Password_reset_is_recorded_for_a_known_name_or_address(string nameOrEmail, string answer, int recorded)
    {
        await using var server = await TestServer.StartAsync();
        await server.SignUpAsync("ALICE", email: "alice@example.com");
        // Carol is there so that a match that is too wide would record a second row.
        await server.SignUpAsync("CAROL", email: "carol@example.com");

        var reply = await server.PostAsync("findphpini.php", null, ("usernameoremail", nameOrEmail));

        Assert.Equal(answer, reply.Text);
        Assert.Equal(recorded, await server.CountAsync("SELECT COUNT(*) FROM password_resets"));
        // Counting again for ALICE alone and expecting the same number proves that no recorded
        // request belongs to Carol.
        Assert.Equal(recorded, await server.CountAsync(
            "SELECT COUNT(*) FROM password_resets r JOIN accounts a ON a.id = r.account_id WHERE a.name = 'ALICE'"));
    }
}
