using System.Diagnostics;
using System.Globalization;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;

namespace KnockoutColumn.Game;

/// <summary>
/// Developer options for the skins screen: open it, and browse all twenty skins one per frame while
/// timing every frame, so a slow skin load shows up as a number in the log.
/// </summary>
public sealed class SkinsDevOptions : Component
{
    public const string Category = "Skins";

    public IDevOptions? devOptions;
    public SkinsHandler skinsHandler = null!;

    private bool openWanted;
    private int nextWanted;
    private int browsesLeft;
    private long lastFrameStamp;
    private double worstMs, totalMs;
    private int worstSkin, timed;

    protected override void OnCreated()
    {
        if (devOptions is not { IsAvailable: true }) return;
        devOptions.AddOptionContainer(this, new[]
        {
            new DevOption(Category, "OpenSkins", () => openWanted = true),
            new DevOption(Category, "NextSkin", () => nextWanted++),
            new DevOption(Category, "BrowseAllSkins", () => { openWanted = true; browsesLeft = skinsHandler.skinArray.Count; }),
        });
    }

    protected override void OnDestroyed() => devOptions?.RemoveOptionContainer(this);

    protected override void OnFrame()
    {
        var now = Stopwatch.GetTimestamp();
        if (openWanted)
        {
            // Here rather than in the option itself: the menu's own first frame has run by now.
            openWanted = false;
            if (GUI_Handler.Instance is { } gui && gui.Skins_UI is not { ActiveSelf: true }) gui.GUI_OpenSkins();
            lastFrameStamp = 0;
            worstMs = totalMs = 0;
            timed = 0;
            return;
        }
        for (; nextWanted > 0; nextWanted--) skinsHandler.GUI_NextSkin();
        // The frame that loaded a skin ends here: its update, drawing and presentation included.
        if (lastFrameStamp != 0)
        {
            var ms = Stopwatch.GetElapsedTime(lastFrameStamp, now).TotalMilliseconds;
            totalMs += ms;
            timed++;
            if (ms > worstMs) { worstMs = ms; worstSkin = skinsHandler.currentSkin; }
            lastFrameStamp = 0;
            if (browsesLeft == 0) Report();
        }
        if (browsesLeft <= 0) return;
        browsesLeft--;
        skinsHandler.GUI_NextSkin();
        lastFrameStamp = now;
    }

    private void Report() =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Browsed {0} skins: worst frame {1:0.0} ms ({2}), mean {3:0.0} ms",
            timed, worstMs, UtilsKestrun.SkinName(worstSkin), totalMs / Math.Max(1, timed)));
}
