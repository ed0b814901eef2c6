/*
 * Opens the settings popup in a headless game, once with the data privacy row shown and once
 * hidden, and measures the gaps between the active rows. It then asks the UI system what a press
 * at the privacy button would hit, and opens the redeem code section through its own row, so that
 * drawn and pressed positions are checked together.
 */
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Kit;

namespace KnockoutColumn.Tests.Frontend;

public sealed class SettingsRowsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_settings_rows_leave_no_empty_row_whether_data_privacy_shows_or_not(bool shown)
    {
        using var host = HeadlessHost.Create();
        // A press that returns false is accepted as long as the popup is already open.
        Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenSettings)) || host.Refs.guiHandler.Settings_Popup!.ActiveSelf);
        host.Find<PrivacyHandler>().ShowDataPrivacyButton(shown);
        host.Step();
        // Forces the layout so that the rectangles read below reflect the row just shown or
        // hidden.
        host.Runtime.GetSystem<UiSystem>().LayoutNow();

        var privacyRow = host.Refs.guiHandler.dataPrivacyButton!;
        Assert.Equal(shown, privacyRow.ActiveSelf);
        var rows = privacyRow.Transform.Parent!.Children
            .Select(t => t.Object)
            .Where(o => o.ActiveSelf && o.Name.EndsWith(" Row", StringComparison.Ordinal))
            .Select(o => (o.Name, Rect: o.GetComponent<Widget>()!.Rect))
            .OrderBy(r => r.Rect.Y)
            .ToArray();
        Assert.Contains(rows, r => r.Name == "Redeem Code Row");
        // Language and sound sit at the normal spacing; no later step may be wider (the volume sliders sit between sound and sign-in).
        var step = rows[1].Rect.Y - rows[0].Rect.Y;
        // Starts at 3 because the gap between rows 1 and 2 holds the sliders. With a step of 80, a
        // later gap of 81 passes, while a hidden row that kept its place would leave about 160 and
        // fail.
        for (var i = 3; i < rows.Length; i++)
            Assert.True(rows[i].Rect.Y - rows[i - 1].Rect.Y <= step + 1,
                $"{rows[i - 1].Name} {rows[i - 1].Rect} to {rows[i].Name} {rows[i].Rect}");

        // Where the rows are drawn is where they are pressed.
        var ui = host.Runtime.GetSystem<UiSystem>();
        // The parent is matched as well as the operation, so another button that opens the same
        // dialog cannot be picked by mistake.
        var privacyButton = host.FindAll<ButtonOperation>().Single(b => b.Operation == nameof(GUI_Handler.GUI_OpenConsentDialog) && b.Object.Transform.Parent!.Object == privacyRow);
        // One equality covers both cases: the button must take the press when shown, and must not
        // take it when hidden.
        Assert.Equal(shown, ui.PressTargetAt(privacyButton.ScreenCenter) == privacyButton.Button);
        Assert.True(host.Press(nameof(PromoCodesHandler.GUI_ShowRedeemCodeSection)));
        Assert.True(host.Find<PromoCodesHandler>().redeemCodeSection!.ActiveSelf);
    }
}
