/*
 * Builds the main scene headless and compares fonts by object identity: the paragraph labels must
 * hold the very font the asset store returns for "body", and three title and button labels the one
 * it returns for "outline".
 */
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Hosting;

namespace KnockoutColumn.Tests.Frontend;

/// <summary>Paragraphs are set in the reading face; titles and buttons keep the display face.</summary>
public class ReadingFaceTests
{
    [Fact]
    public void The_main_scene_sets_its_paragraphs_in_the_body_face_and_its_titles_in_the_display_face()
    {
        using var host = HeadlessHost.Create();
        var assets = host.App.Context.Assets;
        var body = assets.Font("body");
        var display = assets.Font("outline");
        Assert.NotNull(body);
        // If both names resolved to one font, the identity checks below would pass whatever face a
        // label was given.
        Assert.NotSame(body, display);
        var labels = host.Refs.labelsHandler;
        var promo = host.Find<PromoCodesHandler>();
        // A missing object or component gives a null label here, which the loop reports as a
        // failed assertion rather than a null reference exception.
        var paragraphs = new (string name, Label? label)[]
        {
            ("credits", labels.Lbl_Credits),
            ("reward description (tips)", labels.Lbl_Bonus_Description),
            ("code unavailable", promo.txtUnavailable?.GetComponent<Label>()),
            ("invalid code", promo.txtInvalidCode),
            ("request failed", promo.txtRequestFailed),
        };
        foreach (var (name, label) in paragraphs)
        {
            Assert.NotNull(label);
            Assert.True(ReferenceEquals(body, label.Font), $"the {name} paragraph is not in the body face");
        }
        foreach (var title in new[] { labels.Lbl_Bonus_Title, labels.Lbl_Settings_Title, labels.Lbl_Menu_Start_Btn })
            Assert.Same(display, title!.Font);
    }
}
