namespace Qv.EndToEnd.Tests.Game;

[Collection("Game")]
public sealed class EntryFlowTests
{
    [Fact]
    public async Task A_first_start_shows_the_welcome_display_after_one_second()
    {
        await using var game = await GameFixture.StartAsync();
        var driver = game.Driver;

        driver.Wait(0.5);
        Assert.False(driver.IsVisible("Canvas/WelcomeDisplay"));
        driver.Wait(0.6);

        Assert.True(driver.IsVisible("Canvas/WelcomeDisplay"));
        Assert.Equal("Create account", driver.ReadText("Canvas/WelcomeDisplay/_buttonOpenRegisterPopup"));
        Assert.False(driver.IsVisible("Canvas/TopDisplay"));
        Assert.False(driver.IsVisible("Canvas/BottomMenu"));
    }
}
