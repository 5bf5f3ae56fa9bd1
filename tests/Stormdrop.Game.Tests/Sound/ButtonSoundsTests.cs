using Stormdrop.Engine;
using Stormdrop.Game.Sound;

namespace Stormdrop.Game.Tests.Sound;

public class ButtonSoundsTests
{
    [Fact]
    public void Every_button_under_it_clicks_also_one_made_later_and_the_click_outlives_the_scene_it_loads()
    {
        using var client = new GameClient(new ClientOptions { Seed = 1 });
        var audio = RecordingAudio.Attach(client);
        client.Scenes.Register("Next", _ => { });
        var canvas = client.Scene.Create("Canvas");
        var first = client.Scene.Create("First", canvas.Transform).Add<UIButton>();
        bool loaded = false;
        first.OnClick.Add(() => { loaded = true; client.LoadScene("Next"); });
        canvas.Add<ButtonSounds>();
        client.Step(0.02f);

        var later = client.Scene.Create("Later", canvas.Transform).Add<UIButton>();
        for (int i = 0; i < 30; i++) client.Step(0.02f);
        later.Click();
        Assert.Single(audio.Of(GameSounds.Button));

        first.Click();
        Assert.True(loaded);
        client.Step(0.02f);
        // The new scene is loaded, and the second click is still sounding in it.
        Assert.Null(client.Scene.Find("Canvas"));
        Assert.Equal(2, audio.Of(GameSounds.Button).Count());
        Assert.False(audio.Of(GameSounds.Button).Last().Stopped);
    }
}
