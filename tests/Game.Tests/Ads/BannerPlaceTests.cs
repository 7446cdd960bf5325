/*
 * Checks that the interface gives up 145 units while the banner place is on and none while it is
 * off, either at once or sliding over the animation time. The first two tests leave the first
 * lesson undone, so the game brings no banner itself and only the test switches the place; the
 * last one lets the game do it.
 */
using Xunit;

namespace Game.Tests.Ads;

public sealed class BannerPlaceTests
{
    [Theory]
    [InlineData("on", "145", 1)]
    [InlineData("on on", "145 145", 2)]
    [InlineData("on off", "145 0", 2)]
    [InlineData("off", "0", 1)]
    [InlineData("on off off on", "145 0 0 145", 4)]
    public void The_interface_keeps_the_banners_height_free_while_the_place_is_on(string steps, string insets, int announcements)
    {
        using var world = new AdsWorld(mainTutorialDone: false);
        var banner = world.Ads.Banner;
        var raised = 0;
        // Raised once a call, even when the state stays the same: "on off off on" gives 4.
        banner.ActiveStateChanged += () => raised++;
        var seen = new List<string>();

        foreach (var step in steps.Split(' '))
        {
            banner.SetActivateBannerPlace(step == "on", alsoAnimate: false);
            seen.Add(banner.Inset.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(step == "on", banner.IsActive);
        }

        Assert.Equal(insets, string.Join(" ", seen));
        Assert.Equal(announcements, raised);
        Assert.Equal(0f, world.Content.OffsetMin.X);
    }

    [Fact]
    public void Animated_the_inset_slides_up_from_nothing_and_ends_at_the_banners_height()
    {
        using var world = new AdsWorld(mainTutorialDone: false);
        var banner = world.Ads.Banner;
        banner.AnimationTime = 0.5f;

        banner.SetActivateBannerPlace(true, alsoAnimate: true);
        // No frame has run since the call, so the slide is still at its start.
        Assert.Equal(0f, banner.Inset);
        world.StepSeconds(0.25);
        Assert.InRange(banner.Inset, 1f, 144f);
        // That makes 0.75 s in all, past the 0.5 s slide.
        world.StepSeconds(0.5);
        Assert.Equal(145f, banner.Inset);
    }

    [Fact]
    public void With_the_first_lesson_done_the_banner_comes_at_the_start()
    {
        using var world = new AdsWorld(mainTutorialDone: true);
        world.StepSeconds(1);
        Assert.Equal(145f, world.Mediation.VisibleBannerHeight);
        Assert.Equal(145f, world.Ads.Banner.Inset);
    }
}
