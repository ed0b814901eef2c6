/*
 * Starts the main scene on skin bundles it cannot read and checks what the player still sees. Each
 * case works on a temporary copy of the assets, so the damage never reaches the real ones. The
 * bundles must be overwritten before the host is created, because the host is given that folder at
 * start. The host is disposed when the test method ends, before Dispose removes the folder.
 */
using System.Text;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Match;

namespace KnockoutColumn.Tests.Economy;

/// <summary>The real main scene on a copy of the assets whose skin bundles are damaged.</summary>
public sealed class DamagedSkinTests : IDisposable
{
    private readonly TempFolder assets = new("kc-damaged-skins-");

    public DamagedSkinTests()
    {
        TestPaths.CopyAssetsTo(assets.Path);
    }

    public void Dispose() => assets.Dispose();

    [Theory]
    // damaged bundles -> the sheet the column wears
    [InlineData("boxer", "luchador_")]
    [InlineData("*", "builtin_")]
    public void A_damaged_default_skin_keeps_the_venue_and_a_visible_column_and_says_so(string damaged, string worn)
    {
        // "*" damages all the bundles; any other value must equal one file name exactly.
        foreach (var bundle in Directory.EnumerateFiles(assets.File("skins")))
            if (damaged == "*" || Path.GetFileName(bundle) == damaged) File.WriteAllBytes(bundle, Encoding.ASCII.GetBytes("PK damaged"));

        using var host = HeadlessHost.Create(assetsDir: assets.Path);
        var gui = host.Find<GUI_Handler>();

        // The boxer's venue stands behind the menu whatever the sprites did.
        var venue = (int)SkinCatalogue.Get(UtilsKestrun.SKINS.BOXER).background;
        // Background numbers start at 1 and the scenery array at 0, hence venue - 1. Comparing
        // whole sequences demands that this scenery is active and that all the others are not.
        Assert.Equal(Enumerable.Range(0, gui.skinSceneries.Length).Select(i => i == venue - 1),
            gui.skinSceneries.Select(s => s!.ActiveSelf));
        Assert.True(gui.Enemytemplate!.Enabled);
        Assert.StartsWith(worn, gui.Enemytemplate.Sprite!.Name);
        Assert.True(gui.skinFilesNotice!.ActiveInHierarchy);
        Assert.Equal("Some skin files are damaged. Reinstall the game to repair them.", gui.skinFilesNotice.GetComponent<KnockoutColumn.Engine.Ui.Label>()!.Text);

        Assert.True(host.Press(nameof(GUI_Handler.GUI_StartGameplay)));
        host.StepSeconds(1);
        host.TapLeft();
        host.Step();
        Assert.All(host.FindAll<Enemy>(), e => Assert.StartsWith(worn, e.m_spriteRenderer.Sprite!.Name));
        // Assert.All passes on an empty list, so this line also proves that enemies exist and that
        // at least one is drawn.
        Assert.Contains(host.FindAll<Enemy>(), e => e.m_spriteRenderer.Enabled);
    }

    [Fact]
    public void Whole_skin_files_show_no_notice()
    {
        using var host = HeadlessHost.Create(assetsDir: assets.Path);
        Assert.False(host.Find<GUI_Handler>().skinFilesNotice!.ActiveInHierarchy);
    }
}
