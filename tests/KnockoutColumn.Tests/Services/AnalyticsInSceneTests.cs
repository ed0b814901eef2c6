/*
 * Presses a language button on the loading scene of a first run and checks that the choice is sent
 * as one event with one parameter.
 */
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;

namespace KnockoutColumn.Tests.Services;

public sealed class AnalyticsInSceneTests
{
    [Theory]
    [InlineData(nameof(LoadingManager.GUI_SetLangEng), "English")]
    [InlineData(nameof(LoadingManager.GUI_SetLangSpa), "Spanish")]
    public void The_first_run_language_choice_is_reported_once(string button, string language)
    {
        using var host = HeadlessHost.Create(loadMainScene: false, firstRunDone: false);
        // Laid out first, so the press lands on the button.
        host.Step(3);
        Assert.True(host.Press(button));
        host.Step(3);
        // The button no longer takes a press after the first choice, which is what keeps the event
        // single.
        Assert.False(host.Press(button));
        var e = Assert.Single(host.Analytics!.Events, x => x.Name == "Selected_Language");
        Assert.Equal(language, e["Language"]);
        Assert.Single(e.Parameters);
    }
}
