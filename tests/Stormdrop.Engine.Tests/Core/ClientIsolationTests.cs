using Stormdrop.Engine;

namespace Stormdrop.Engine.Tests.Core;

public class ClientIsolationTests
{
    [Fact]
    public void Two_clients_in_one_process_share_no_state()
    {
        using var a = new GameClient(new ClientOptions { Seed = 7 });
        using var b = new GameClient(new ClientOptions { Seed = 7 });
        a.Scenes.Register("S", s => s.Create("only-in-a"));
        a.LoadScene("S");
        a.Prefs.SetString("username", "ALICE");
        a.Input.Press(Key.Space);
        a.Log.Message("hello from a");
        a.Layers.Define("Player");
        for (int i = 0; i < 3; i++) a.Step(0.02f);

        Assert.False(b.Scenes.Contains("S"));
        Assert.Null(b.Scene.Find("only-in-a"));
        Assert.False(b.Prefs.HasKey("username"));
        Assert.False(b.Input.IsHeld(Key.Space));
        Assert.Empty(b.Log.Entries);
        Assert.Equal(-1, b.Layers.IndexOf("Player"));
        Assert.Equal(0, b.FrameCount);
        Assert.Equal(0, b.Time.Time);
        // Same seed, untouched by the other client's draws.
        var fresh = new RandomSource(7);
        Assert.Equal(fresh.Range(0, 1000), b.Random.Range(0, 1000));
    }

    [Fact]
    public void Random_draws_respect_their_ranges_and_repeat_for_a_seed()
    {
        var r1 = new RandomSource(42);
        var r2 = new RandomSource(42);
        for (int i = 0; i < 2000; i++)
        {
            // The whole-number upper bound is exclusive, so 59 is the highest draw; the float
            // check below accepts both ends.
            int n = r1.Range(-60, 60);
            Assert.InRange(n, -60, 59);
            Assert.Equal(n, r2.Range(-60, 60));
            float f = r1.Range(0.5f, 1.5f);
            Assert.InRange(f, 0.5f, 1.5f);
            Assert.Equal(f, r2.Range(0.5f, 1.5f));
        }
        // Equal bounds return that bound, even though an exclusive upper end would leave no whole
        // number to draw.
        Assert.Equal(5, r1.Range(5, 5));
        Assert.Equal(3f, r1.Range(3f, 3f));
    }

    [Fact]
    public void Keys_pressed_this_frame_clear_after_the_frame_but_held_keys_stay()
    {
        using var client = new GameClient(new ClientOptions { Seed = 1 });
        client.Input.Press(Key.W);
        Assert.True(client.Input.WasPressed(Key.W));
        client.Step(0.02f);
        Assert.False(client.Input.WasPressed(Key.W));
        Assert.True(client.Input.IsHeld(Key.W));
        client.Input.OverrideStick("MoveJoystick", new System.Numerics.Vector2(0, 2));
        Assert.Equal(new System.Numerics.Vector2(0, 1), client.Input.GetStick("MoveJoystick"));
    }

    sealed class Held(string name, List<string> disposed, bool fails = false) : IDisposable
    {
        public void Dispose()
        {
            disposed.Add(name);
            if (fails) throw new InvalidOperationException(name + " would not close");
        }
    }

    interface IBridge { }
    sealed class Bridge(List<string> disposed) : IBridge, IDisposable
    {
        public void Dispose() => disposed.Add("bridge");
    }

    [Fact]
    public void Disposing_a_client_disposes_its_services_once_the_last_provided_first()
    {
        var disposed = new List<string>();
        var client = new GameClient(new ClientOptions { Seed = 1 });
        client.Services.Provide(new Held("connection", disposed));
        var bridge = new Bridge(disposed);
        client.Services.Provide<IBridge>(bridge);
        client.Services.Provide(bridge); // one service under two types is disposed once
        client.Services.Provide(new Held("log", disposed, fails: true));
        client.Services.Provide("not disposable");

        client.Dispose();
        client.Dispose();

        Assert.Equal(["log", "bridge", "connection"], disposed);
        Assert.Null(client.Services.Find<IBridge>());
        Assert.Contains(client.Log.Errors, e => e.Contains("would not close", StringComparison.Ordinal));
    }
}
