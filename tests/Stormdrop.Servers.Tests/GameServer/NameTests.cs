namespace Stormdrop.Servers.Tests.GameServer;

/// <summary>Sign-up names are normalised, and a name that only looks like a taken one is taken.</summary>
public sealed class NameTests
{
    [Theory]
    [InlineData("alice", "1")]                    // taken whatever the letter case
    [InlineData("\uFF21\uFF2C\uFF29\uFF23\uFF25", "1")]   // full-width letters are the same name
    [InlineData("0SCAR", "1")]                    // zero for O
    [InlineData("\u0421\u041E\u0420\u0415", "1")] // Cyrillic С О Р Е looks like COPE
    [InlineData("\u0410LICE", "2")]               // a Cyrillic А among Latin letters: two scripts
    [InlineData("AL\u200BICE", "2")]              // an invisible character
    [InlineData("ALI\u0007CE", "2")]              // a control character
    [InlineData("ALI CE", "2")]
    [InlineData("A_B_C", "2")]
    [InlineData("AL", "2")]                       // too short
    [InlineData("ABCDEFGHIJKLMNOPQ", "2")]        // 17 characters
    [InlineData("ABCDEFGHIJKLMNOP", "0")]         // 16 characters
    [InlineData("ALICE2", "0")]
    [InlineData("\u00C9LODIE", "0")]              // ÉLODIE: Latin with an accent
    [InlineData("\u041F\u0415\u0422\u042F2000", "0")] // ПЕТЯ2000: Cyrillic letters and digits
    [InlineData("\u0418\u0432\u0430\u043D", "0")]      // Иван: signs up as ИВАН
    [InlineData("\uAE40\uBBFC\uC218", "0")]            // 김민수: Hangul syllables
    [InlineData("\u674E\u5C0F\u9F8D", "0")]            // 李小龍: Han
    // Scripts the game cannot draw letter by letter from left to right are refused.
    [InlineData("\u05D3\u05E0\u05D4", "2")]            // דנה: Hebrew, right to left
    [InlineData("\u0639\u0644\u064A", "2")]            // علي: Arabic, joined letters right to left
    [InlineData("\u0930\u093E\u092E", "2")]            // राम: Devanagari, shaped
    [InlineData("\u0E2A\u0E21\u0E0A\u0E32\u0E22", "2")] // สมชาย: Thai, reordered marks
    public async Task Sign_up_names_are_normalised_and_lookalikes_refused(string name, string answer)
    {
        await using var server = await TestServer.StartAsync();
        await server.SignUpAsync("ALICE");
        await server.SignUpAsync("OSCAR");
        await server.SignUpAsync("COPE");

        var reply = await server.PostAsync("signup.php", null,
            ("username", name), ("password", "pass-phrase-0"), ("email", ""), ("body_items", "0,"), ("misc_items", "0,"));

        Assert.Equal(answer, reply.Text);
        Assert.Equal(answer == "0" ? 4 : 3, await server.CountAsync("SELECT COUNT(*) FROM accounts"));
    }

    [Fact]
    public async Task A_full_width_name_signs_up_as_its_capitals_and_signs_in_either_way()
    {
        await using var server = await TestServer.StartAsync();
        var signUp = await server.PostAsync("signup.php", null,
            ("username", "\uFF42\uFF4F\uFF42"), ("password", "pass-phrase-0"), ("email", ""), ("body_items", "0,"), ("misc_items", "0,"));
        var bob = new Player(server, "BOB", signUp.Token!);

        Assert.Equal("BOB", (await bob.ProfileAsync()).Name);
        Assert.Equal("0", (await server.SignInAsync("bob", "pass-phrase-0")).Text);
        Assert.Equal("0", (await server.SignInAsync("\uFF42\uFF4F\uFF42", "pass-phrase-0")).Text);
    }

    [Theory]
    [InlineData("alice@example.com")]
    [InlineData("ALICE@example.COM")]
    [InlineData("bob@example.com")]
    [InlineData("")]
    public async Task Sign_up_answers_alike_whether_or_not_the_email_address_belongs_to_an_account(string email)
    {
        await using var server = await TestServer.StartAsync();
        await server.SignUpAsync("ALICE", email: "alice@example.com");
        await server.SignUpAsync("CAROL");

        var reply = await server.PostAsync("signup.php", null,
            ("username", "BOB"), ("password", "pass-phrase-0"), ("email", email), ("body_items", "0,"), ("misc_items", "0,"));

        // BOB gets its account; ALICE's address stays hers alone.
        Assert.Equal("0", reply.Text);
        Assert.Equal(1, await server.CountAsync("SELECT COUNT(*) FROM accounts WHERE email_key = 'alice@example.com'"));
        Assert.Equal(email.Length > 0 && !email.StartsWith("alice", StringComparison.OrdinalIgnoreCase) ? 1 : 0,
            await server.CountAsync("SELECT COUNT(*) FROM accounts WHERE name = 'BOB' AND email_key <> ''"));
    }
}
