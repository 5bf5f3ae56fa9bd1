using Stormdrop.Engine;
using Stormdrop.Game.Controls;

namespace Stormdrop.Game.Tests.Controls;

public class WindowPreferencesTests
{
    [Theory]
    // asked size, screen -> window
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(1280, 720, 1280, 720, 1280, 720)]
    [InlineData(1280, 720, 640, 360, 576, 324)]
    [InlineData(1920, 1080, 1366, 768, 1228, 691)]
    [InlineData(800, 1200, 1920, 1080, 648, 972)]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    public void A_window_too_large_for_the_screen_is_fitted_keeping_its_shape(int w, int h, int sw, int sh, int fw, int fh)
    {
        Assert.Equal((fw, fh), WindowPreferences.FitTo(w, h, sw, sh));
    }

    [Fact]
    public void The_size_and_full_screen_are_kept_and_nonsense_is_ignored()
    {
        using var client = new GameClient();
        Assert.Null(WindowPreferences.StoredSize(client.Prefs));
        WindowPreferences.StoreSize(client.Prefs, 1024, 600);
        Assert.Equal((1024, 600), WindowPreferences.StoredSize(client.Prefs));
        WindowPreferences.StoreSize(client.Prefs, 10, 10);
        Assert.Equal((1024, 600), WindowPreferences.StoredSize(client.Prefs));
        client.Prefs.SetInt(WindowPreferences.WidthKey, 99999);
        Assert.Null(WindowPreferences.StoredSize(client.Prefs));

        Assert.False(WindowPreferences.Fullscreen(client.Prefs));
        WindowPreferences.SetFullscreen(client, true);
        Assert.True(client.Screen.Fullscreen);
        Assert.True(WindowPreferences.Fullscreen(client.Prefs));
    }
}
