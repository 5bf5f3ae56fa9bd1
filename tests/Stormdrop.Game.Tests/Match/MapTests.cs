using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Match;
using static Stormdrop.Game.Tests.Match.MatchHarness;

namespace Stormdrop.Game.Tests.Match;

/// <summary>The map: the island picture, a square scale that fits the window, the rings to scale, the helicopter's route.</summary>
public class MapTests
{
    static MinimapController Minimap(GameClient c) => c.Scene.FindFirst<MinimapController>()!;

    /// <summary>A one-player match in a window of this size, its full map open.</summary>
    static (MatchHarness h, GameClient a, MinimapController mmc) FullMap(int width, int height)
    {
        var h = new MatchHarness();
        var a = h.JoinTogether("ANN")[0];
        a.Screen.Width = width;
        a.Screen.Height = height;
        var mmc = Minimap(a);
        mmc.ToggleMap();
        h.Step(3);
        return (h, a, mmc);
    }

    [Theory]
    [InlineData(640, 360)]
    [InlineData(1280, 720)]
    [InlineData(1000, 1000)]
    [InlineData(1080, 1920)]
    public void The_full_map_fits_the_window_at_one_scale_across_and_down_with_the_storm_ring_to_that_scale(int width, int height)
    {
        var (_, a, mmc) = FullMap(width, height);

        float perUnitX = mmc.differenceMultiplierX * width, perUnitY = mmc.differenceMultiplierY * height;
        Assert.Equal(perUnitX, perUnitY, 3);
        var image = a.Scene.Find("MapImage")!.Get<UIImage>()!;
        Assert.NotNull(image.Picture);
        var shown = image.Rect.ScreenRect;
        Assert.True(shown.X >= 0 && shown.Y >= 0 && shown.X + shown.Width <= width && shown.Y + shown.Height <= height,
            $"the map {shown} lies inside the {width}x{height} window");
        Assert.Equal(MapPicture.WorldSize * perUnitX, shown.Width, 0);

        // The storm's start ring stands for its volume's diameter, drawn to the map's scale.
        var zone = a.Scene.Find("DamageZone")!;
        float diameter = 2 * MatchScene.ZoneRadius * zone.Transform.LocalScale.X;
        Assert.Equal(diameter * perUnitX, a.Scene.Find("Ring")!.Get<UIRect>()!.Size.X, 0);
    }

    [Theory]
    // window; the storm's first ring on the full map as a share of the window's width
    [InlineData(960, 960, 0.75f)]
    [InlineData(1080, 1920, 0.75f)]
    // On 16:9 a ring of 0.75 of the width would be 1.33 heights tall: the map fits the height instead.
    [InlineData(1280, 720, 0.5434f)]
    public void The_full_map_draws_the_first_storm_ring_at_three_quarters_of_the_width_where_it_fits_and_unmasked(int width, int height, float share)
    {
        var (h, a, mmc) = FullMap(width, height);

        var ring = a.Scene.Find("Ring")!.Get<UIRect>()!;
        Assert.Equal(share, ring.Size.X / width, 3);
        Assert.True(ring.Size.Y <= height, "the whole ring fits the window");
        Assert.All(mmc.Object.GetAllInChildren<UIMask>(includeInactive: true), m => Assert.False(m.Enabled));

        // Back in the corner, the window is masked again.
        mmc.ToggleMap();
        h.Step(2);
        Assert.All(mmc.Object.GetAllInChildren<UIMask>(includeInactive: true), m => Assert.True(m.Enabled));
    }

