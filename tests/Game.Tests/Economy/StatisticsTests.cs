using Game.Tests.Core;
using Xunit;

namespace Game.Tests.Economy;

public sealed class StatisticsTests
{
    [Fact]
    public void Money_earned_counts_the_frames_increase_and_continues_after_a_load()
    {
        string save;
        using (var f = ModelFixture.Fresh(TestConfigs.Game([1])))
        {
            f.Money.Increase(100);
            f.Money.Decrease(40);
            f.Money.Increase(10);
            f.EndFrame();
            f.Money.Decrease(50);
            f.EndFrame();
            Assert.Equal(110, ((Veltro.Models.Statistics)f.GameContainer.Statistics).CurrencyThisRun);
            save = f.SaveText();
        }

        using var loaded = ModelFixture.Load(save, TestConfigs.Game([1]));
        loaded.Money.Increase(5);
        loaded.EndFrame();
        Assert.Equal(115, ((Veltro.Models.Statistics)loaded.GameContainer.Statistics).CurrencyThisRun);
    }
}
