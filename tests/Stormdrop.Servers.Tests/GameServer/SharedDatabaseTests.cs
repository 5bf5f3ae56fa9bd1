using System.Net;
using Stormdrop.GameServer.Accounts;
using Stormdrop.GameServer.Catalogue;
using Stormdrop.GameServer.Data;

namespace Stormdrop.Servers.Tests.GameServer;

/// <summary>
/// Several game servers on one database, as behind a balancer: whatever one instance does, the other sees. On
/// PostgreSQL when STORMDROP_TEST_POSTGRES is set (as in CI), else on one SQLite file.
/// </summary>
public sealed class SharedDatabaseTests
{
    [Fact]
    public async Task Instances_starting_together_migrate_the_database_once()
    {
        var servers = await TestServer.StartOnNewDatabaseAsync(3);
        try
        {
            var first = servers[0];
            Assert.Equal(Migrations.All.Length, await first.CountAsync("SELECT COUNT(*) FROM schema_migrations"));
            Assert.Equal(GameCatalogue.Items.Count, await first.CountAsync("SELECT COUNT(*) FROM items"));

            // Two more starts racing on the migrated database apply nothing, and each still finds the schema whole.
            await using var one = GameDatabase.Create(first.Database);
            await using var two = GameDatabase.Create(first.Database);
            var ran = await Task.WhenAll(
                Task.Run(() => one.InitialiseAsync(GameCatalogue.Items, NameRules.Skeleton)),
                Task.Run(() => two.InitialiseAsync(GameCatalogue.Items, NameRules.Skeleton)));
            Assert.Equal([0, 0], ran);

            var alice = await servers[1].SignUpAsync("ALICE");
            Assert.Equal("ALICE", (await alice.ProfileAsync()).Name);
        }
        finally
        {
            foreach (var server in servers.Reverse())
            {
                await server.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task Two_starts_racing_on_an_empty_database_apply_each_version_once()
    {
        var (database, drop) = await TestServer.NewEmptyDatabaseAsync();
        try
        {
            int[] ran;
            await using (var one = GameDatabase.Create(database))
            await using (var two = GameDatabase.Create(database))
            {
                ran = await Task.WhenAll(
                    Task.Run(() => one.InitialiseAsync(GameCatalogue.Items, NameRules.Skeleton)),
                    Task.Run(() => two.InitialiseAsync(GameCatalogue.Items, NameRules.Skeleton)));
            }

            Assert.Equal(Migrations.All.Length, ran.Sum());
            Assert.Contains(0, ran);
        }
        finally
        {
            await drop();
        }
    }

    [Fact]
    public async Task A_session_made_on_one_instance_is_valid_on_the_other_until_signed_out_there()
    {
        await using var a = await TestServer.StartAsync();
        await using var b = await TestServer.StartAsync(sameDatabaseAs: a);
        var onA = await a.SignUpAsync("ALICE");
        var onB = onA with { Server = b };

        Assert.Equal(1000, (await onB.ProfileAsync()).Coins);
        Assert.Equal(HttpStatusCode.OK, (await onB.PostAsync("signout")).Status);

        Assert.Equal(HttpStatusCode.Unauthorized, (await onA.PostAsync("getplayerinfo.php")).Status);
    }

    [Fact]
    public async Task A_settlement_raced_on_both_instances_is_applied_once()
    {
        await using var a = await TestServer.StartAsync();
        await using var b = await TestServer.StartAsync(sameDatabaseAs: a);
        var onA = await a.SignUpAsync("ALICE");
        var onB = onA with { Server = b };
        await onA.StartMatchAsync();
        a.Clock.Advance(TimeSpan.FromMinutes(5));

        var replies = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => (i % 2 == 0 ? onA : onB).ReportAsync(1, 600, 30)));

        Assert.All(replies, r => Assert.Equal((HttpStatusCode.OK, "0"), (r.Status, r.Text)));
        Assert.Equal(1, await a.CountAsync("SELECT COUNT(*) FROM matches WHERE settled_ms IS NOT NULL"));
        var profile = await onB.ProfileAsync();
        Assert.Equal((600, 1030), (profile.Exp, profile.Coins));
    }

    [Fact]
    public async Task A_lockout_earned_on_one_instance_holds_on_the_other_and_a_success_there_lifts_it()
    {
        await using var a = await TestServer.StartAsync();
        await using var b = await TestServer.StartAsync(sameDatabaseAs: a);
        await a.SignUpAsync("ALICE", "right words");
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal("1", (await (i % 2 == 0 ? a : b).SignInAsync("ALICE", "wrong")).Text);
        }

        var lockedOnB = await b.SignInAsync("ALICE", "right words");
        a.Clock.Advance(TimeSpan.FromSeconds(30));
        var openOnB = await b.SignInAsync("ALICE", "right words");
        var wrongOnA = await a.SignInAsync("ALICE", "wrong");
        var rightOnA = await a.SignInAsync("ALICE", "right words");

        Assert.Equal((HttpStatusCode.TooManyRequests, "30"), (lockedOnB.Status, lockedOnB.RetryAfter));
        Assert.Equal(("0", "1", "0"), (openOnB.Text, wrongOnA.Text, rightOnA.Text));   // the count started again
    }

    [Theory]
    [InlineData("Host=db;Username=game", true, 20)]
    [InlineData("Host=db;No Reset On Close=false;Max Auto Prepare=0", false, 0)]
    [InlineData("Host=db;noresetonclose=false;MaxAutoPrepare=5", false, 5)]
    public void Pool_defaults_apply_unless_the_connection_string_sets_them(string given, bool noReset, int autoPrepare)
    {
        var builder = new Npgsql.NpgsqlConnectionStringBuilder(GameDatabase.WithPoolDefaults(given));

        Assert.Equal((noReset, autoPrepare, "db"), (builder.NoResetOnClose, builder.MaxAutoPrepare, builder.Host));
    }
}