    [Fact]
    public void In_the_corner_the_marker_stays_and_the_map_moves_and_on_the_full_map_the_marker_moves_and_the_map_stays()
    {
        var (h, clients) = Jumped("ANN");
        var a = clients[0];
        var mmc = Minimap(a);
        var me = Gm(a).myPlayer!;
        var arrow = a.Scene.Find("PlayerArrow")!.Transform;
        var map = a.Scene.Find("MapImage")!.Transform;
        var window = mmc.Transform.GetChild(0);

        (Vector3 arrow, Vector3 map) Seen(Vector3 at)
        {
            me.Transform.Position = at;
            h.Step(2);
            return (arrow.LocalPosition, map.LocalPosition);
        }

        var first = Seen(new Vector3(10, 40, 10));
        var second = Seen(new Vector3(40, 40, -20));
        Assert.Equal(new Vector3(0.025f * a.Screen.Width, 0, 0), first.arrow);
        Assert.Equal(first.arrow, second.arrow);
        // The map scrolls under the marker by the move, to the map's scale.
        float perUnit = mmc.differenceMultiplierX * a.Screen.Width;
        Assert.Equal(-30 * perUnit, second.map.X - first.map.X, 2);
        Assert.Equal(30 * perUnit, second.map.Y - first.map.Y, 2);
        Assert.Equal(new Vector3(-0.4f * a.Screen.Width, 0.3f * a.Screen.Height, 0), window.LocalPosition);

        mmc.ToggleMap();
        first = Seen(new Vector3(10, 40, 10));
        second = Seen(new Vector3(40, 40, -20));
        Assert.Equal(Vector3.Zero, first.map);
        Assert.Equal(first.map, second.map);
        Assert.Equal(30 * perUnit, second.arrow.X - first.arrow.X, 2);
        Assert.Equal(-30 * perUnit, second.arrow.Y - first.arrow.Y, 2);
        Assert.Equal(Vector3.Zero, window.LocalPosition);
    }

    [Fact]
    public void The_picture_shows_sea_around_the_island_and_land_in_its_middle()
    {
        var picture = MapPicture.Build();
        var sea = picture[2, 2];
        var middle = picture[MapPicture.Pixels / 2 + 20, MapPicture.Pixels / 2];
        Assert.True(sea.B > sea.G && sea.B > sea.R, "blue at the corner");
        Assert.True(middle.G > middle.B && middle.G > middle.R, "green inland");
        // A house's roof colour is there, where the house stands.
        var house = Island.Buildings[0];
        // PixelAt turns the house's world position into picture coordinates, so this exact colour
        // match checks the placing as well as the paint.
        var at = MapPicture.PixelAt(house.at.X, house.at.Y);
        Assert.Equal(Palette.Roof, picture[(int)at.X, (int)at.Y]);
    }

    [Fact]
    public void The_helicopters_route_shows_until_the_jump()
    {
        using var h = new MatchHarness();
        var a = h.JoinTogether("ANN")[0];
        var route = a.Scene.Find("HelicopterRoute")!.Get<UIImage>()!;
        h.Step(5);
        Assert.True(route.Enabled);
        Assert.True(route.Rect.Size.X > 100f, "a line across the map");
        h.StepUntil(() => Gm(a).canJump, 20 * 50, "the countdown to end");
        a.Input.Press(Key.Space);
        h.Step(2);
        Assert.False(route.Enabled);
    }

    // window, full map or the corner -> the legend of the purple arrow shows beside the map window without touching it
    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(640, 360, false)]
    [InlineData(1280, 720, true)]
    [InlineData(1920, 1080, true)]
    public void The_purple_arrow_has_a_legend_beside_the_map_window_inside_the_screen(int width, int height, bool full)
    {
        using var h = new MatchHarness();
        var a = h.JoinTogether("ANN")[0];
        a.Screen.Width = width;
        a.Screen.Height = height;
        if (full) Minimap(a).ToggleMap();
        h.Step(3);

        var text = a.Scene.Find("LegendText")!.Get<UIText>()!;
        Assert.Equal(UI.MapLegend.Text, text.Text);
        var legend = a.Scene.Find("LegendPlate")!.Get<UIRect>()!.ScreenRect;
        var window = a.Scene.Find("MapWindow")!.Get<UIRect>()!.ScreenRect;
        Assert.True(legend.X >= 0 && legend.Y >= 0 && legend.X + legend.Width <= width && legend.Y + legend.Height <= height,
            $"the legend {legend} lies inside the {width}x{height} window");
        var overlap = legend.Intersect(window);
        Assert.True(overlap.Width <= 0 || overlap.Height <= 0, $"the legend {legend} covers the map {window}");
        // Beside it: under the corner window, left of the full map's top.
        if (full) Assert.True(legend.X + legend.Width <= window.X + 1 && Math.Abs(legend.Y + legend.Height - (window.Y + window.Height)) < 2);
        else Assert.True(legend.Y + legend.Height <= window.Y + 1 && Math.Abs(legend.Center.X - window.Center.X) < 2);
    }
}
